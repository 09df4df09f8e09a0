namespace ArrowMerge.Desktop;

/// <summary>
/// What an automation script drives. All positions are window pixels counted from the window's
/// top-left corner (the same units as raylib's mouse position).
/// </summary>
public interface IScriptTarget
{
    /// <summary>The centre of the active object called <paramref name="name"/> on screen, if there is one.</summary>
    bool TryGetObjectCenter(string name, out float x, out float y);

    void PointerDown(float x, float y);
    void PointerMove(float x, float y);
    void PointerUp(float x, float y);

    /// <summary>Writes a PNG of the frame being made (after it is drawn).</summary>
    void Screenshot(string path);

    /// <summary>Ends the program after the current frame.</summary>
    void Quit();
}
