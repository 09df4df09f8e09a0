namespace ArrowMerge.Game;

public static partial class GameScreen
{
    /// <summary>The screen's sound player on its main camera, with one clip per sound type.</summary>
    static partial void BuildSound(GameScreenContext ctx) => ScreenSounds.AddSoundPlayer(ctx.MainCamera);
}
