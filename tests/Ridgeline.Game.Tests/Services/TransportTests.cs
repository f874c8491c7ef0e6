/*
 * Runs HttpServiceTransport over a real loopback connection and checks the HttpOutcome it returns.
 * A test first calls Serve, which answers one connection from a background task, and then sends to
 * Url. Time-outs, oversized replies and failed connections are all expected as an outcome with
 * NetworkError set, not as an exception. Dispose cancels the shared token to release a Serve task
 * that is still waiting, then stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ridgeline.Game.Services;

namespace Ridgeline.Game.Tests.Services;

/// <summary>The real HTTP transport against a bare socket that answers as told (or never).</summary>
public sealed class TransportTests : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so tests running side by side do not collide. The
    /// real number is known only after Start, which is why Url is computed on each read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TransportTests() => _listener.Start();

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/game/gamedetailsdata";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>Accepts one connection, reads the request head, and writes the reply (null: says nothing).</summary>
    private void Serve(Func<string?> reply)
    {
        // Not awaited, so Serve returns before anyone connects; a client that is quicker than the
        // accept waits in the listener's queue.
        _ = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var buffer = new byte[8192];
            // One read takes the whole (small) request head; what it holds does not matter here.
            _ = await stream.ReadAsync(buffer, _stop.Token);
            var text = reply();
            if (text == null)
            {
                // Returning at once would dispose the client and close the connection, which is
                // not the same as silence. The wait lasts until Dispose cancels it, and the empty
                // continuation swallows that cancellation.
                await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
                return;
            }
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Ends the sending side, which is how a reader finds the end of a body sent without a
            // length. The short delay after it keeps the socket open while the client reads.
            client.Client.Shutdown(SocketShutdown.Send);
            await Task.Delay(200);
        });
    }

    /// <summary>
    /// The length is counted in UTF-8 bytes, since a character such as é takes two. Without it, the
    /// end of the connection marks the end of the body.
    /// </summary>
    private static string Http(string body, bool withLength = true) =>
        "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n" +
        (withLength ? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n" : "") + "\r\n" + body;

    [Fact]
    public async Task A_reply_arrives_as_its_status_and_text()
    {
        Serve(() => Http("{\"status\":200,\"data\":[]}"));
        var outcome = await new HttpServiceTransport(TimeSpan.FromSeconds(5)).SendAsync(Method.Get, Url, null);

        Assert.False(outcome.NetworkError);
        Assert.Equal(200, outcome.Status);
        Assert.Equal("{\"status\":200,\"data\":[]}", outcome.Body);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_given_up_after_the_time_out()
    {
        Serve(() => null);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var outcome = await new HttpServiceTransport(TimeSpan.FromMilliseconds(400)).SendAsync(Method.Get, Url, null);

        Assert.True(outcome.NetworkError);
        Assert.Contains("no reply", outcome.Error);
        // The lower bound shows that the transport really waited and did not fail at once; it sits
        // a little under the 0.4 second time-out to allow for timer slack.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_reply_over_64_KB_is_refused_whether_or_not_it_says_its_length(bool withLength)
    {
        // Each x is one byte, so the body is exactly 10 bytes over the limit. With a length the
        // excess is announced in the head; without one it shows only as the body is read.
        Serve(() => Http(new string('x', HttpServiceTransport.MaxReplyBytes + 10), withLength));

        var outcome = await new HttpServiceTransport(TimeSpan.FromSeconds(5)).SendAsync(Method.Get, Url, null);

        Assert.True(outcome.NetworkError);
        Assert.Contains("larger than", outcome.Error);
    }

    [Fact]
    public async Task Nobody_listening_is_a_network_failure_not_an_exception()
    {
        _listener.Stop();
        var outcome = await new HttpServiceTransport(TimeSpan.FromSeconds(5)).SendAsync(Method.Post, Url,
            new[] { new KeyValuePair<string, string>("name", "n") });

        Assert.True(outcome.NetworkError);
        Assert.False(string.IsNullOrEmpty(outcome.Error));
    }
}
