using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The GLFW functions raylib carries inside its library and does not export. raylib keeps only the mouse
/// button's state per poll, so a click whose press and release both arrive between two polls (a touchpad tap,
/// xdotool's click) leaves no trace in it: not in its edges, its gestures or its automation events. GLFW has
/// "sticky" mouse buttons for exactly this. And raylib's own cursor switch makes a new GLFW cursor at every call
/// and never frees one. raylib's Linux library keeps GLFW's symbols in its symbol table, so they are found
/// there; where they are not (another system, a stripped build) this is not available and the window does as
/// raylib alone does.
/// </summary>
internal sealed unsafe class GlfwInside
{
    private const int GlfwStickyMouseButtons = 0x00033003;
    private const int GlfwLockKeyMods = 0x00033004;
    private const int GlfwPress = 1;
    private const int GlfwPointingHandCursor = 0x00036004;

    private readonly nint window_;
    private readonly delegate* unmanaged<nint, int, int> getMouseButton_;
    private readonly delegate* unmanaged<int, nint> createStandardCursor_;
    private readonly delegate* unmanaged<nint, nint, void> setCursor_;
    private nint hand_;

    private GlfwInside(nint window, delegate* unmanaged<nint, int, int> getMouseButton, delegate* unmanaged<int, nint> createStandardCursor, delegate* unmanaged<nint, nint, void> setCursor)
    {
        window_ = window;
        getMouseButton_ = getMouseButton;
        createStandardCursor_ = createStandardCursor;
        setCursor_ = setCursor;
    }

    /// <summary>Where GLFW's functions sit in the loaded raylib: found in its file, so no window is needed yet.</summary>
    internal sealed record Functions(nint SetInputMode, nint GetInputMode, nint GetMouseButton, nint CreateStandardCursor, nint SetCursor);

    /// <summary>GLFW's functions in raylib's library, read from its symbol table (the slow part, no window needed), or why not.</summary>
    public static Functions? TryLocate(out string? problem)
    {
        problem = null;
        try
        {
            return Locate(out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or InvalidDataException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static Functions? Locate(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "only the Linux build of raylib keeps GLFW's symbols";
            return null;
        }

        // The very library Raylib-cs bound to: a second copy loaded by path would have a GLFW of its own.
        nint raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint initWindow = NativeLibrary.GetExport(raylib, "InitWindow");
        if (!TryLocate(initWindow, out string? path, out nint loadBase))
        {
            problem = "dladdr did not find raylib's file";
            return null;
        }

        var wanted = new Dictionary<string, ulong>(StringComparer.Ordinal)
        {
            ["InitWindow"] = 0,
            ["glfwSetInputMode"] = 0,
            ["glfwGetInputMode"] = 0,
            ["glfwGetMouseButton"] = 0,
            ["glfwCreateStandardCursor"] = 0,
            ["glfwSetCursor"] = 0,
        };
        ElfSymbols.Find(path!, wanted);
        if (wanted.ContainsValue(0))
        {
            problem = "raylib's library carries no GLFW symbols";
            return null;
        }

        // The symbol table must describe the library that is loaded, or the addresses below mean nothing.
        if (loadBase + (nint)wanted["InitWindow"] != initWindow)
        {
            problem = "raylib's symbol table does not match the loaded library";
            return null;
        }

        nint At(string name) => loadBase + (nint)wanted[name];
        return new Functions(At("glfwSetInputMode"), At("glfwGetInputMode"), At("glfwGetMouseButton"), At("glfwCreateStandardCursor"), At("glfwSetCursor"));
    }

    /// <summary>Turns sticky mouse buttons on in raylib's open window, or says why it can't.</summary>
    public static GlfwInside? TryAttach(Functions functions, out string? problem)
    {
        problem = null;
        var setInputMode = (delegate* unmanaged<nint, int, int, void>)functions.SetInputMode;
        var getInputMode = (delegate* unmanaged<nint, int, int>)functions.GetInputMode;

        // On Linux raylib's window handle is GLFW's window; raylib turns lock-key modifiers on, so a window
        // that answers so is the one GLFW knows.
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || getInputMode(window, GlfwLockKeyMods) != 1)
        {
            problem = "raylib's window handle is not a GLFW window";
            return null;
        }

        setInputMode(window, GlfwStickyMouseButtons, 1);
        if (getInputMode(window, GlfwStickyMouseButtons) != 1)
        {
            problem = "GLFW refused sticky mouse buttons";
            return null;
        }

        return new GlfwInside(
            window,
            (delegate* unmanaged<nint, int, int>)functions.GetMouseButton,
            (delegate* unmanaged<int, nint>)functions.CreateStandardCursor,
            (delegate* unmanaged<nint, nint, void>)functions.SetCursor);
    }

    /// <summary>
    /// Call once a frame with raylib's view of the left button. True when a whole click fell inside the last
    /// poll: GLFW remembers a press raylib never saw go down.
    /// </summary>
    public bool ClickedUnseen(bool pressed, bool released, bool down)
    {
        // Asking clears the sticky press, so it is asked every frame, whatever raylib saw.
        bool stuck = getMouseButton_(window_, (int)MouseButton.Left) == GlfwPress;
        return stuck && !pressed && !released && !down;
    }

    /// <summary>The pointing hand or the system's arrow; the hand is made once and kept.</summary>
    public void SetHandCursor(bool hand)
    {
        if (hand && hand_ == 0)
        {
            hand_ = createStandardCursor_(GlfwPointingHandCursor);
        }

        setCursor_(window_, hand ? hand_ : 0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    private static bool TryLocate(nint address, out string? path, out nint loadBase)
    {
        path = null;
        loadBase = 0;
        nint dladdr = 0;
        foreach (string lib in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(lib, out nint handle) && NativeLibrary.TryGetExport(handle, "dladdr", out dladdr))
            {
                break;
            }
        }
        if (dladdr == 0)
        {
            return false;
        }

        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
        {
            return false;
        }

        path = Marshal.PtrToStringUTF8(info.FileName);
        loadBase = info.FileBase;
        return !string.IsNullOrEmpty(path);
    }

    /// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        private const int SectionSymbolTable = 2;

        public static void Find(string path, Dictionary<string, ulong> wanted)
        {
            string[] keys = [.. wanted.Keys];
            // Mapped, not read: the section headers, the symbol table and its names are a tenth of the file.
            using MappedFile elf = MappedFile.Open(path);
            using MappedFile.Lease bytes = elf.Acquire();
            ReadOnlySpan<byte> f = bytes.Bytes;
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            {
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            }

            long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> sh = Slice(f, sections + ((long)i * entrySize), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SectionSymbolTable)
                {
                    continue;
                }

                ReadOnlySpan<byte> symbols = Slice(f, (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
                ReadOnlySpan<byte> strSection = Slice(f, sections + ((long)link * entrySize), 64);
                ReadOnlySpan<byte> names = Slice(f, (long)BinaryPrimitives.ReadUInt64LittleEndian(strSection[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strSection[32..]));
                for (int s = 0; s + 24 <= symbols.Length; s += 24)
                {
                    int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[s..]);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(s + 8)..]);
                    if (value == 0 || nameAt >= names.Length)
                    {
                        continue;
                    }

                    ReadOnlySpan<byte> name = names[nameAt..];
                    int end = name.IndexOf((byte)0);
                    if (end >= 0)
                    {
                        name = name[..end];
                    }

                    foreach (string key in keys)
                    {
                        if (name.Length == key.Length && Matches(name, key))
                        {
                            wanted[key] = value;
                        }
                    }
                }
            }
        }

        private static bool Matches(ReadOnlySpan<byte> name, string key)
        {
            for (int i = 0; i < key.Length; i++)
            {
                if (name[i] != key[i])
                {
                    return false;
                }
            }
            return true;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, long start, long length)
        {
            if (start < 0 || length < 0 || start + length > f.Length)
            {
                throw new InvalidDataException("an ELF section lies outside the file");
            }

            return f.Slice((int)start, (int)length);
        }
    }
}
