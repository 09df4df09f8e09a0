/*
 * Gives a test its own services on a uniquely named folder, and can install them again on that
 * same folder to imitate a restart.
 */
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.PlatformServices;

/// <summary>A fresh temporary data folder with the services installed on it, removed afterwards.</summary>
internal sealed class TempServices : IDisposable
{
    public TempServices(int? seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "arrowmerge-svc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Reinstall(seed);
    }

    public string Root { get; }

    public void Reinstall(int? seed = 1)
    {
        Platform.Services.Install(new DataFolder(Root), seed, "English", capture: true);
        // Each install brings a new console, so echo is turned off every time.
        Platform.Services.Console.Echo = false;
    }

    public string PathOf(string name) => System.IO.Path.Combine(Root, name);

    public void Dispose()
    {
        // The hook is static and would otherwise leak into later tests.
        AtomicFile.BeforeRename = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
