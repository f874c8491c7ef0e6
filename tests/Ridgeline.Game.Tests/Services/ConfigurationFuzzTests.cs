/*
 * Feeds 100,000 generated replies to the static configuration handler and compares each outcome
 * with an independent reading of the same text. The generators build raw JSON text from the bottom
 * up: scalars, nested values, entries, near-real replies, then a weighted mix that also damages
 * some of them. For each text the test clears the advert flag, calls the handler, scans the log
 * and, if adverts came on, asks SwitchesOn whether the text justified it. The host is never
 * stepped, so nothing but the handler acts between two replies.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

/// <summary>
/// The configuration handler against generated replies: random JSON, near-misses of a real reply,
/// truncations, wrong types, huge strings and numbers, deep nesting. Nothing may escape, and
/// adverts may only come on from a reply that plainly holds a well-formed entry for our token.
/// </summary>
public class ConfigurationFuzzTests : IDisposable
{
    private const string Token = "7";
    /// <summary>
    /// Has to stay a multiple of 1000, because the run is cut into batches of 1000 and the total is
    /// compared with this number at the end.
    /// </summary>
    private const int Cases = 100_000;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The first two names belong to the outer reply and are skipped when Entry draws its keys, so
    /// their position matters. The last two are noise that no real entry carries.
    /// </summary>
    private static readonly string[] Keys =
        { "status", "data", "token_no", "name", "zelmo_init", "zelmo_rewarded", "pavin_appid", "pavin_init", "pavin_reward", "start_ad", "x", "" };

    /// <summary>
    /// Yields JSON source text rather than values, which is how forms such as 2e2, -0 or a lone
    /// surrogate escape reach the parser exactly as written.
    /// </summary>
    private static Gen<string> Scalar() => Gen.OneOf(
        Gen.Elements("null", "true", "false", "200", "7", "\"7\"", "\"false\"", "0", "-0", "1e999999", "-1e-999999",
            "123456789012345678901234567890", "200.0", "2e2", "\"\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\\"\""),
        Gen.Choose(-1000, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture)),
        Text().Select(Quote));

    /// <summary>
    /// The weights add up to 43, so the very long strings stay rare enough to keep the run fast.
    /// Random characters stop at 0xD7FF, just below the surrogates, and strings of 150 to 400
    /// characters lie on both sides of the identifier length limit.
    /// </summary>
    private static Gen<string> Text() => Gen.Frequency(
        (30, Gen.Elements("a", "7", "zi", "قناص", "é", "\\", "\"", "\n", "\u2028", "ridge line")),
        (10, Gen.ArrayOf(Gen.Choose(1, 0xD7FF).Select(c => (char)c)).Select(cs => new string(cs))),
        (2, Gen.Choose(150, 400).Select(n => new string('x', n))),
        (1, Gen.Choose(20_000, 70_000).Select(n => new string('x', n))));

    /// <summary>
    /// Serialising escapes quotes, backslashes and control characters, so arbitrary text cannot
    /// break the JSON around it by accident; damage is added deliberately in Reply.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>Any JSON value, nested while the size lasts.</summary>
    private static Gen<string> Value(int size) => size <= 0
        ? Scalar()
        : Gen.Frequency(
            (4, Scalar()),
            (2, Gen.ListOf(Value(size / 2), Math.Min(size, 6)).Select(xs => "[" + string.Join(",", xs) + "]")),
            (3, Gen.ListOf(Gen.Zip(Gen.Elements(Keys), Value(size / 2)), Math.Min(size, 8))
                .Select(kv => "{" + string.Join(",", kv.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}")));

    /// <summary>Something close to a real entry: each key present or not, right or wrong type.</summary>
    private static Gen<string> Entry() =>
        Gen.ListOf(Gen.Zip(Gen.Elements(Keys.Skip(2).ToArray()),
                Gen.Frequency((5, Gen.Elements("\"7\"", "\"id\"", "7", "false", "true")), (2, Value(2)))), 12)
            .Select(kv => "{" + string.Join(",", kv.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}");

    /// <summary>
    /// Half of the status choices are the number 200, so many replies get past the status check and
    /// exercise the reading of entries.
    /// </summary>
    private static Gen<string> NearReply() =>
        Gen.Zip(Gen.Elements("200", "200", "200", "\"200\"", "500", "null"), Gen.ListOf(Gen.Frequency((6, Entry()), (1, Value(2))), 5))
            .Select(t => "{\"status\":" + t.Item1 + ",\"data\":[" + string.Join(",", t.Item2) + "]}");

    /// <summary>
    /// The weights add up to 11. Besides near-real and arbitrary values there are replies cut
    /// short, replies with one stray character inserted, and bracket towers up to 200 deep.
    /// Arbitrary values stop growing at size 12, which halves to 6, 3, 1 and 0 and so allows four
    /// nested containers. The fixed good entry has weight 1, giving about 9,000 of the 100,000
    /// texts that should switch adverts on.
    /// </summary>
    private static Gen<string> Reply() => Gen.Frequency(
        (4, NearReply()),
        (2, Gen.Sized(s => Value(Math.Min(s, 12)))),
        (1, Gen.Zip(NearReply(), Gen.Choose(0, 1000)).Select(t => t.Item1[..Math.Min(t.Item1.Length, t.Item2)])),
        (1, Gen.Zip(NearReply(), Gen.Zip(Gen.Choose(0, 400), Gen.Elements("{", "]", "\"", ",", "\\", "\u0000", "ÿ"))).Select(t =>
            t.Item1.Insert(Math.Min(t.Item1.Length, t.Item2.Item1), t.Item2.Item2))),
        (1, Gen.Choose(1, 200).Select(d => "{\"status\":200,\"data\":[" + new string('[', d) + new string(']', d) + "]}")),
        (1, Gen.Constant(Reply(ServiceTestSetup.Entry(Token, "ok", "true")))),
        (1, Gen.Constant(Reply(ServiceTestSetup.Entry(Token, "off", "false")))));

    private static string Reply(string entry) => ServiceTestSetup.Reply(entry);

    /// <summary>Whether the reply plainly holds an entry for our token that switches adverts on.</summary>
    private static bool SwitchesOn(string text)
    {
        // Text that does not parse cannot justify adverts, so the parser's exception counts as a
        // plain no.
        try
        {
            // The deepest tower has 200 brackets inside an array inside an object, a depth of 202,
            // which the raised limit still accepts; such a reply is then judged by its content.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256 });
            var root = doc.RootElement;
            // ToString gives a number's source text, so 200.0 and 2e2 do not count as 200, and the
            // kind check turns away the string "200".
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var status) || status.ToString() != "200"
                || status.ValueKind != JsonValueKind.Number || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                return false;
            // The first entry with the token decides, whether the token is a string or a number;
            // later ones are not looked at.
            var ours = data.EnumerateArray().FirstOrDefault(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("token_no", out var t)
                && t.ValueKind is JsonValueKind.String or JsonValueKind.Number && t.ToString() == Token);
            // When nothing matches, FirstOrDefault returns a default element whose kind is
            // Undefined, and this check turns that into a no.
            if (ours.ValueKind != JsonValueKind.Object) return false;
            foreach (var k in RemoteConfiguration.IdentifierKeys)
                if (!ours.TryGetProperty(k, out var v) || v.ValueKind is not (JsonValueKind.String or JsonValueKind.Number)) return false;
            // A missing start_ad means no, while anything present except the literal false means
            // yes, including null, 0 and the string "false".
            return ours.TryGetProperty("start_ad", out var s) && s.ValueKind != JsonValueKind.False;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    [Fact]
    public void A_hundred_thousand_generated_replies_raise_nothing_and_switch_adverts_on_only_from_a_good_entry()
    {
        ServiceTestSetup.Install(token: Token);
        var obj = new GameObject("services");
        var record = obj.AddComponent<ServerDataManager>();
        var api = obj.AddComponent<APIManager>();
        int on = 0, total = 0;

        var generator = Reply();
        // Sizes grow from 1 to 100 over the run, as a property check would; each batch is one size.
        for (int batch = 0; batch < Cases / 1000; batch++)
        {
            foreach (var text in generator.Sample(1000, 1 + batch * 100 / (Cases / 1000)))
            {
                // Reset for each text, otherwise adverts switched on by an earlier reply would be
                // blamed on this one.
                Prefs.SetInt(PrefKeys.isads, 0);
                record.PrimaryInterstitialId = "unchanged";
                var escaped = Record.Exception(() => APIManager.GetSucssesResponse(text));
                if (escaped != null) throw new Xunit.Sdk.XunitException($"{escaped.GetType().Name} escaped on: {Shorten(text)}");
                // The handler's last guard must never have been needed: the reader itself refuses bad replies.
                if (_host.Log.Lines.Any(l => l.Contains("Exception", StringComparison.Ordinal)))
                    throw new Xunit.Sdk.XunitException($"the reader threw on: {Shorten(text)}\n{string.Join("\n", _host.Log.Lines)}");
                // Emptied each time so that the scan above sees only lines written for the current
                // text.
                _host.Log.Clear();
                bool adsOn = Prefs.GetInt(PrefKeys.isads) == 1;
                total++;
                if (adsOn) on++;
                // The check runs one way only. The handler may refuse a reply that SwitchesOn
                // accepts, for example over an identifier that is too long, but it may not do the
                // reverse.
                if (adsOn && !SwitchesOn(text)) throw new Xunit.Sdk.XunitException($"adverts came on from: {Shorten(text)}");
            }
        }

        Assert.Equal(Cases, total);
        // The generator must reach the interesting side as well.
        Assert.InRange(on, Cases / 50, Cases);
    }

    /// <summary>
    /// A generated text can run to tens of thousands of characters, so failure messages carry just
    /// the first 300.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
