namespace Ridgeline.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. The string is stored in logical order; right-to-left strings (Arabic) are shaped
/// into joined, visual-order glyphs when drawn. Labels do not catch pointer hits unless asked.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>
    /// The value is already joined and in visual order (a language label shaped it with its own
    /// options), so the renderer must draw it as it stands instead of shaping it again.
    /// </summary>
    public bool PreShaped { get; set; }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>0 left/top, 0.5 centre, 1 right/bottom: the horizontal share of the free space left of the text.</summary>
    public float HorizontalAlign => (int)Alignment % 3 * 0.5f;
    public float VerticalAlign => (int)Alignment / 3 * 0.5f;

    /// <summary>True when the string contains letters of a right-to-left script.</summary>
    public static bool HasRightToLeft(string s)
    {
        foreach (char c in s)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
                return true;
        return false;
    }
}
