using System.Runtime.InteropServices;

namespace ArrowMerge.Desktop;

/// <summary>
/// The Windows package is a windowed program, so a double-click opens no console beside the game. Started
/// from a command prompt, it takes that prompt's console, so --help, --version and error lines still show.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            _ = AttachConsole(ParentProcess); // fails when there is no parent console, which is fine
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
