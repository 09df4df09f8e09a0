using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;

namespace ArrowMerge.Tests.Screens;

/// <summary>M and L on the game screen, where no button shows the switch, say what they switched.</summary>
public sealed class SwitchNoticeTests
{
    [Fact]
    public void M_and_L_in_the_game_show_a_short_notice_in_the_language_now_on()
    {
        using var g = new PlayingGame();
        var notice = g.Host.Get("SwitchNotice");
        var label = notice.FindChild("Label")!.GetComponent<LocalizedText>()!;
        Assert.False(notice.ActiveSelf);

        g.Host.Key(Key.M);
        g.Host.Step(30);
        Assert.False(GameState.AudioOn());
        Assert.Equal("Sound off", label.Value);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(1f, notice.Rect.AnimAlpha);

        // It goes by itself, and the game rests again.
        g.Host.Step((int)(GameScreen.SWITCH_NOTICE_TIME * 120));
        Assert.False(notice.ActiveSelf);

        g.Host.Key(Key.L);
        g.Host.Step(60);
        Assert.Equal("Русский", label.Value);
        g.Host.Key(Key.M);
        g.Host.Step(30);
        Assert.Equal("Звук включён", label.Value);
        Assert.True(notice.ActiveSelf && notice.Rect.AnimAlpha > 0.5f);
        Assert.Empty(g.Host.ReportedErrors);
    }
}
