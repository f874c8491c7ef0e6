/*
 * Runs the server on a loopback TCP socket, so that real HTTP parsing and body reading take part
 * in the tests. xUnit builds a new instance for each test, which gives each one its own SQLite
 * database, server and request budget. InitializeAsync starts the server and records its address.
 * The tests send requests there, then read the store from the server's own services to see what
 * was kept.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>The server on a real Kestrel socket at a free port, as installations reach it.</summary>
public sealed class KestrelTests : IAsyncLifetime, IDisposable
{
    private readonly ScratchDatabase _db = new(Backend.Sqlite);
    private WebApplication _app = null!;
    private Uri _base = null!;

    private const int PermitLimit = 20;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port. The flood test counts on its requests falling
        // within one 60-second window.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", $"--{ServerApp.PermitLimitKey}={PermitLimit}", $"--{ServerApp.WindowSecondsKey}=60" };
        args.AddRange(_db.Settings.Select(kv => $"--{kv.Key}={kv.Value}"));
        _app = ServerApp.Build(args.ToArray());
        await _app.StartAsync();
        // The address list holds the real port only once StartAsync has bound it, so this must
        // come after the start.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _base = new Uri(address);
    }

    // After DisposeAsync: the server is gone before its database.
    public void Dispose() => _db.Dispose();

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private IGameStore Store => _app.Services.GetRequiredService<IGameStore>();

    [Fact]
    public async Task A_flood_from_one_address_gets_429_after_its_budget_and_the_health_check_still_answers()
    {
        using var http = new HttpClient { BaseAddress = _base };
        var codes = new List<HttpStatusCode>();
        // Requests are awaited one at a time, so codes are in sending order: of 35, the first 20
        // fit the budget and the last 15 do not.
        for (int i = 0; i < PermitLimit + 15; i++)
            codes.Add((await http.GetAsync("/game/gamedetailsdata")).StatusCode);

        Assert.All(codes.Take(PermitLimit), c => Assert.Equal(HttpStatusCode.OK, c));
        Assert.All(codes.Skip(PermitLimit), c => Assert.Equal(HttpStatusCode.TooManyRequests, c));
        // The budget is already spent, so even a well-formed report is refused, and the empty
        // store shows that it was turned away before being saved.
        var refused = await http.PostAsync("/game/adddetails", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["name"] = "n", ["package_name"] = "p", ["token_no"] = "1" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Empty(await Store.ListInstallsAsync());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(ServerApp.HealthPath)).StatusCode);
    }

    [Fact]
    public async Task An_oversized_body_sent_in_chunks_without_a_length_is_refused_and_nothing_is_stored()
    {
        // A raw socket gives full control of the framing: no Content-Length is sent, so the server
        // can learn the size only while reading the body.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(_base.Host, _base.Port);
        await using var stream = tcp.GetStream();
        var head = $"POST /game/adddetails HTTP/1.1\r\nHost: {_base.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var chunk = Encoding.ASCII.GetBytes("name=n&package_name=p&token_no=7&pad=" + new string('x', 20_000));
        // A chunk is its size in hex, CRLF, the data, CRLF; a zero-size chunk ends the body. Here
        // 37 + 20,000 = 20,037 bytes, sent as 4E45.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n"));
        await stream.WriteAsync(chunk);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("\r\n0\r\n\r\n"));

        var buffer = new byte[4096];
        // Returns whatever has arrived, up to 4096 bytes; the check below needs only the first 12
        // characters.
        int n = await stream.ReadAsync(buffer);
        var reply = Encoding.ASCII.GetString(buffer, 0, n);

        Assert.StartsWith("HTTP/1.1 413", reply);
        Assert.Empty(await Store.ListInstallsAsync());
    }

    [Fact]
    public async Task A_good_report_over_the_socket_is_stored()
    {
        using var http = new HttpClient { BaseAddress = _base };
        var reply = await http.PostAsync("/game/adddetails", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["name"] = "Ridgeline", ["package_name"] = "games.ridgeline.sniper", ["token_no"] = "7" }));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("games.ridgeline.sniper", Assert.Single(await Store.ListInstallsAsync()).PackageName);
    }
}
