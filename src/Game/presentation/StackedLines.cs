using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Stacks a panel's lines of text from its top edge down, each as tall as its lines need, and makes the panel
/// just tall enough: a title is followed by its text with no empty band between them, in either language
/// (the texts' line counts differ). The panel's pivot stays where it is, so a panel standing on its bottom
/// edge grows upwards.
/// </summary>
public sealed class StackedLines : Component
{
    public Text[] lines = [];
    public float top = 24f;
    public float gap = 10f;
    public float bottom = 24f;

    /// <summary>A line's height as a share of its font size.</summary>
    public float lineHeight = 1.3f;

    // The texts the layout was made for: a language switch gives them new strings.
    private string?[] laidOut_ = [];

    protected override void OnEnabled() => Stack(force: true);

    protected override void OnUpdate() => Stack(force: false);

    private void Stack(bool force)
    {
        if (laidOut_.Length != lines.Length)
        {
            laidOut_ = new string?[lines.Length];
            force = true;
        }

        for (var i = 0; !force && i < lines.Length; i++)
        {
            force = !ReferenceEquals(lines[i].Value, laidOut_[i]);
        }

        if (!force)
        {
            return;
        }

        var y = top;
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i];
            laidOut_[i] = text.Value;
            var r = text.Owner.Rect;
            var h = LineCount(text.Value) * text.FontSize * lineHeight;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -y);
            r.SizeDelta = new Vector2(r.SizeDelta.X, h);
            y += h + gap;
        }

        var panel = Owner.Rect;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, y - gap + bottom);
    }

    private static int LineCount(string text)
    {
        var n = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                n++;
            }
        }

        return n;
    }
}
