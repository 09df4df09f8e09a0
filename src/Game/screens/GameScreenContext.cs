using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The objects of the game screen that its sections share while the screen is built: each section adds its
/// part and the board section wires the board controller's references last.
/// </summary>
public sealed class GameScreenContext
{
    public GameScreenContext(Screen screen) => Screen = screen;

    public Screen Screen { get; }

    /// <summary>Width of every canvas of the screen in UI units.</summary>
    public float EthalonWidth { get; init; } = 1080f;

    /// <summary>Canvas of the board, the waiting block and the boost bar.</summary>
    public SceneObject MainCanvas { get; set; } = null!;

    /// <summary>The layer above the board where an animating cell is lifted, with exactly the board's rectangle.</summary>
    public SceneObject AnimationCanvas { get; set; } = null!;

    /// <summary>The tutorial's layer with exactly the board's rectangle (cells moved onto it stay in place).</summary>
    public SceneObject EducationCanvas { get; set; } = null!;

    /// <summary>The tutorial's full-canvas layer for the waiting block and the boost items.</summary>
    public SceneObject BoostCanvas { get; set; } = null!;

    /// <summary>Canvas of the popups, above everything but the loading overlay.</summary>
    public SceneObject PopupCanvas { get; set; } = null!;

    /// <summary>Canvas of the loading overlay, on top.</summary>
    public SceneObject OverlayCanvas { get; set; } = null!;

    /// <summary>The object that carries the screen's sound player.</summary>
    public SceneObject MainCamera { get; set; } = null!;

    /// <summary>The board's rectangle (parent of the cells), 914 units square at the starting layout.</summary>
    public SceneObject Board { get; set; } = null!;

    /// <summary>The full-canvas parent of the waiting control block.</summary>
    public SceneObject ControlParent { get; set; } = null!;

    /// <summary>The full-canvas parent of the boost items.</summary>
    public SceneObject BoostBar { get; set; } = null!;

    /// <summary>The four boost items, in the order plus one, rotate, remove, all sides.</summary>
    public List<SceneObject> Boosts { get; } = [];

    /// <summary>Popups by their role; filled by the popups section.</summary>
    public Dictionary<string, SceneObject> Popups { get; } = new(StringComparer.Ordinal);

    /// <summary>The tutorial controller's object; filled by the tutorial section.</summary>
    public SceneObject? Education { get; set; }

    /// <summary>The advert trigger's object; filled by the popups section.</summary>
    public SceneObject? AdTrigger { get; set; }

    /// <summary>What lays the screen out for a portrait or a landscape window.</summary>
    public LandscapeLayout? Layout { get; set; }

    /// <summary>The loading overlay, which hides the board while it restores.</summary>
    public SceneObject? LoadingOverlay { get; set; }
}
