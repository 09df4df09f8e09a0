using System.Numerics;
using ArrowMerge.Desktop;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// Circles, rings and glows are worked out in one quarter and mirrored into the others: the sprite must be the
/// very one a texel-by-texel computation makes, or a corner would differ from its opposite by a shade.
/// </summary>
public sealed class DistanceFieldTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(7, 0f)]
    [InlineData(30, 0f)]
    [InlineData(61, 0f)]
    [InlineData(12, 0.25f)]
    [InlineData(45, 0.05f)]
    public void A_mirrored_circle_or_ring_is_the_one_worked_out_texel_by_texel(int radius, float stroke)
    {
        const int Pad = 1;
        int side = (2 * radius) + (2 * Pad);
        var centre = new Vector2(radius);
        Func<Vector2, float> field = stroke <= 0f
            ? p => SignedDistance.Circle(p, centre, radius)
            : p => SignedDistance.InnerStroke(SignedDistance.Circle(p, centre, radius), stroke * radius);

        Assert.Equal(DistanceField.Coverage(side, side, 1f, Pad, field), DistanceField.Coverage(side, side, 1f, Pad, field, mirrored: true));
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(40, 40)]
    [InlineData(9, 9)]
    [InlineData(10, 7)]
    public void A_mirrored_profile_is_the_one_worked_out_texel_by_texel_whatever_its_sides(int width, int height)
    {
        var middle = new Vector2(width / 2f, height / 2f);
        Func<Vector2, float> glow = p => 1f - (Vector2.Distance(p, middle) / (width / 2f));

        Assert.Equal(DistanceField.Profile(width, height, glow), DistanceField.Profile(width, height, glow, mirrored: true));
    }
}
