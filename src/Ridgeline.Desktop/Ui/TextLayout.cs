using System.Text;

namespace Ridgeline.Desktop.Ui;

/// <summary>
/// Places the glyphs of one line drawn left to right. Arabic vowel marks (harakat) have no width
/// of their own in our font, and a plain text draw would step on by the glyph's box for them,
/// pushing the next letter away: here a mark sits over the letter before it and the pen stays.
/// </summary>
internal static class TextLayout
{
    public readonly record struct Glyph(int Codepoint, float X, float Width);

    /// <summary>Combining marks of the Arabic block that are drawn over the preceding letter.</summary>
    public static bool IsMark(int cp) => cp is (>= 0x064B and <= 0x065F) or 0x0670 or (>= 0x06D6 and <= 0x06ED and not 0x06DD and not 0x06DE and not 0x06E9);

    /// <summary>Pen positions from the line's start; <paramref name="advance"/> gives a glyph's width at the drawn size.</summary>
    public static List<Glyph> Place(string visual, Func<int, float> advance, float spacing, out float width)
    {
        var glyphs = new List<Glyph>(visual.Length);
        float pen = 0f;
        float lastX = 0f, lastWidth = 0f;
        bool any = false;
        foreach (Rune r in visual.EnumerateRunes())
        {
            int cp = r.Value;
            float w = advance(cp);
            if (IsMark(cp) && any)
            {
                // Centred over the letter before it.
                glyphs.Add(new Glyph(cp, lastX + (lastWidth - w) * 0.5f, w));
                continue;
            }
            glyphs.Add(new Glyph(cp, pen, w));
            lastX = pen;
            lastWidth = w;
            any = true;
            pen += w + spacing;
        }
        width = any ? pen - spacing : 0f;
        return glyphs;
    }
}
