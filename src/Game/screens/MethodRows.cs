using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;

namespace ArrowMerge.Game;

/// <summary>
/// Which methods an assembly's types declare, read from the metadata tables the runtime already holds for it
/// (no reflection objects, nothing thrown): the method rows of a type, with the types nested in it, and
/// whether each method has code of its own and generic parameters. The warm-up prepares methods by their
/// tokens from this, instead of asking reflection for every method of the game screen's types.
/// </summary>
internal sealed unsafe class MethodRows
{
    private const int TYPE_REF = 0x01, TYPE_DEF = 0x02, FIELD = 0x04, METHOD_DEF = 0x06, PARAM = 0x08, EVENT = 0x14, PROPERTY = 0x17;
    private const int MODULE_REF = 0x1A, TYPE_SPEC = 0x1B, ASSEMBLY_REF = 0x23, FILE = 0x26, EXPORTED_TYPE = 0x27, NESTED_CLASS = 0x29;
    private const int GENERIC = 0x10;

    // The runtime's own copy of the metadata, kept for as long as the assembly is loaded (for the program's life).
    private readonly byte* metadata_;
    private readonly int length_;
    private readonly int typeDefsAt_, typeRowSize_, typeMethodListAt_, methodDefsAt_, methodRowSize_, methodIndexSize_, methodSignatureAt_, blobsAt_, blobIndexSize_;
    private readonly int nestedAt_, nestedCount_, typeIndexSize_;

    private MethodRows(byte* metadata, int length, int typeDefsAt, int typeRowSize, int typeMethodListAt, int typeCount, int methodDefsAt, int methodRowSize, int methodIndexSize, int methodSignatureAt, int blobsAt, int blobIndexSize, int methodCount, int nestedAt, int nestedCount, int typeIndexSize)
    {
        nestedAt_ = nestedAt;
        nestedCount_ = nestedCount;
        typeIndexSize_ = typeIndexSize;
        metadata_ = metadata;
        length_ = length;
        typeDefsAt_ = typeDefsAt;
        TypeCount = typeCount;
        typeRowSize_ = typeRowSize;
        typeMethodListAt_ = typeMethodListAt;
        methodDefsAt_ = methodDefsAt;
        methodRowSize_ = methodRowSize;
        methodIndexSize_ = methodIndexSize;
        methodSignatureAt_ = methodSignatureAt;
        blobIndexSize_ = blobIndexSize;
        blobsAt_ = blobsAt;
        MethodCount = methodCount;
    }

    public int MethodCount { get; }

    public int TypeCount { get; }

    /// <summary>The tables of this assembly; none where the runtime keeps no metadata for it or it is not laid out as read here.</summary>
    public static MethodRows? Of(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return null;
        }

        try
        {
            return Read(blob, length);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null; // a table or heap past the end: not metadata this can read
        }
    }

    /// <summary>The method rows [first, end) of the type at this TypeDef row, then those of each type nested in it, and so on down.</summary>
    public IEnumerable<(int First, int End)> MethodsOf(int typeRow)
    {
        var pending = new Stack<int>();
        pending.Push(typeRow);
        while (pending.TryPop(out int row))
        {
            yield return (MethodList(row), row < TypeCount ? MethodList(row + 1) : MethodCount + 1);
            for (int i = 0; i < nestedCount_; i++)
            {
                var nested = Metadata.Slice(nestedAt_ + (i * 2 * typeIndexSize_), 2 * typeIndexSize_);
                if (Index(nested[typeIndexSize_..], typeIndexSize_) == row)
                {
                    pending.Push(Index(nested, typeIndexSize_));
                }
            }
        }
    }

    /// <summary>Abstract, or implemented by the runtime itself: no code of its own to compile.</summary>
    public bool HasNoBody(int methodRow)
    {
        var row = MethodRow(methodRow);
        const int ABSTRACT = 0x0400, RUNTIME = 0x0003, INTERNAL_CALL = 0x1000;
        int implFlags = BinaryPrimitives.ReadUInt16LittleEndian(row[4..]);
        int flags = BinaryPrimitives.ReadUInt16LittleEndian(row[6..]);
        return (flags & ABSTRACT) != 0 || (implFlags & RUNTIME) == RUNTIME || (implFlags & INTERNAL_CALL) != 0;
    }

    /// <summary>A method with generic parameters of its own.</summary>
    public bool IsGenericMethod(int methodRow)
    {
        int at = Index(MethodRow(methodRow)[methodSignatureAt_..], blobIndexSize_);
        var blob = Metadata[(blobsAt_ + at)..];
        // The blob's length (one to four bytes, compressed) and then the calling convention.
        int lengthSize = (blob[0] & 0x80) == 0 ? 1 : (blob[0] & 0xC0) == 0x80 ? 2 : 4;
        return (blob[lengthSize] & GENERIC) != 0;
    }

    private int MethodList(int typeRow) => Index(TypeRow(typeRow)[typeMethodListAt_..], methodIndexSize_);

    private ReadOnlySpan<byte> Metadata => new(metadata_, length_);

    private ReadOnlySpan<byte> TypeRow(int row) => Metadata.Slice(typeDefsAt_ + ((row - 1) * typeRowSize_), typeRowSize_);

    private ReadOnlySpan<byte> MethodRow(int row) => Metadata.Slice(methodDefsAt_ + ((row - 1) * methodRowSize_), methodRowSize_);

    private static int Index(ReadOnlySpan<byte> at, int size) => size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(at) : (int)BinaryPrimitives.ReadUInt32LittleEndian(at);

    /// <summary>The metadata root, its "#~" and "#Blob" streams, and from the tables stream the TypeDef and MethodDef tables.</summary>
    private static MethodRows? Read(byte* metadata, int length)
    {
        var md = new ReadOnlySpan<byte>(metadata, length);
        if (BinaryPrimitives.ReadUInt32LittleEndian(md) != 0x424A5342)
        {
            return null;
        }

        int versionLength = BinaryPrimitives.ReadInt32LittleEndian(md[12..]);
        int at = 16 + versionLength;
        int streams = BinaryPrimitives.ReadUInt16LittleEndian(md[(at + 2)..]);
        at += 4;
        int tablesAt = -1, blobAt = 0, blobSize = 0;
        for (int i = 0; i < streams; i++)
        {
            int offset = BinaryPrimitives.ReadInt32LittleEndian(md[at..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(md[(at + 4)..]);
            var name = md[(at + 8)..];
            int nameLength = name.IndexOf((byte)0);
            if (name[..nameLength].SequenceEqual("#~"u8))
            {
                tablesAt = offset;
            }
            else if (name[..nameLength].SequenceEqual("#Blob"u8))
            {
                (blobAt, blobSize) = (offset, size);
            }

            at += 8 + ((nameLength + 4) & ~3);
        }

        if (tablesAt < 0 || blobSize == 0)
        {
            return null;
        }

        var tables = md[tablesAt..];
        int heapSizes = tables[6];
        ulong valid = BinaryPrimitives.ReadUInt64LittleEndian(tables[8..]);
        var rows = new int[64];
        at = 24;
        for (int t = 0; t < 64; t++)
        {
            if ((valid & (1UL << t)) != 0)
            {
                rows[t] = BinaryPrimitives.ReadInt32LittleEndian(tables[at..]);
                at += 4;
            }
        }

        // The tables of the uncompressed form, which this does not lay out.
        const ulong POINTER_TABLES = (1UL << 0x03) | (1UL << 0x05) | (1UL << 0x07) | (1UL << 0x13) | (1UL << 0x16);
        if ((valid & POINTER_TABLES) != 0)
        {
            return null; // the uncompressed form
        }

        if ((heapSizes & 0x40) != 0)
        {
            at += 4; // extra data
        }

        int str = (heapSizes & 0x01) != 0 ? 4 : 2, guid = (heapSizes & 0x02) != 0 ? 4 : 2, blob = (heapSizes & 0x04) != 0 ? 4 : 2;
        int Simple(int table) => rows[table] < 1 << 16 ? 2 : 4;
        int Coded(int tagBits, params int[] among) => among.Max(t => rows[t]) < 1 << (16 - tagBits) ? 2 : 4;

        int typeDefOrRef = Coded(2, TYPE_DEF, TYPE_REF, TYPE_SPEC);
        int implementation = Coded(2, FILE, ASSEMBLY_REF, EXPORTED_TYPE);
        int hasCustomAttribute = Coded(5, METHOD_DEF, FIELD, TYPE_REF, TYPE_DEF, PARAM, 0x09, 0x0A, 0x00, 0x0E, PROPERTY, EVENT, 0x11, MODULE_REF, TYPE_SPEC, 0x20, ASSEMBLY_REF, FILE, EXPORTED_TYPE, 0x28, 0x2A, 0x2B, 0x2C);
        int typeMethodListAt = 4 + (2 * str) + typeDefOrRef + Simple(FIELD);
        int methodSignatureAt = 8 + str;
        // Each table's row size up to the nested classes (ECMA-335 II.22); the tables present follow in this order.
        var rowSize = new int[NESTED_CLASS];
        rowSize[0x00] = 2 + str + (3 * guid);
        rowSize[TYPE_REF] = Coded(2, 0x00, MODULE_REF, ASSEMBLY_REF, TYPE_REF) + (2 * str);
        rowSize[TYPE_DEF] = typeMethodListAt + Simple(METHOD_DEF);
        rowSize[FIELD] = 2 + str + blob;
        rowSize[METHOD_DEF] = methodSignatureAt + blob + Simple(PARAM);
        rowSize[PARAM] = 4 + str;
        rowSize[0x09] = Simple(TYPE_DEF) + typeDefOrRef;
        rowSize[0x0A] = Coded(3, TYPE_DEF, TYPE_REF, MODULE_REF, METHOD_DEF, TYPE_SPEC) + str + blob;
        rowSize[0x0B] = 2 + Coded(2, FIELD, PARAM, PROPERTY) + blob;
        rowSize[0x0C] = hasCustomAttribute + Coded(3, METHOD_DEF, 0x0A) + blob;
        rowSize[0x0D] = Coded(1, FIELD, PARAM) + blob;
        rowSize[0x0E] = 2 + Coded(2, TYPE_DEF, METHOD_DEF, 0x20) + blob;
        rowSize[0x0F] = 6 + Simple(TYPE_DEF);
        rowSize[0x10] = 4 + Simple(FIELD);
        rowSize[0x11] = blob;
        rowSize[0x12] = Simple(TYPE_DEF) + Simple(EVENT);
        rowSize[EVENT] = 2 + str + typeDefOrRef;
        rowSize[0x15] = Simple(TYPE_DEF) + Simple(PROPERTY);
        rowSize[PROPERTY] = 2 + str + blob;
        rowSize[0x18] = 2 + Simple(METHOD_DEF) + Coded(1, EVENT, PROPERTY);
        rowSize[0x19] = Simple(TYPE_DEF) + (2 * Coded(1, METHOD_DEF, 0x0A));
        rowSize[MODULE_REF] = str;
        rowSize[TYPE_SPEC] = blob;
        rowSize[0x1C] = 2 + Coded(1, FIELD, METHOD_DEF) + str + Simple(MODULE_REF);
        rowSize[0x1D] = 4 + Simple(FIELD);
        rowSize[0x1E] = 8;
        rowSize[0x1F] = 4;
        rowSize[0x20] = 16 + blob + (2 * str);
        rowSize[0x21] = 4;
        rowSize[0x22] = 12;
        rowSize[ASSEMBLY_REF] = 12 + (2 * blob) + (2 * str);
        rowSize[0x24] = 4 + Simple(ASSEMBLY_REF);
        rowSize[0x25] = 12 + Simple(ASSEMBLY_REF);
        rowSize[FILE] = 4 + str + blob;
        rowSize[EXPORTED_TYPE] = 8 + (2 * str) + implementation;
        rowSize[0x28] = 8 + str + implementation;
        var tableAt = new int[NESTED_CLASS + 1];
        tableAt[0] = tablesAt + at;
        for (int t = 0; t < NESTED_CLASS; t++)
        {
            tableAt[t + 1] = tableAt[t] + (rows[t] * rowSize[t]);
        }

        int typeDefsAt = tableAt[TYPE_DEF], methodDefsAt = tableAt[METHOD_DEF], nestedAt = tableAt[NESTED_CLASS];
        if (nestedAt + ((long)rows[NESTED_CLASS] * 2 * Simple(TYPE_DEF)) > length || (long)blobAt + blobSize > length)
        {
            return null;
        }

        return new MethodRows(
            metadata, length, typeDefsAt, rowSize[TYPE_DEF], typeMethodListAt, rows[TYPE_DEF], methodDefsAt, rowSize[METHOD_DEF], Simple(METHOD_DEF),
            methodSignatureAt, blobAt, blob, rows[METHOD_DEF], nestedAt, rows[NESTED_CLASS], Simple(TYPE_DEF));
    }
}
