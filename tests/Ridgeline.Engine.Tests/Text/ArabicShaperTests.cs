using Ridgeline.Engine.Text;

namespace Ridgeline.Engine.Tests.Text;

public class ArabicShaperTests
{
    private const string Tatweel = "\u0640";

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    // Compare as code points so a failure names the glyphs instead of printing unreadable text.
    private static void ShapesTo(string expected, string logical) =>
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(logical)));

    // Expected forms are the Presentation Forms-B chart entries; 0 where the chart has no such shape,
    // in which case the letter must fall back to the shape that does not reach forward.
    [Theory]
    [InlineData('\u0621', 0xFE80, 0x0000, 0x0000, 0x0000)] // hamza
    [InlineData('\u0622', 0xFE81, 0xFE82, 0x0000, 0x0000)] // alef with madda above
    [InlineData('\u0623', 0xFE83, 0xFE84, 0x0000, 0x0000)] // alef with hamza above
    [InlineData('\u0624', 0xFE85, 0xFE86, 0x0000, 0x0000)] // waw with hamza above
    [InlineData('\u0625', 0xFE87, 0xFE88, 0x0000, 0x0000)] // alef with hamza below
    [InlineData('\u0626', 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C)] // yeh with hamza above
    [InlineData('\u0627', 0xFE8D, 0xFE8E, 0x0000, 0x0000)] // alef
    [InlineData('\u0628', 0xFE8F, 0xFE90, 0xFE91, 0xFE92)] // beh
    [InlineData('\u0629', 0xFE93, 0xFE94, 0x0000, 0x0000)] // teh marbuta
    [InlineData('\u062A', 0xFE95, 0xFE96, 0xFE97, 0xFE98)] // teh
    [InlineData('\u062B', 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C)] // theh
    [InlineData('\u062C', 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0)] // jeem
    [InlineData('\u062D', 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4)] // hah
    [InlineData('\u062E', 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8)] // khah
    [InlineData('\u062F', 0xFEA9, 0xFEAA, 0x0000, 0x0000)] // dal
    [InlineData('\u0630', 0xFEAB, 0xFEAC, 0x0000, 0x0000)] // thal
    [InlineData('\u0631', 0xFEAD, 0xFEAE, 0x0000, 0x0000)] // reh
    [InlineData('\u0632', 0xFEAF, 0xFEB0, 0x0000, 0x0000)] // zain
    [InlineData('\u0633', 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4)] // seen
    [InlineData('\u0634', 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8)] // sheen
    [InlineData('\u0635', 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC)] // sad
    [InlineData('\u0636', 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0)] // dad
    [InlineData('\u0637', 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4)] // tah
    [InlineData('\u0638', 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8)] // zah
    [InlineData('\u0639', 0xFEC9, 0xFECA, 0xFECB, 0xFECC)] // ain
    [InlineData('\u063A', 0xFECD, 0xFECE, 0xFECF, 0xFED0)] // ghain
    [InlineData('\u0641', 0xFED1, 0xFED2, 0xFED3, 0xFED4)] // feh
    [InlineData('\u0642', 0xFED5, 0xFED6, 0xFED7, 0xFED8)] // qaf
    [InlineData('\u0643', 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC)] // kaf
    [InlineData('\u0644', 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0)] // lam
    [InlineData('\u0645', 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4)] // meem
    [InlineData('\u0646', 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8)] // noon
    [InlineData('\u0647', 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC)] // heh
    [InlineData('\u0648', 0xFEED, 0xFEEE, 0x0000, 0x0000)] // waw
    [InlineData('\u0649', 0xFEEF, 0xFEF0, 0x0000, 0x0000)] // alef maksura
    [InlineData('\u064A', 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4)] // yeh
    public void Every_letter_takes_its_chart_form_in_each_position(char letter, int isolated, int final, int initial, int medial)
    {
        // Tatweel joins on both sides, so it puts the letter in each position without another letter's shape in the way.
        void Shaped(int form, string logical) =>
            Assert.Equal(form.ToString("X4"), Hex(ArabicShaper.Shape(logical).Replace(Tatweel, "")));
        int joinsBack = final != 0 ? final : isolated;

        Shaped(isolated, $"{letter}");
        Shaped(joinsBack, $"{Tatweel}{letter}");
        Shaped(initial != 0 ? initial : isolated, $"{letter}{Tatweel}");
        Shaped(medial != 0 ? medial : joinsBack, $"{Tatweel}{letter}{Tatweel}");
    }

    // Expected strings are in drawing order, left to right: the last letter of the word comes first.
    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]                      // peace: seen initial, lam-alef final, meem after alef stands alone
    [InlineData("لا", "\uFEFB")]                                    // lam-alef on its own
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]         // reh does not join forward, so hah starts afresh
    [InlineData("مدرسة", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3")]         // ends in teh marbuta, final after seen
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]                       // right-joining letters only: every one isolated
    [InlineData("ماء", "\uFE80\uFE8E\uFEE3")]                       // hamza never joins
    [InlineData("الآن", "\uFEE5\uFEF5\uFE8D")]                      // lam with alef-madda after a bare alef
    [InlineData("الأول", "\uFEDD\uFEED\uFEF7\uFE8D")]                // lam with hamza-above alef, then waw cuts the word
    [InlineData("إلى", "\uFEF0\uFEDF\uFE87")]                       // alef maksura final, hamza-below alef isolated
    [InlineData("بلا", "\uFEFC\uFE91")]
    [InlineData("بلآ", "\uFEF6\uFE91")]
    [InlineData("بلأ", "\uFEF8\uFE91")]
    [InlineData("بلإ", "\uFEFA\uFE91")]
    [InlineData("ىب", "\uFE8F\uFEEF")]                              // alef maksura has no initial shape, so beh is left alone
    [InlineData("ب\u200Cب", "\uFE8F\uFE8F")]                        // zero-width non-joiner splits and is not drawn
    [InlineData("ب\u200D", "\uFE91")]                               // zero-width joiner asks for the joining shape
    [InlineData("ب\u200Eب", "\uFE90\uFE91")]                         // a direction mark inside a word is invisible to joining
    public void Words_shape_and_read_right_to_left(string logical, string expected) => ShapesTo(expected, logical);

    // Marks stay after their base letter in drawing order so the font can place them over it,
    // and they never break the join between the letters around them.
    [Theory]
    [InlineData("كَتَبَ", "\uFE90\u064E\uFE98\u064E\uFEDB\u064E")]                    // kataba: fatha on each letter
    [InlineData("\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F", "\uFEAA\uFEE4\u0651\u064E\uFEA4\u064E\uFEE3\u064F")] // muhammad: shadda and fatha stacked on one meem, in typed order
    [InlineData("لَا", "\uFEFB\u064E")]                                               // a fatha between lam and alef still makes the ligature
    [InlineData("سَلَامٌ", "\uFEE1\u064C\uFEFC\u064E\uFEB3\u064E")]
    public void Harakat_ride_on_their_letter_and_keep_the_join(string logical, string expected) => ShapesTo(expected, logical);

    [Theory]
    [InlineData("سلام 12", "12 \uFEE1\uFEFC\uFEB3")]                           // digits keep their order at the left end
    [InlineData("سلام 3.5", "3.5 \uFEE1\uFEFC\uFEB3")]                         // a decimal point stays inside its number
    [InlineData("سلام ١٢", "\u0661\u0662 \uFEE1\uFEFC\uFEB3")]                 // Arabic-Indic digits read left to right too
    [InlineData("12 سلام", "\uFEE1\uFEFC\uFEB3 12")]                           // a leading number goes to the right
    [InlineData("سلام Level 12", "Level 12 \uFEE1\uFEFC\uFEB3")]               // Latin and its number stay one left-to-right run
    [InlineData("سلام abc دار", "\uFEAD\uFE8D\uFEA9 abc \uFEE1\uFEFC\uFEB3")]  // Latin between Arabic words keeps its place
    [InlineData("سلام (12)", "(12) \uFEE1\uFEFC\uFEB3")]                       // brackets mirrored round the number
    [InlineData("[سلام]", "[\uFEE1\uFEFC\uFEB3]")]
    [InlineData("سلام <دار>", "<\uFEAD\uFE8D\uFEA9> \uFEE1\uFEFC\uFEB3")]
    [InlineData("سلام Score (max)", "Score (max) \uFEE1\uFEFC\uFEB3")]         // a bracket pair inside Latin stays with the Latin
    [InlineData("سلام.", ".\uFEE1\uFEFC\uFEB3")]                               // sentence punctuation ends up on the left
    [InlineData("سلام؟", "\u061F\uFEE1\uFEFC\uFEB3")]
    [InlineData("Level: سلام", "Level: \uFEE1\uFEFC\uFEB3")]                   // Latin first: left-to-right line, Arabic word reversed in place
    [InlineData("Hi (سلام)", "Hi (\uFEE1\uFEFC\uFEB3)")]                       // and no mirroring in a left-to-right line
    [InlineData("Level 12 سلام 3", "Level 12 3 \uFEE1\uFEFC\uFEB3")]       // a number after Arabic belongs to the Arabic phrase
    [InlineData("\u0661\u0662\u0663", "\u0661\u0662\u0663")]                   // digits alone have no direction to flip
    [InlineData("\u200Fabc def", "abc def")]                                   // a right-to-left mark steers but is not drawn
    [InlineData("سلام abc.\u200E", "abc. \uFEE1\uFEFC\uFEB3")]                 // a left-to-right mark keeps the full stop with the Latin
    [InlineData("12+3 سلام", "\uFEE1\uFEFC\uFEB3 12+3")]                      // a sign between European digits stays in the number
    [InlineData("12% سلام", "\uFEE1\uFEFC\uFEB3 12%")]                        // and so does a percent sign after them
    [InlineData("سلام 50%", "%50 \uFEE1\uFEFC\uFEB3")]                        // after Arabic letters digits count as Arabic numbers, percent sign on their left
    public void Mixed_lines_keep_left_to_right_runs_inside_the_reversed_line(string logical, string expected) =>
        ShapesTo(expected, logical);

    [Theory]
    [InlineData("")]
    [InlineData("Level 12")]
    [InlineData("Hello, World! (ok) [1] {2} <3>")]
    [InlineData("  padded  ")]
    [InlineData("100% - 3.5 + 7")]
    [InlineData("Caf\u00E9 na\u0308ive \U0001F3AF")]
    public void Text_without_Arabic_comes_back_unchanged(string text) => Assert.Equal(text, ArabicShaper.Shape(text));

    // Whatever comes in, the output holds only presentation forms or characters that were in the input,
    // so the renderer never meets a glyph the font lacks because of the shaper.
    [Theory]
    [InlineData("سلام عليكم 2025 (Ridgeline) [ok]")]
    [InlineData("ڤيديو گرم ۱۲۳ ٹ")]                 // letters with no Forms-B shapes
    [InlineData("ـىـ ـلاـ ـۀ")]
    [InlineData("\u064B\u0652ب\u0670\u0653")]
    [InlineData("«مرحبا» ‹x›")]
    public void Output_is_presentation_forms_or_input_characters(string logical)
    {
        foreach (char c in ArabicShaper.Shape(logical))
            Assert.True(c is >= '\uFE70' and <= '\uFEFC' || logical.Contains(c) || "()[]{}<>«»‹›".Contains(c),
                $"U+{(int)c:X4} was produced from \"{logical}\"");
    }

    [Theory]
    [InlineData("سلام", true)]
    [InlineData("12 سلام", true)]          // digits are not strong; the first letter decides
    [InlineData("(سلام) Level", true)]
    [InlineData("\u064Eسلام", true)]        // a stray mark first does not decide either
    [InlineData("Level سلام", false)]
    [InlineData("Level 12", false)]
    [InlineData("123 ١٢٣", false)]
    [InlineData("", false)]
    [InlineData("\u200Fabc", true)]
    [InlineData("\u200Eسلام", false)]
    public void Direction_is_set_by_the_first_strong_character(string logical, bool rtl) =>
        Assert.Equal(rtl, ArabicShaper.IsRightToLeft(logical));

    [Fact]
    public void Null_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => ArabicShaper.Shape(null!));
        Assert.Throws<ArgumentNullException>(() => ArabicShaper.IsRightToLeft(null!));
    }
}
