using System.IO.MemoryMappedFiles;

namespace ArrowMerge.Desktop;

/// <summary>
/// A file mapped read-only into the program's memory. Only the pages that are read are brought in, and they
/// belong to the system's file cache rather than the program's heap: a font of which a few dozen glyphs are
/// drawn, or a library whose symbol table alone is wanted, costs the pages touched instead of a copy of the
/// whole file. The file must not be cut short while it is mapped (a read past its new end would fault); the
/// files mapped here are the system's fonts and the game's own libraries, which updates replace rather than
/// rewrite in place.
/// </summary>
internal sealed unsafe class MappedFile : IDisposable
{
    private readonly MemoryMappedFile map_;
    private readonly MemoryMappedViewAccessor view_;

    private MappedFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        map_ = map;
        view_ = view;
        Length = length;
    }

    public int Length { get; }

    /// <summary>Maps the whole file; an empty one or one of 2 GB or more is refused (InvalidDataException).</summary>
    /// <param name="readAhead">Reads the file through once (a small buffer, nothing kept) so that the pages
    /// touched later come from the cache, not the disk.</param>
    public static MappedFile Open(string path, bool readAhead = false)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        try
        {
            long length = stream.Length;
            if (length is 0 or > int.MaxValue)
            {
                throw new InvalidDataException($"'{path}' is empty or too large to map");
            }

            if (readAhead)
            {
                Span<byte> buffer = stackalloc byte[16 * 1024];
                while (stream.Read(buffer) > 0)
                {
                }
            }

            var map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            try
            {
                return new MappedFile(map, map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
            }
            catch
            {
                map.Dispose();
                throw;
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The file's bytes, held mapped until the lease is disposed (even if this object is dropped meanwhile).</summary>
    public Lease Acquire()
    {
        byte* start = null;
        view_.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        return new Lease(view_, start + view_.PointerOffset, Length);
    }

    public void Dispose()
    {
        view_.Dispose();
        map_.Dispose();
    }

    /// <summary>A pointer to the mapped bytes, valid until disposed.</summary>
    public readonly ref struct Lease
    {
        private readonly MemoryMappedViewAccessor view_;

        internal Lease(MemoryMappedViewAccessor view, byte* pointer, int length)
        {
            view_ = view;
            Pointer = pointer;
            Length = length;
        }

        public byte* Pointer { get; }

        public int Length { get; }

        public ReadOnlySpan<byte> Bytes => new(Pointer, Length);

        public void Dispose() => view_.SafeMemoryMappedViewHandle.ReleasePointer();
    }
}
