using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>The banner area is sized once from the height it is given.</summary>
public sealed class AdPositionerTests
{
    /// <summary>Returns whether the banner area is shown and its height.</summary>
    private static (bool Active, float Height) Position(float available, float min = 50f, float max = 90f)
    {
        using var host = new HeadlessHost();
        SceneObject? ad = null;
        host.Engine.Screens.Register("Test", screen =>
        {
            var canvas = screen.CreateCanvas("Canvas", 0).Owner;
            var zone = canvas.CreateChild("Zone");
            zone.Rect.SizeDelta = new Vector2(600f, available);
            ad = zone.CreateChild("Banner");
            ad.Rect.SizeDelta = new Vector2(-40f, 1f);
            ad.AddComponent(new StickyBanner());
            zone.AddComponent(new AdPositioner { staticHeight = 100f, minimumHeight = min, maximumHeight = max, topPadding = 10f, adComponent = ad });
        });
        host.Engine.LoadScreenImmediately("Test");
        Assert.Equal(-40f, ad!.Rect.SizeDelta.X);
        return (ad.ActiveSelf, ad.Rect.SizeDelta.Y);
    }

    [Theory]
    [InlineData(160f, 50f)]
    [InlineData(185f, 75f)]
    [InlineData(400f, 90f)]
    public void Room_enough_shows_the_banner_within_its_limits(float available, float height) =>
        Assert.Equal((true, height), Position(available));

    [Fact]
    public void Too_little_room_hides_the_banner() => Assert.False(Position(159f).Active);

    // Once the room passes the check the height is never below the minimum, so the maximum always wins.
    [Theory]
    [InlineData(170f)]
    [InlineData(400f)]
    public void A_maximum_below_the_minimum_wins_over_it(float available) =>
        Assert.Equal((true, 30f), Position(available, min: 60f, max: 30f));
}
