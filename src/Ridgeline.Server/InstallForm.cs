/*
 * Turns the body of an install report into either three checked strings or an HTTP status with a
 * reason. ReadAsync judges the headers, reads at most one byte past the limit and hands the bytes
 * to Parse, which splits them into pairs, decodes each pair and then checks the wanted fields. A
 * refusal comes back as a Result rather than an exception, so a caller must look at Ok before
 * using the fields.
 */
using System.Net;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Ridgeline.Server;

/// <summary>
/// Reads and checks the install report, an HTML form post (application/x-www-form-urlencoded).
/// Reads the body itself, bounded, so that an oversized body, bytes that are not UTF-8 or a
/// field given twice are refused instead of being silently truncated or replaced.
/// </summary>
public static class InstallForm
{
    /// <summary>
    /// Counts the bytes as sent, before escapes are undone: "%C3%A9" costs six bytes here but is
    /// one character towards MaxFieldLength.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxFieldLength = 200;
    /// <summary>
    /// Parse checks the fields in this order, so a form lacking several is refused for the first
    /// one listed. Names match case-sensitively.
    /// </summary>
    public static readonly string[] Fields = { "name", "package_name", "token_no" };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The three fields, or the status code and short reason of the refusal.</summary>
    public readonly record struct Result(string? Name, string? PackageName, string? TokenNo, int Status, string? Reason)
    {
        public bool Ok => Reason == null;
        public static Result Fail(int status, string reason) => new(null, null, null, status, reason);
    }

    public static async Task<Result> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return Result.Fail(StatusCodes.Status415UnsupportedMediaType, "expected an HTML form (application/x-www-form-urlencoded)");
        if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            return Result.Fail(StatusCodes.Status415UnsupportedMediaType, "the form must be sent as UTF-8");
        // ContentLength is null when the client declares no length, and null > 16384 is false, so
        // such a request goes on to the counted read below.
        if (request.ContentLength > MaxBodyBytes)
            return Result.Fail(StatusCodes.Status413PayloadTooLarge, $"the form is larger than {MaxBodyBytes} bytes");

        // The spare byte tells a full body from an oversized one: 16384 bytes pass, while a
        // 16385th makes read exceed the limit.
        var body = new byte[MaxBodyBytes + 1];
        int read = 0;
        while (read < body.Length)
        {
            // One read may return only part of the body, so the loop goes on until a read gives 0
            // or the buffer is full.
            int n = await request.Body.ReadAsync(body.AsMemory(read), ct).ConfigureAwait(false);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxBodyBytes)
            return Result.Fail(StatusCodes.Status413PayloadTooLarge, $"the form is larger than {MaxBodyBytes} bytes");
        return Parse(body.AsSpan(0, read));
    }

    /// <summary>Checks a form body already read.</summary>
    public static Result Parse(ReadOnlySpan<byte> body)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in Split(body.ToArray(), (byte)'&'))
        {
            if (pair.Length == 0) continue;
            // Only the first '=' divides the pair: "name=a=b" gives the value "a=b". A bare "name"
            // gets an empty value and is refused later as missing or empty.
            int eq = Array.IndexOf(pair, (byte)'=');
            byte[] rawKey = eq < 0 ? pair : pair[..eq];
            byte[] rawValue = eq < 0 ? Array.Empty<byte>() : pair[(eq + 1)..];
            // Decoding comes before the check for known names, so bad bytes in an unknown field
            // also refuse the form.
            if (!TryDecode(rawKey, out var key) || !TryDecode(rawValue, out var value))
                return Result.Fail(StatusCodes.Status400BadRequest, "the form holds bytes that are not UTF-8 text");
            if (Array.IndexOf(Fields, key) < 0) continue;
            if (!values.TryAdd(key, value))
                return Result.Fail(StatusCodes.Status400BadRequest, $"the field '{key}' is given more than once");
        }
        foreach (var f in Fields)
        {
            if (!values.TryGetValue(f, out var v) || string.IsNullOrWhiteSpace(v))
                return Result.Fail(StatusCodes.Status400BadRequest, $"the field '{f}' is missing or empty");
            // Counts Unicode code points, not UTF-16 units: 200 emoji of two units each still
            // pass.
            if (v.EnumerateRunes().Count() > MaxFieldLength)
                return Result.Fail(StatusCodes.Status400BadRequest, $"the field '{f}' is longer than {MaxFieldLength} characters");
        }
        return new Result(values["name"], values["package_name"], values["token_no"], StatusCodes.Status200OK, null);
    }

    private static IEnumerable<byte[]> Split(byte[] data, byte separator)
    {
        int start = 0;
        // Runs one step past the end to emit the last piece: "a&b" yields "a" at i = 1 and "b" at
        // i = 3. Empty data yields one empty piece, which Parse skips.
        for (int i = 0; i <= data.Length; i++)
        {
            if (i < data.Length && data[i] != separator) continue;
            yield return data[start..i];
            start = i + 1;
        }
    }

    /// <summary>Undoes the form encoding ('+' and %XX) and decodes the bytes as strict UTF-8.</summary>
    private static bool TryDecode(byte[] raw, out string text)
    {
        text = "";
        // Escapes are undone to bytes first because one character can span several: "%C3%A9"
        // becomes two bytes that only together decode to "é".
        var bytes = WebUtility.UrlDecodeToBytes(raw, 0, raw.Length) ?? Array.Empty<byte>();
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
