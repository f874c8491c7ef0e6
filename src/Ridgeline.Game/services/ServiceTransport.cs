using System.Net.Http.Headers;
using System.Text;

namespace Ridgeline.Game.Services;

/// <summary>Request method of <see cref="APIManager.CallAPI"/>.</summary>
public enum Method
{
    Post = 0,
    Get = 1,
}

/// <summary>
/// How a request ended: a network failure (no reply: refused, unreachable, timed out, reply too
/// large) with its error text, or a reply with its status and body text.
/// </summary>
public readonly record struct HttpOutcome(bool NetworkError, int Status, string Body, string Error)
{
    public bool Success => !NetworkError && Status is >= 200 and < 300;
    public static HttpOutcome Failed(string error) => new(true, 0, "", error);
}

/// <summary>Sends the services' requests off the main thread.</summary>
public interface IServiceTransport
{
    Task<HttpOutcome> SendAsync(Method method, string url, IReadOnlyList<KeyValuePair<string, string>>? form);
}

/// <summary>
/// The real transport: one shared HttpClient, a time-out on every request (a request that never
/// completes would otherwise hold its connection for the whole run) and a cap on the reply size.
/// </summary>
public sealed class HttpServiceTransport : IServiceTransport
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int MaxReplyBytes = 64 * 1024;

    public HttpServiceTransport() : this(DefaultTimeout)
    {
    }

    public HttpServiceTransport(TimeSpan timeout) => Timeout = timeout;

    /// <summary>How long a request may take, reply included, before it counts as a network failure.</summary>
    public TimeSpan Timeout { get; }

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public Task<HttpOutcome> SendAsync(Method method, string url, IReadOnlyList<KeyValuePair<string, string>>? form) =>
        Task.Run(() => SendNowAsync(method, url, form));

    private async Task<HttpOutcome> SendNowAsync(Method method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var request = new HttpRequestMessage(method == Method.Post ? HttpMethod.Post : HttpMethod.Get, url);
            if (method == Method.Post) request.Content = new FormUrlEncodedContent(form ?? Array.Empty<KeyValuePair<string, string>>());
            using var reply = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (reply.Content.Headers.ContentLength > MaxReplyBytes)
                return HttpOutcome.Failed($"the reply is larger than {MaxReplyBytes} bytes");
            await using var stream = await reply.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[MaxReplyBytes + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read > MaxReplyBytes) return HttpOutcome.Failed($"the reply is larger than {MaxReplyBytes} bytes");
            return new HttpOutcome(false, (int)reply.StatusCode, Decode(buffer.AsSpan(0, read), reply.Content.Headers.ContentType), "");
        }
        catch (OperationCanceledException)
        {
            return HttpOutcome.Failed($"no reply within {Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            return HttpOutcome.Failed(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return HttpOutcome.Failed(e.Message);
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes, MediaTypeHeaderValue? type)
    {
        Encoding encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } cs)
        {
            try
            {
                encoding = Encoding.GetEncoding(cs.Trim('"'));
            }
            catch (ArgumentException)
            {
                encoding = Encoding.UTF8;
            }
        }
        return encoding.GetString(bytes);
    }
}
