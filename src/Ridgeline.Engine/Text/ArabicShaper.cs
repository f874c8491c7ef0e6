using System.Globalization;
using System.Text;

namespace Ridgeline.Engine.Text;

/// <summary>
/// Turns Arabic UI text into something the renderer can draw: it lays glyphs out left to right one
/// codepoint at a time and knows nothing about joining or direction. <see cref="Shape"/> picks the
/// joined presentation form of every letter (U+FE70..U+FEFC only, which the shipped font has) and puts
/// the single line into visual order. Letters without a form in that block are left as they are and
/// treated as non-joining, so nothing is ever produced that the font cannot draw.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte { None, Right, Dual, Causing, Transparent }

    // Only the classes a single line without explicit embeddings can meet; AL is kept apart from R
    // because European digits after Arabic letters count as Arabic numbers.
    private enum Bidi : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, WS, ON }

    /// <summary>A base character and the marks riding on it, which must stay together and in order.</summary>
    private readonly record struct Cluster(int Start, int Length, Bidi Class);

    private const char FirstLetter = '\u0621';
    private const char LastLetter = '\u064A';
    private const char Lam = '\u0644';
    private const char Zwnj = '\u200C';
    private const char Zwj = '\u200D';
    private const char Lrm = '\u200E';
    private const char Rlm = '\u200F';
    private const char Alm = '\u061C';

    // Joining type of each letter U+0621..U+064A: U none, R right, D dual, C join-causing (tatweel),
    // '-' for letters the presentation block has no shapes for, which stay unjoined. Alef maksura is
    // dual-joining in Unicode, but the block only holds its isolated and final shapes, so it cannot
    // reach forward here.
    private const string LetterJoining = "URRRRDRDRDDDDDRRRRDDDDDDDD-----CDDDDDDDRRD";

    // The block lists shaped letters in letter order from U+FE80: isolated and final for every joining
    // letter, then initial and medial for the dual-joining ones; the rest hold no form.
    private static readonly char[] IsolatedForms = BuildIsolatedForms();

    private const int FinalOffset = 1, InitialOffset = 2, MedialOffset = 3;

    /// <summary>
    /// Shapes and reorders one line of logical-order text for left-to-right drawing. Text with no Arabic
    /// and no direction marks comes back as it is.
    /// </summary>
    public static string Shape(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (!NeedsWork(logical)) return logical;

        var text = new StringBuilder(logical.Length);
        var clusters = new List<Cluster>(logical.Length);
        Join(logical, text, clusters);
        var levels = ResolveLevels(clusters, text, IsRightToLeft(logical));
        return Reorder(text, clusters, levels);
    }

    /// <summary>
    /// Shapes like <see cref="Shape(string)"/>, first dropping the Arabic vowel and other marks unless
    /// <paramref name="keepMarks"/> is set, and writing the digits 0-9 as Eastern Arabic numerals when
    /// <paramref name="easternDigits"/> is set.
    /// </summary>
    public static string Shape(string logical, bool keepMarks, bool easternDigits)
    {
        ArgumentNullException.ThrowIfNull(logical);
        if (keepMarks && !easternDigits) return Shape(logical);
        var sb = new StringBuilder(logical.Length);
        foreach (char c in logical)
        {
            if (!keepMarks && IsArabicMark(c)) continue;
            sb.Append(easternDigits && c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        }
        return Shape(sb.ToString());
    }

    /// <summary>A combining mark of the Arabic block (harakat, shadda, sukun, superscript alef, Quranic marks).</summary>
    public static bool IsArabicMark(char c) =>
        c is >= '\u0610' and <= '\u061A' or >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06DC'
            or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    /// <summary>
    /// True when the first strong character is Arabic (or a right-to-left mark), which is when the line
    /// reads right to left and should be right-aligned.
    /// </summary>
    public static bool IsRightToLeft(string logical)
    {
        ArgumentNullException.ThrowIfNull(logical);
        for (int i = 0; i < logical.Length; i++)
        {
            char c = logical[i];
            if (c is Rlm or Alm) return true;
            if (c == Lrm) return false;
            switch (ClassOf(logical, i))
            {
                case Bidi.L: return false;
                case Bidi.R or Bidi.AL: return true;
            }
        }
        return false;
    }

    private static bool NeedsWork(string s)
    {
        foreach (char c in s)
            if (IsArabicScript(c) || c is Lrm or Rlm) return true;
        return false;
    }

    private static bool IsArabicScript(char c) =>
        c is >= '\u0600' and <= '\u06FF'
          or >= '\u0750' and <= '\u077F'
          or >= '\u08A0' and <= '\u08FF'
          or >= '\uFB50' and <= '\uFDFF'
          or >= '\uFE70' and <= '\uFEFC';

    private static char[] BuildIsolatedForms()
    {
        var forms = new char[LetterJoining.Length];
        int next = 0xFE80;
        for (int i = 0; i < forms.Length; i++)
        {
            int count = LetterJoining[i] switch { 'U' => 1, 'R' => 2, 'D' => 4, _ => 0 };
            if (count > 0) forms[i] = (char)next;
            next += count;
        }
        return forms;
    }

    private static char IsolatedFormOf(char c) =>
        c is >= FirstLetter and <= LastLetter ? IsolatedForms[c - FirstLetter] : '\0';

    private static char LamAlefIsolated(char alef) => alef switch
    {
        '\u0622' => '\uFEF5', // with madda
        '\u0623' => '\uFEF7', // with hamza above
        '\u0625' => '\uFEF9', // with hamza below
        '\u0627' => '\uFEFB',
        _ => '\0',
    };

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static Joining JoiningOf(char c)
    {
        if (c is >= FirstLetter and <= LastLetter)
            return LetterJoining[c - FirstLetter] switch
            {
                'R' => Joining.Right,
                'D' => Joining.Dual,
                'C' => Joining.Causing,
                _ => Joining.None,
            };
        if (c == Zwj) return Joining.Causing;
        if (c == Zwnj) return Joining.None;
        return CharUnicodeInfo.GetUnicodeCategory(c)
            is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format
            ? Joining.Transparent
            : Joining.None;
    }

    private static int NextNonTransparent(string s, int i)
    {
        int n = i + 1;
        while (n < s.Length && JoiningOf(s[n]) == Joining.Transparent) n++;
        return n;
    }

    private static bool PreviousReachesForward(string s, int i)
    {
        for (int p = i - 1; p >= 0; p--)
        {
            var j = JoiningOf(s[p]);
            if (j != Joining.Transparent) return j is Joining.Dual or Joining.Causing;
        }
        return false;
    }

    private static bool NextReachesBack(string s, int i)
    {
        int n = NextNonTransparent(s, i);
        return n < s.Length && JoiningOf(s[n]) is Joining.Dual or Joining.Right or Joining.Causing;
    }

    /// <summary>Picks presentation forms in logical order and groups the result into clusters.</summary>
    private static void Join(string s, StringBuilder text, List<Cluster> clusters)
    {
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            var category = CharUnicodeInfo.GetUnicodeCategory(c);

            if (category == UnicodeCategory.Format)
            {
                // Joiners and direction marks have done their job once joining and levels are known;
                // they are not drawn. The marks still steer direction, so they stay as empty clusters.
                Bidi? strong = c switch { Lrm => Bidi.L, Rlm => Bidi.R, Alm => Bidi.AL, _ => null };
                if (strong is { } cls) clusters.Add(new Cluster(text.Length, 0, cls));
                i++;
                continue;
            }

            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                if (clusters.Count > 0)
                {
                    var last = clusters[^1];
                    clusters[^1] = last with { Length = last.Length + 1 };
                }
                else
                {
                    clusters.Add(new Cluster(text.Length, 1, Bidi.NSM));
                }
                text.Append(c);
                i++;
                continue;
            }

            char isolated = IsolatedFormOf(c);
            if (isolated != '\0')
            {
                var joining = JoiningOf(c);
                bool joinsBack = joining is Joining.Dual or Joining.Right && PreviousReachesForward(s, i);
                int start = text.Length;

                int after = NextNonTransparent(s, i);
                char ligature = c == Lam && after < s.Length ? LamAlefIsolated(s[after]) : '\0';
                if (ligature != '\0')
                {
                    // Lam and alef become one right-joining glyph; marks on the lam follow it.
                    text.Append((char)(ligature + (joinsBack ? FinalOffset : 0)));
                    for (int m = i + 1; m < after; m++)
                        if (IsMark(s[m])) text.Append(s[m]);
                    clusters.Add(new Cluster(start, text.Length - start, Bidi.AL));
                    i = after + 1;
                    continue;
                }

                bool joinsOn = joining == Joining.Dual && NextReachesBack(s, i);
                int form = joinsBack ? (joinsOn ? MedialOffset : FinalOffset) : (joinsOn ? InitialOffset : 0);
                text.Append((char)(isolated + form));
                clusters.Add(new Cluster(start, 1, Bidi.AL));
                i++;
                continue;
            }

            int length = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            clusters.Add(new Cluster(text.Length, length, ClassOf(s, i)));
            text.Append(s, i, length);
            i += length;
        }
    }

    private static Bidi ClassOf(string s, int i)
    {
        char c = s[i];
        switch (c)
        {
            case >= '0' and <= '9':
            case >= '\u06F0' and <= '\u06F9':
                return Bidi.EN;
            case >= '\u0660' and <= '\u0669':
            case '\u066B' or '\u066C': // Arabic decimal and thousands separators
                return Bidi.AN;
            case '+' or '-':
                return Bidi.ES;
            case '#' or '$' or '%' or '\u00B0' or '\u00B1' or '\u2030' or '\u0609' or '\u060A' or '\u066A':
                return Bidi.ET;
            case ',' or '.' or '/' or ':' or '\u00A0' or '\u060C':
                return Bidi.CS;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(s, i);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Bidi.NSM;
        if (IsArabicScript(c)) return Bidi.AL;
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.LetterNumber
                or UnicodeCategory.SpacingCombiningMark => Bidi.L,
            UnicodeCategory.CurrencySymbol => Bidi.ET,
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Control => Bidi.WS,
            _ => Bidi.ON,
        };
    }

    /// <summary>Strong direction a class lends its neutral neighbours (numbers read as right-to-left).</summary>
    private static Bidi? StrongDirection(Bidi t) => t switch
    {
        Bidi.L => Bidi.L,
        Bidi.R or Bidi.EN or Bidi.AN => Bidi.R,
        _ => null,
    };

    private static int[] ResolveLevels(List<Cluster> clusters, StringBuilder text, bool rtl)
    {
        int n = clusters.Count;
        var t = new Bidi[n];
        for (int i = 0; i < n; i++) t[i] = clusters[i].Class;
        Bidi embedding = rtl ? Bidi.R : Bidi.L;

        // Marks share their base's class already; only a mark opening the line is left over.
        for (int i = 0; i < n; i++)
            if (t[i] == Bidi.NSM) t[i] = i == 0 ? embedding : t[i - 1];

        // Digits after Arabic letters are Arabic numbers; after that AL is plain R.
        Bidi lastStrong = embedding;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Bidi.L or Bidi.R or Bidi.AL) lastStrong = t[i];
            else if (t[i] == Bidi.EN && lastStrong == Bidi.AL) t[i] = Bidi.AN;
        }
        for (int i = 0; i < n; i++)
            if (t[i] == Bidi.AL) t[i] = Bidi.R;

        // A lone separator inside a number belongs to it: 3.5, 1,000, 2+2.
        for (int i = 1; i < n - 1; i++)
        {
            if (t[i] == Bidi.ES && t[i - 1] == Bidi.EN && t[i + 1] == Bidi.EN) t[i] = Bidi.EN;
            else if (t[i] == Bidi.CS && t[i - 1] == t[i + 1] && t[i - 1] is Bidi.EN or Bidi.AN) t[i] = t[i - 1];
        }

        // Terminators such as % and $ next to European digits go with them.
        for (int i = 0; i < n;)
        {
            if (t[i] != Bidi.ET) { i++; continue; }
            int end = i;
            while (end < n && t[end] == Bidi.ET) end++;
            if ((i > 0 && t[i - 1] == Bidi.EN) || (end < n && t[end] == Bidi.EN))
                for (int k = i; k < end; k++) t[k] = Bidi.EN;
            i = end;
        }

        for (int i = 0; i < n; i++)
            if (t[i] is Bidi.ES or Bidi.ET or Bidi.CS) t[i] = Bidi.ON;

        lastStrong = embedding;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Bidi.L or Bidi.R) lastStrong = t[i];
            else if (t[i] == Bidi.EN && lastStrong == Bidi.L) t[i] = Bidi.L;
        }

        ResolveBrackets(t, clusters, text, embedding);

        // Remaining neutrals follow their neighbours when both agree, else the paragraph.
        for (int i = 0; i < n;)
        {
            if (t[i] is not (Bidi.WS or Bidi.ON)) { i++; continue; }
            int end = i;
            while (end < n && t[end] is Bidi.WS or Bidi.ON) end++;
            Bidi before = i == 0 ? embedding : StrongDirection(t[i - 1]) ?? embedding;
            Bidi after = end == n ? embedding : StrongDirection(t[end]) ?? embedding;
            Bidi resolved = before == after ? before : embedding;
            for (int k = i; k < end; k++) t[k] = resolved;
            i = end;
        }

        var levels = new int[n];
        int paragraph = rtl ? 1 : 0;
        for (int i = 0; i < n; i++)
        {
            levels[i] = (rtl, t[i]) switch
            {
                (false, Bidi.R) => 1,
                (false, Bidi.EN or Bidi.AN) => 2,
                (true, Bidi.L or Bidi.EN or Bidi.AN) => 2,
                _ => paragraph,
            };
        }
        return levels;
    }

    private static char ClosingBracketFor(char c) => c switch { '(' => ')', '[' => ']', '{' => '}', _ => '\0' };

    private static bool IsClosingBracket(char c) => c is ')' or ']' or '}';

    /// <summary>
    /// Gives both brackets of a pair the same direction, so "(max)" inside right-to-left text stays one
    /// piece: the paragraph direction if that is found inside, else the direction of what sits inside
    /// when the text before the pair agrees with it.
    /// </summary>
    private static void ResolveBrackets(Bidi[] t, List<Cluster> clusters, StringBuilder text, Bidi embedding)
    {
        const int MaxDepth = 63;
        var open = new List<(char Closing, int Index)>();
        var pairs = new List<(int Open, int Close)>();
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != Bidi.ON || clusters[i].Length == 0) continue;
            char c = text[clusters[i].Start];
            char closing = ClosingBracketFor(c);
            if (closing != '\0')
            {
                if (open.Count == MaxDepth) break;
                open.Add((closing, i));
            }
            else if (IsClosingBracket(c))
            {
                int depth = open.FindLastIndex(o => o.Closing == c);
                if (depth < 0) continue;
                pairs.Add((open[depth].Index, i));
                open.RemoveRange(depth, open.Count - depth);
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        Bidi opposite = embedding == Bidi.R ? Bidi.L : Bidi.R;
        foreach (var (o, c) in pairs)
        {
            bool matchesInside = false, oppositeInside = false;
            for (int k = o + 1; k < c; k++)
            {
                var d = StrongDirection(t[k]);
                if (d == embedding) matchesInside = true;
                else if (d == opposite) oppositeInside = true;
            }

            Bidi resolved;
            if (matchesInside)
            {
                resolved = embedding;
            }
            else if (oppositeInside)
            {
                Bidi before = embedding;
                for (int k = o - 1; k >= 0; k--)
                    if (StrongDirection(t[k]) is { } d) { before = d; break; }
                resolved = before == opposite ? opposite : embedding;
            }
            else
            {
                continue;
            }
            t[o] = resolved;
            t[c] = resolved;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => c,
    };

    private static string Reorder(StringBuilder text, List<Cluster> clusters, int[] levels)
    {
        int n = clusters.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;

        if (n > 0)
        {
            int highest = levels.Max();
            int lowestOdd = levels.Min() | 1;
            for (int level = highest; level >= lowestOdd; level--)
            {
                for (int i = 0; i < n;)
                {
                    if (levels[order[i]] < level) { i++; continue; }
                    int end = i;
                    while (end < n && levels[order[end]] >= level) end++;
                    Array.Reverse(order, i, end - i);
                    i = end;
                }
            }
        }

        var visual = new StringBuilder(text.Length);
        foreach (int index in order)
        {
            var cluster = clusters[index];
            if (cluster.Length == 0) continue;
            char first = text[cluster.Start];
            visual.Append((levels[index] & 1) == 1 ? Mirror(first) : first);
            visual.Append(text, cluster.Start + 1, cluster.Length - 1);
        }
        return visual.ToString();
    }
}
