using System.Numerics;

namespace ArrowMerge.Platform;

/// <summary>
/// What every host does alike: it installs the process's services on a data folder, makes the engine (the
/// current one from then on) and owns the frame: the host's input, then the engine's frame with the services'
/// per-frame work. A host adds only what is its own: where input comes from (<see cref="FeedInput"/>), its
/// clock (the frame time it passes to <see cref="RunFrame"/>), its sound (given here) and its drawing, after
/// the frame. The headless host is this minus a window; the desktop host adds raylib's.
/// </summary>
public abstract class GameHost : IDisposable
{
    /// <param name="files">The data folder the services keep the game's files in.</param>
    /// <param name="capture">Whether breadcrumbs, reports and console lines are also kept in memory, for tests to read.</param>
    /// <param name="backgroundWrites">Whether saves go to a writer thread, their results handed over at the start of a later frame.</param>
    protected GameHost(DataFolder files, int? seed, string systemLanguage, ISoundOutput sound, bool capture, bool backgroundWrites)
    {
        Services.Install(files, seed, systemLanguage, capture);
        Files = files;
        if (backgroundWrites)
        {
            files.StartBackgroundWrites();
        }

        Engine = new Engine(sound);
        var localization = Services.Localization;
        Engine.ServiceTick = () =>
        {
            localization.Tick();
            files.DeliverWrites();
        };
        Engine.Current = Engine;
    }

    public Engine Engine { get; }

    /// <summary>The data folder this host's services keep the game's files in.</summary>
    public DataFolder Files { get; }

    /// <summary>The current screen, or none before the first load.</summary>
    public Screen? Screen => Engine.Screen;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: the host's input for it, then the engine's frame.</summary>
    protected void RunFrame(float deltaTime)
    {
        FeedInput(deltaTime);
        Engine.RunFrame(deltaTime);
        Frames++;
    }

    /// <summary>Hands the engine this frame's pointer, keys and pad (<see cref="Engine.Input"/>).</summary>
    protected abstract void FeedInput(float deltaTime);

    /// <summary>An object's rectangle in the game's pixels (bottom-left origin, y up): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(SceneObject o)
    {
        var (min, max) = o.Rect.WorldBounds;
        var k = Engine.Input.ScreenWidth / CanvasWidthOf(o);
        return (min * k, max * k);
    }

    /// <summary>The centre of an object's rectangle in the game's pixels (bottom-left origin, y up).</summary>
    public Vector2 ScreenCenter(SceneObject o)
    {
        var (min, max) = ScreenRect(o);
        return (min + max) * 0.5f;
    }

    /// <summary>The reference width of the canvas an object is drawn on: the units its rectangle is in.</summary>
    public static float CanvasWidthOf(SceneObject o)
    {
        var root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        return root.GetComponent<Canvas>()?.ReferenceWidth ?? Canvas.DefaultReferenceWidth;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Waits for the saves still on their way, and the engine is no longer the current one.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        Files.StopBackgroundWrites();
        if (Engine.Current == Engine)
        {
            Engine.Current = null;
        }
    }
}
