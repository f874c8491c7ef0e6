/*
 * Compares three sets of code points: those the game's strings need once drawn, those UiRenderer
 * asks to load, and those the font file maps to a glyph. The last set comes from a small parser
 * that reads the font's cmap table directly, so the check needs no window or graphics device.
 * Strings are shaped before they are compared, because shaping can replace a letter with another
 * code point that needs its own glyph.
 */
using System.Buffers.Binary;
using Ridgeline.Desktop.Ui;
using Ridgeline.Engine.Text;
using Ridgeline.Game.Frontend.Strings;

namespace Ridgeline.Desktop.Tests;

/// <summary>Every character the interface can show is loaded from the font, and the font really has it.</summary>
public class FontCoverageTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    /// <summary>The code points a TrueType font maps to a glyph, read from its Unicode cmap (formats 4 and 12).</summary>
    private static HashSet<int> MappedCodepoints(byte[] font)
    {
        // TrueType stores its numbers big-endian, so each read goes through these two helpers,
        // with positions counted from the start of the font.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        // The table count is at byte 4 and the directory starts at byte 12. Each 16-byte record
        // holds a four-letter tag, with the table's offset 8 bytes in.
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == "cmap") cmap = (int)U32(12 + 16 * i + 8);
        Assert.True(cmap >= 0, "the font has no cmap table");
        var mapped = new HashSet<int>();
        int subtables = U16(cmap + 2);
        for (int s = 0; s < subtables; s++)
        {
            int platform = U16(cmap + 4 + 8 * s), encoding = U16(cmap + 6 + 8 * s);
            if (platform != 3 && platform != 0) continue;
            // A subtable's offset counts from the start of the cmap table, not from the start of
            // the font.
            int at = cmap + (int)U32(cmap + 8 + 8 * s);
            int format = U16(at);
            if (format == 4)
            {
                int segs = U16(at + 6) / 2;
                // Four parallel arrays follow the header, with a two-byte pad after the first.
                // With 3 segments they start at 14, 22, 28 and 34 bytes into the subtable.
                int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
                for (int i = 0; i < segs; i++)
                {
                    int end = U16(ends + 2 * i), start = U16(starts + 2 * i);
                    short delta = (short)U16(deltas + 2 * i);
                    int rangeOffset = U16(offsets + 2 * i);
                    // 0xFFFF is left out because the closing segment of a format 4 table uses it
                    // as an end marker, not as a character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // Without a range offset the glyph is the code plus delta, modulo 65536:
                        // code 65 with delta -29 gives glyph 36. Otherwise the offset counts in
                        // bytes from its own position in the array. Glyph 0 means "missing", so
                        // delta must not be added to it.
                        int glyph = rangeOffset == 0
                            ? (c + delta) & 0xFFFF
                            : U16(offsets + 2 * i + rangeOffset + 2 * (c - start));
                        if (rangeOffset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        if (glyph != 0) mapped.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = U32(at + 12);
                // A format 12 group maps a run of codes to consecutive glyphs, so the glyph for c
                // is the first glyph plus c - start.
                for (int g = 0; g < groups; g++)
                {
                    uint start = U32(at + 16 + 12 * g), end = U32(at + 20 + 12 * g), glyph = U32(at + 24 + 12 * g);
                    for (uint c = start; c <= end; c++)
                        if (glyph + (c - start) != 0) mapped.Add((int)c);
                }
            }
            _ = encoding;
        }
        return mapped;
    }

    /// <summary>What the renderer draws for a string: as it stands, and shaped the ways the labels shape it.</summary>
    private static IEnumerable<int> DrawnCodepoints(string s)
    {
        // Runes join surrogate pairs into one code point. Spaces, control characters and the two
        // direction marks need no glyph. The clamp to 0xFFFF keeps a high code point from being
        // cut down to a control character: U+1000A would otherwise be tested as U+000A.
        foreach (var form in new[] { s, ArabicShaper.Shape(s), ArabicShaper.Shape(s, false, true), ArabicShaper.Shape(s, true, true) })
            foreach (var r in form.EnumerateRunes())
                if (r.Value != ' ' && !char.IsControl((char)Math.Min(r.Value, 0xFFFF)) && r.Value is not (0x200E or 0x200F))
                    yield return r.Value;
    }

    [Fact]
    public void Every_string_of_every_language_has_a_glyph_for_each_character_in_the_loaded_font()
    {
        var loaded = UiRenderer.Codepoints().ToHashSet();
        var inFont = MappedCodepoints(File.ReadAllBytes(FontPath));
        // Gaps are collected rather than asserted one at a time, so a failure lists them all,
        // sorted and without repeats.
        var missing = new SortedSet<string>();
        foreach (var s in GameText.EveryString())
            foreach (int cp in DrawnCodepoints(s))
            {
                if (!loaded.Contains(cp)) missing.Add($"U+{cp:X4} not loaded (in \"{s}\")");
                else if (!inFont.Contains(cp)) missing.Add($"U+{cp:X4} not in the font (in \"{s}\")");
            }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData('é')]
    [InlineData('ß')]
    [InlineData('«')]
    [InlineData('…')]
    [InlineData('°')]
    [InlineData('€')]
    [InlineData('Ñ')]
    [InlineData('\u0661')] // Eastern Arabic one
    public void Interface_characters_beyond_the_tables_are_loaded_and_drawable(char c)
    {
        Assert.Contains(c, UiRenderer.Codepoints());
        Assert.Contains(c, MappedCodepoints(File.ReadAllBytes(FontPath)));
    }
}
