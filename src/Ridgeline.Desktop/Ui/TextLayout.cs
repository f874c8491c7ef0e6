using System.Text;

namespace Ridgeline.Desktop.Ui;

/// <summary>
/// Places the glyphs of one line drawn left to right. Arabic vowel marks (harakat) have no advance of
/// their own, and the font draws each one offset from its origin: here a mark is centred on the drawn
/// outline of the letter before it, the pen stays, and a second mark on the same letter (a fatha over
/// a shadda) is stacked above the first instead of on top of it.
/// </summary>
internal static class TextLayout
{
    /// <summary>A glyph's pen position and the vertical shift a stacked mark needs (+Y down).</summary>
    public readonly record struct Glyph(int Codepoint, float X, float Y, float Width);

    /// <summary>
    /// A glyph at the drawn size: its advance, and its drawn outline relative to the pen and the line's
    /// top (left, width, top, height).
    /// </summary>
    public readonly record struct Metrics(float Advance, float InkLeft, float InkWidth, float InkTop, float InkHeight);

    /// <summary>Space kept between two stacked marks, as a share of the smaller one's height.</summary>
    public const float StackGap = 0.15f;

    private const int Shadda = 0x0651;

    /// <summary>Combining marks of the Arabic block that are drawn over or under the preceding letter.</summary>
    public static bool IsMark(int cp) => cp is (>= 0x0610 and <= 0x061A) or (>= 0x064B and <= 0x065F) or 0x0670
        or (>= 0x06D6 and <= 0x06ED and not 0x06DD and not 0x06DE and not 0x06E9);

    /// <summary>Marks that sit under their letter (kasra, kasratan, hamza below and the like).</summary>
    public static bool IsBelowMark(int cp) => cp is 0x064D or 0x0650 or 0x0655 or 0x0656 or 0x065C or 0x065F or 0x06E3 or 0x06ED;

    /// <summary>Pen positions from the line's start; <paramref name="metrics"/> gives a glyph's size at the drawn size.</summary>
    public static List<Glyph> Place(string visual, Func<int, Metrics> metrics, float spacing, out float width)
    {
        var glyphs = new List<Glyph>(visual.Length);
        var cps = new List<int>(visual.Length);
        foreach (Rune r in visual.EnumerateRunes()) cps.Add(r.Value);

        float pen = 0f;
        bool any = false;
        var marks = new List<int>(4);
        for (int i = 0; i < cps.Count; i++)
        {
            int cp = cps[i];
            var m = metrics(cp);
            if (IsMark(cp) && !any)
            {
                // A mark with no letter before it is drawn where it stands.
                glyphs.Add(new Glyph(cp, pen, 0f, m.Advance));
                pen += Math.Max(m.Advance, m.InkWidth) + spacing;
                any = true;
                continue;
            }
            if (IsMark(cp)) continue; // placed with its letter below
            float baseX = pen;
            glyphs.Add(new Glyph(cp, baseX, 0f, m.Advance));
            any = true;
            pen += m.Advance + spacing;

            marks.Clear();
            for (int j = i + 1; j < cps.Count && IsMark(cps[j]); j++) marks.Add(cps[j]);
            if (marks.Count == 0) continue;
            // The shadda sits nearest its letter; the vowel that goes with it rides on top.
            marks.Sort((a, b) => (a == Shadda ? 0 : 1).CompareTo(b == Shadda ? 0 : 1));
            float centre = baseX + m.InkLeft + m.InkWidth * 0.5f;
            float? aboveTop = null, belowBottom = null;
            foreach (int mark in marks)
            {
                var mm = metrics(mark);
                float x = centre - (mm.InkLeft + mm.InkWidth * 0.5f);
                float y = 0f;
                float gap = mm.InkHeight * StackGap;
                if (IsBelowMark(mark))
                {
                    if (belowBottom is float b && mm.InkTop < b + gap) y = b + gap - mm.InkTop;
                    belowBottom = mm.InkTop + y + mm.InkHeight;
                }
                else
                {
                    if (aboveTop is float t && mm.InkTop + mm.InkHeight > t - gap) y = t - gap - (mm.InkTop + mm.InkHeight);
                    aboveTop = mm.InkTop + y;
                }
                glyphs.Add(new Glyph(mark, x, y, mm.Advance));
            }
        }
        width = any ? pen - spacing : 0f;
        return glyphs;
    }
}
