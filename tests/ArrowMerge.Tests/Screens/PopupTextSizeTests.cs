/*
 * Opens each of the four popups in three window sizes and fails if a text on the screen is drawn
 * less than 12 pixels tall, as measured by LandscapeTests.ShownTexts.
 */
using ArrowMerge.Game;
using ArrowMerge.Tests.Playing;

namespace ArrowMerge.Tests.Screens;

/// <summary>Every popup's texts stay readable in the smallest windows tried, portrait and landscape.</summary>
public sealed class PopupTextSizeTests
{
    /// <summary>
    /// Pairs each window with each popup, 3 times 4, so 12 cases.
    /// </summary>
    public static TheoryData<float, float, string> Cases()
    {
        var data = new TheoryData<float, float, string>();
        foreach (var (w, h) in new[] { (540f, 960f), (900f, 500f), (1366f, 768f) })
        {
            foreach (var popup in new[] { "NEC", "GO", "UB", "NL" })
            {
                data.Add(w, h, popup);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Popup_texts_are_at_least_12_pixels_tall(float w, float h, string which)
    {
        using var g = new PlayingGame(coins: 40, screenWidth: w, screenHeight: h);
        var (popup, init) = which switch
        {
            "NEC" => (g.Grid.NECPopup, IPopup.PopupInitializer.NECInitializer(60, BoostController.BoostType.Rotate)),
            "GO" => (g.Grid.GOPopup, IPopup.PopupInitializer.GOInitializer(3)),
            "UB" => (g.Grid.UBPopup, IPopup.PopupInitializer.UBInitializer()),
            _ => (g.Grid.NLPopup, IPopup.PopupInitializer.NLInitializer(2, 2, 7)),
        };
        popup!.Show(init);
        // Lets the popup finish opening: the measured height includes the scales of a text's
        // parents, so a popup still growing would count as too small.
        g.Host.Step(120);
        // Takes in the texts of the whole screen, those around the popup included.
        var small = LandscapeTests.ShownTexts(g.Host).Where(t => t.Px < 12f).ToList();
        Assert.True(small.Count == 0, string.Join("; ", small));
    }
}
