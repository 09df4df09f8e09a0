using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// The GLFW functions raylib carries inside its library and does not export. raylib keeps only the mouse
/// button's state and the pointer's place at the end of a poll, so a click whose press and release both arrive
/// between two polls (a touchpad tap, xdotool's click) leaves no trace in it, and a press followed in the same
/// poll by motion is seen where the pointer went, off what was pressed. The left button's own callback, put in
/// front of raylib's, notes every edge with the pointer's place at it (<see cref="TakeEdges"/>). And raylib's own
/// cursor switch makes a new GLFW cursor at every call and never frees one. raylib's Linux library keeps GLFW's symbols in its symbol table, so they are found
/// there; where they are not (another system, a stripped build) this is not available and the window does as
/// raylib alone does.
/// </summary>
internal sealed unsafe class GlfwInside
{
    private const int GlfwLockKeyMods = 0x00033004;
    private const int GlfwPress = 1;
    private const int GlfwPointingHandCursor = 0x00036004;

    private readonly nint window_;
    private readonly delegate* unmanaged<int, nint> createStandardCursor_;
    private readonly delegate* unmanaged<nint, nint, void> setCursor_;
    private nint hand_;

    private GlfwInside(nint window, delegate* unmanaged<int, nint> createStandardCursor, delegate* unmanaged<nint, nint, void> setCursor)
    {
        window_ = window;
        createStandardCursor_ = createStandardCursor;
        setCursor_ = setCursor;
    }

    /// <summary>Where GLFW's functions sit in the loaded raylib: found in its file, so no window is needed yet.</summary>
    internal sealed record Functions(
        nint GetInputMode, nint CreateStandardCursor, nint SetCursor, nint SetMouseButtonCallback, nint SetCursorPosCallback, nint GetCursorPos);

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
            ["glfwGetInputMode"] = 0,
            ["glfwCreateStandardCursor"] = 0,
            ["glfwSetCursor"] = 0,
            ["glfwSetMouseButtonCallback"] = 0,
            ["glfwSetCursorPosCallback"] = 0,
            ["glfwGetCursorPos"] = 0,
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
        return new Functions(
            At("glfwGetInputMode"), At("glfwCreateStandardCursor"), At("glfwSetCursor"), At("glfwSetMouseButtonCallback"),
            At("glfwSetCursorPosCallback"), At("glfwGetCursorPos"));
    }

    /// <summary>Puts the left button's callback in front of raylib's in its open window, or says why it can't.</summary>
    public static GlfwInside? TryAttach(Functions functions, out string? problem)
    {
        problem = null;
        var getInputMode = (delegate* unmanaged<nint, int, int>)functions.GetInputMode;

        // On Linux raylib's window handle is GLFW's window; raylib turns lock-key modifiers on, so a window
        // that answers so is the one GLFW knows.
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || getInputMode(window, GlfwLockKeyMods) != 1)
        {
            problem = "raylib's window handle is not a GLFW window";
            return null;
        }

        // The left button's edges are noted with the pointer's place as they come, before raylib's own handlers
        // take them: raylib keeps only where the pointer is at the end of a poll. The place is the last motion's
        // before the edge, followed event by event (asking GLFW at the edge gives where the pointer is by then).
        var setButtonCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)functions.SetMouseButtonCallback;
        var setCursorPosCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, delegate* unmanaged<nint, double, double, void>>)functions.SetCursorPosCallback;
        var getCursorPos = (delegate* unmanaged<nint, double*, double*, void>)functions.GetCursorPos;
        double x, y;
        getCursorPos(window, &x, &y);
        (pointerX_, pointerY_) = (x, y);
        edgeCount_ = 0;
        previousButton_ = setButtonCallback(window, &OnMouseButton);
        previousCursorPos_ = setCursorPosCallback(window, &OnCursorPos);

        return new GlfwInside(
            window,
            (delegate* unmanaged<int, nint>)functions.CreateStandardCursor,
            (delegate* unmanaged<nint, nint, void>)functions.SetCursor);
    }

    // GLFW calls back with no context of ours: one window, so the edges wait in a fixed buffer here. Written and
    // read on the main thread only (GLFW's callbacks run inside the poll).
    private static delegate* unmanaged<nint, int, int, int, void> previousButton_;
    private static delegate* unmanaged<nint, double, double, void> previousCursorPos_;
    private static readonly (bool Press, double X, double Y)[] edges_ = new (bool, double, double)[16];
    private static int edgeCount_;
    private static double pointerX_, pointerY_;

    [UnmanagedCallersOnly]
    private static void OnCursorPos(nint window, double x, double y)
    {
        PointerMoved(x, y);
        if (previousCursorPos_ != null)
        {
            previousCursorPos_(window, x, y);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == (int)MouseButton.Left && action is 0 or GlfwPress)
        {
            LeftButton(action == GlfwPress);
        }

        if (previousButton_ != null)
        {
            previousButton_(window, button, action, mods);
        }
    }

    /// <summary>A motion event: where the pointer is, in the window, as the events have it so far.</summary>
    internal static void PointerMoved(double x, double y) => (pointerX_, pointerY_) = (x, y);

    /// <summary>A press or release of the left button, where the last motion left the pointer.</summary>
    internal static void LeftButton(bool press)
    {
        if (edgeCount_ < edges_.Length)
        {
            edges_[edgeCount_++] = (press, pointerX_, pointerY_);
        }
    }

    /// <summary>
    /// Moves the left button's edges since the last call into <paramref name="into"/>, each where the pointer
    /// stood then, in the terms raylib gives the pointer now in (<paramref name="pointerNow"/>, which is where
    /// the last motion left it).
    /// </summary>
    public static void TakeEdges(PointerEdges into, System.Numerics.Vector2 pointerNow)
    {
        if (edgeCount_ == 0)
        {
            return;
        }

        for (int i = 0; i < edgeCount_; i++)
        {
            var (press, x, y) = edges_[i];
            into.Add(press, pointerNow + new System.Numerics.Vector2((float)(x - pointerX_), (float)(y - pointerY_)));
        }

        edgeCount_ = 0;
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
