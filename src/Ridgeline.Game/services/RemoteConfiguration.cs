using System.Text.Json;

namespace Ridgeline.Game.Services;

/// <summary>The identifiers and the advert switch taken from the game's own configuration entry.</summary>
public sealed record ConfigurationEntry(
    string TokenNo,
    string Name,
    string PrimaryInterstitialId,
    string PrimaryRewardedId,
    string BackupAppId,
    string BackupInterstitialId,
    string BackupRewardedId,
    bool AdsOn);

/// <summary>
/// Reads the configuration reply: {"status":200,"data":[entry, ...]}; the first entry whose
/// "token_no" equals the game's token is taken. Anything else (too large, not JSON, nested
/// deeper than a reply ever is, "data" not a list of objects, a value of the wrong type or too
/// long, a missing key) is refused as a whole, so nothing half-applied can switch adverts on.
/// </summary>
public static class RemoteConfiguration
{
    public const int MaxReplyChars = 64 * 1024;
    public const int MaxDepth = 8;
    public const int MaxValueLength = 200;

    public static readonly string[] IdentifierKeys =
        { "name", "zelmo_init", "zelmo_rewarded", "pavin_appid", "pavin_init", "pavin_reward" };

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    /// <summary>The entry for the token, or null with the reason it was refused.</summary>
    public static ConfigurationEntry? Read(string? text, string token, out string reason)
    {
        reason = "";
        if (text == null || text.Length > MaxReplyChars)
        {
            reason = "the reply is empty or too large";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Refuse("the reply is not an object", out reason);
            if (!root.TryGetProperty("status", out var status) || status.GetRawText().Trim() != "200")
                return Refuse("the reply's status is not 200", out reason);
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                return Refuse("the reply has no list of games", out reason);
            int n = data.GetArrayLength();
            if (n < 1) return Refuse("the list of games is empty", out reason);
            foreach (var entry in data.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return Refuse("a game in the list is not an object", out reason);
                if (!entry.TryGetProperty("token_no", out var t) || !TryText(t, out var tokenText)) continue;
                if (tokenText != token) continue;
                return Take(entry, tokenText, out reason);
            }
            return Refuse("no game in the list has this game's token", out reason);
        }
        catch (JsonException e)
        {
            reason = "the reply is not valid JSON: " + e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A string escaping half a surrogate pair ("\ud800") is valid JSON but no text.
            reason = "a value of the reply is not text: " + e.Message;
            return null;
        }
    }

    private static ConfigurationEntry? Take(JsonElement entry, string token, out string reason)
    {
        var values = new string[IdentifierKeys.Length];
        for (int i = 0; i < IdentifierKeys.Length; i++)
        {
            if (!entry.TryGetProperty(IdentifierKeys[i], out var v) || !TryText(v, out values[i]))
                return Refuse($"the game's \"{IdentifierKeys[i]}\" is missing, of the wrong type or too long", out reason);
        }
        if (!entry.TryGetProperty("start_ad", out var startAd))
            return Refuse("the game's \"start_ad\" is missing", out reason);
        reason = "";
        // Only the literal false switches adverts off; anything else (even the string "false") turns them on.
        bool on = startAd.GetRawText().Trim() != "false";
        return new ConfigurationEntry(token, values[0], values[1], values[2], values[3], values[4], values[5], on);
    }

    /// <summary>A string's text, or a number's JSON text; other kinds and over-long values are refused.</summary>
    private static bool TryText(JsonElement e, out string text)
    {
        text = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
        return e.ValueKind is JsonValueKind.String or JsonValueKind.Number && text.Length <= MaxValueLength;
    }

    private static ConfigurationEntry? Refuse(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
