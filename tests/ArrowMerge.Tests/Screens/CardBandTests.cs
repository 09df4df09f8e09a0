using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>The tutorial's boost cards: title, text and the lines under it follow one another with no band of nothing.</summary>
public sealed class CardBandTests
{
    private static readonly string[] Boosts = ["PlusOne", "Rotate", "Remove", "AllSides"];
    private static readonly string[] Rows = ["Title", "Text", "Waiting", "Hint"];

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void Each_boost_card_is_as_tall_as_its_lines_and_the_text_follows_the_title(string language)
    {
        GameState.ResetForTests();
        using var game = new GameFixture(new HeadlessHost(new HeadlessOptions { SystemLanguage = language }));
        game.Host.Engine.LoadScreenImmediately(GameScreen.Name);
        game.Host.Step();
        game.Host.Get("BoostCanvas").SetActive(true);
        foreach (var type in Boosts)
        {
            var card = game.Host.Get(type + "BoostDescription");
            card.SetActive(true);
            game.Host.Step();
            var panel = card.FindChild("Panel")!;
            var rows = Rows.Select(n => game.Host.ScreenRect(panel.FindChild(n)!)).ToArray();
            foreach (var name in Rows)
            {
                // Each row's rectangle is no taller than its lines: no room for a band inside it either.
                var text = panel.FindChild(name)!.GetComponent<Text>()!;
                var lines = text.Value.Count(c => c == '\n') + 1;
                var r = game.Host.ScreenRect(text.Owner);
                Assert.InRange(r.Max.Y - r.Min.Y, 0f, lines * text.FontSize * 1.35f * 0.5f);
            }

            for (var i = 1; i < rows.Length; i++)
            {
                // Pixels at 540 wide: half a canvas unit each.
                var band = rows[i - 1].Min.Y - rows[i].Max.Y;
                Assert.InRange(band, 0f, 8f);
            }

            var box = game.Host.ScreenRect(panel);
            Assert.InRange(box.Max.Y - rows[0].Max.Y, 0f, 16f);
            Assert.InRange(rows[^1].Min.Y - box.Min.Y, 0f, 16f);
            card.SetActive(false);
        }
    }
}
