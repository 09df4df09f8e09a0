using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The process-wide screen stack: the last entry is the screen on show.</summary>
public static class SceneLoader
{
    public enum Scenes
    {
        MainMenu = 0,
        Game = 1,
    }

    private static readonly List<Scenes> sceneStack_ = [Scenes.MainMenu];

    /// <summary>The stack as it stands, bottom first.</summary>
    public static IReadOnlyList<Scenes> Stack => sceneStack_;

    public static void PushScene(Scenes sceneType)
    {
        sceneStack_.Add(sceneType);
        LoadTop();
    }

    public static void PopScene()
    {
        // Popping the last entry would leave nothing to show: refuse instead of emptying the stack.
        if (sceneStack_.Count < 2)
        {
            Errors.Report("[SceneLoader] Can't pop the last scene");
            return;
        }

        sceneStack_.RemoveAt(sceneStack_.Count - 1);
        LoadTop();
    }

    /// <summary>Back to the start-up stack; a host starting afresh is a new process for the game.</summary>
    internal static void Reset()
    {
        sceneStack_.Clear();
        sceneStack_.Add(Scenes.MainMenu);
    }

    private static void LoadTop() => Engine.Current?.Screens.Load(sceneStack_[^1].ToString());
}
