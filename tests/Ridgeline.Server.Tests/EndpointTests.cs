/*
 * Checks the install report, game configuration and health endpoints by sending HTTP requests to a
 * hosted server. The tests live in an abstract base class, and the two sealed classes at the end
 * choose the backend, so each test runs once per database. xUnit makes a new instance for every
 * test, which gives each its own scratch database, server and client. Results are read either from
 * the reply or straight from the server's store, which shows what was really saved.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>The two game endpoints through the test host; run on SQLite and on PostgreSQL.</summary>
public abstract class EndpointTests : IDisposable
{
    private readonly ScratchDatabase _db;
    private readonly ServerFactory _factory;
    private readonly HttpClient _client;

    protected EndpointTests(Backend backend)
    {
        // The order matters: the server is configured from the database, and the client comes from
        // the server.
        _db = new ScratchDatabase(backend);
        _factory = new ServerFactory(_db);
        _client = _factory.CreateClient();
    }

    public void Dispose()
    {
        // Released in reverse order of creation, so the database goes only after the server that
        // uses it.
        _client.Dispose();
        _factory.Dispose();
        _db.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Taken from the running server's own services, so tests can seed and inspect its storage
    /// without going through an endpoint.
    /// </summary>
    private IGameStore Store => _factory.Services.GetRequiredService<IGameStore>();

    /// <summary>
    /// Escapes the values as a well-behaved client would, so broken encodings have to be sent with
    /// Raw instead.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// Sends the bytes untouched. Parse is used because the content type may carry a charset
    /// parameter.
    /// </summary>
    private static ByteArrayContent Raw(byte[] body, string contentType)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return c;
    }

    private const string FormType = "application/x-www-form-urlencoded";
    /// <summary>
    /// Compared as a sequence, so a missing, extra or reordered key fails the configuration test.
    /// </summary>
    private static readonly string[] expected = new[] { "token_no", "name", "zelmo_init", "zelmo_rewarded", "pavin_appid", "pavin_init", "pavin_reward", "start_ad" };

    [Fact]
    public async Task A_good_install_report_is_stored_once_with_its_three_fields()
    {
        var reply = await _client.PostAsync("/game/adddetails",
            Form(("name", "Ridgeline"), ("package_name", "games.ridgeline.sniper"), ("token_no", "7")));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Single fails on no row as well as on two, which is what proves the report was stored
        // once.
        var row = Assert.Single(await Store.ListInstallsAsync());
        Assert.Equal(("Ridgeline", "games.ridgeline.sniper", "7"), (row.Name, row.PackageName, row.TokenNo));
    }

    [Fact]
    public async Task A_name_made_to_break_the_statement_is_stored_verbatim()
    {
        // Pasted into SQL text, this would close the string literal and drop the table. The second
        // report then shows that the table still takes rows.
        const string evil = "'); DROP TABLE installs;--";
        await _client.PostAsync("/game/adddetails", Form(("name", evil), ("package_name", "p"), ("token_no", "1")));
        await _client.PostAsync("/game/adddetails", Form(("name", "after"), ("package_name", "p"), ("token_no", "1")));

        var rows = await Store.ListInstallsAsync();
        // The comparison is ordered, so the store must list installs in the order they arrived.
        Assert.Equal(new[] { evil, "after" }, rows.Select(r => r.Name));
    }

    public static TheoryData<string, byte[], string, int> BadReports()
    {
        // Only turns text into bytes. The rows below are already form-encoded and must reach the
        // server exactly as written.
        byte[] B(string s) => Encoding.UTF8.GetBytes(s);
        // One character over the longest accepted value, which a later test covers at exactly 200.
        string longValue = new('x', 201);
        // Used four times it makes 20,000 bytes, over the 16,384 of 16 KB. The other fields in
        // that row are valid, so only the size can cause the refusal.
        string okPad = new('y', 5000);
        // Each row holds a label, the body, its content type and the expected status. In the blank
        // name, + and %20 both decode to spaces. In %C3%28, the first byte opens a two-byte UTF-8
        // sequence that the second cannot continue, and 0xFF and 0xFE never occur in UTF-8.
        return new TheoryData<string, byte[], string, int>
        {
            { "name missing", B("package_name=p&token_no=7"), FormType, 400 },
            { "name empty", B("name=&package_name=p&token_no=7"), FormType, 400 },
            { "name blank", B("name=+%20&package_name=p&token_no=7"), FormType, 400 },
            { "token missing", B("name=n&package_name=p"), FormType, 400 },
            { "package empty", B("name=n&package_name=&token_no=7"), FormType, 400 },
            { "name over 200", B($"name={longValue}&package_name=p&token_no=7"), FormType, 400 },
            { "token over 200", B($"name=n&package_name=p&token_no={longValue}"), FormType, 400 },
            { "name twice", B("name=a&name=b&package_name=p&token_no=7"), FormType, 400 },
            { "escaped bytes not UTF-8", B("name=%C3%28&package_name=p&token_no=7"), FormType, 400 },
            { "raw bytes not UTF-8", new byte[] { (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'=', 0xFF, 0xFE, (byte)'&' }
                .Concat(B("package_name=p&token_no=7")).ToArray(), FormType, 400 },
            { "body over 16 KB", B($"name=n&package_name=p&token_no=7&pad={okPad}{okPad}{okPad}{okPad}"), FormType, 413 },
            { "JSON instead of a form", B("{\"name\":\"n\",\"package_name\":\"p\",\"token_no\":\"7\"}"), "application/json", 415 },
            { "plain text", B("name=n&package_name=p&token_no=7"), "text/plain", 415 },
            { "form in another charset", B("name=n&package_name=p&token_no=7"), FormType + "; charset=iso-8859-1", 415 },
        };
    }

    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task A_bad_install_report_gets_its_4xx_with_a_reason_and_stores_nothing(string what, byte[] body, string type, int status)
    {
        var reply = await _client.PostAsync("/game/adddetails", Raw(body, type));

        // The label goes into the failure message, since a bare comparison of codes would not tell
        // which row failed.
        Assert.True(status == (int)reply.StatusCode, $"{what}: got {(int)reply.StatusCode}");
        // Refusals of every kind here must answer with a JSON object. GetProperty throws if
        // "error" is absent, which fails the test too.
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrWhiteSpace(json.RootElement.GetProperty("error").GetString()));
        Assert.Empty(await Store.ListInstallsAsync());
    }

    [Fact]
    public async Task A_report_without_a_content_type_is_refused()
    {
        // ByteArrayContent sets no Content-Type header of its own, unlike StringContent.
        var reply = await _client.PostAsync("/game/adddetails", new ByteArrayContent(Encoding.UTF8.GetBytes("name=n&package_name=p&token_no=7")));

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.StatusCode);
        Assert.Empty(await Store.ListInstallsAsync());
    }

    [Fact]
    public async Task Values_of_exactly_200_characters_and_other_scripts_are_taken()
    {
        // Two letters repeated 100 times give 200 characters but 400 bytes of UTF-8, so the limit
        // must count characters. The unknown field "extra" must not cause a refusal.
        string name = string.Concat(Enumerable.Repeat("قن", 100));
        var reply = await _client.PostAsync("/game/adddetails", Form(("name", name), ("package_name", new string('p', 200)), ("token_no", "7"), ("extra", "ignored")));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(name, Assert.Single(await Store.ListInstallsAsync()).Name);
    }

    [Fact]
    public async Task The_configuration_lists_every_game_with_exactly_the_keys_the_game_reads()
    {
        await Store.AddGameAsync(new GameEntry("7", "Ridgeline", "zi", "zr", "pa", "pi", "pr", true));
        // Leaves the optional values at their defaults, so the check on the second entry shows
        // that start_ad is false unless set.
        await Store.AddGameAsync(new GameEntry("8", "Other"));

        var text = await _client.GetStringAsync("/game/gamedetailsdata");

        using var json = JsonDocument.Parse(text);
        Assert.Equal(200, json.RootElement.GetProperty("status").GetInt32());
        var data = json.RootElement.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(2, data.Count);
        Assert.Equal(expected,
            data[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("7", data[0].GetProperty("token_no").GetString());
        Assert.Equal("pr", data[0].GetProperty("pavin_reward").GetString());
        // Looks at the JSON kind, so the text "true" in place of a real boolean would fail.
        Assert.Equal(JsonValueKind.True, data[0].GetProperty("start_ad").ValueKind);
        Assert.Equal(JsonValueKind.False, data[1].GetProperty("start_ad").ValueKind);
    }

    [Fact]
    public async Task The_log_names_the_store_but_never_its_password()
    {
        // One accepted report, one refused for its invalid byte and one read, so the log covers
        // successes and a failure.
        await _client.PostAsync("/game/adddetails", Form(("name", "n"), ("package_name", "p"), ("token_no", "1")));
        await _client.PostAsync("/game/adddetails", Raw(Encoding.UTF8.GetBytes("name=%FF"), FormType));
        await _client.GetAsync("/game/gamedetailsdata");

        var lines = _factory.LogLines.ToArray();
        Assert.Contains(lines, l => l.Contains("storage: ", StringComparison.Ordinal));
        // Null when the run has no PostgreSQL setting; then only the storage line above is
        // checked.
        var pg = _db.Settings.GetValueOrDefault(StoreFactory.PostgresKey);
        if (pg != null)
        {
            var password = new Npgsql.NpgsqlConnectionStringBuilder(pg).Password;
            // The search below needs a real password: Contains finds an empty one in every line
            // and throws on null.
            Assert.False(string.IsNullOrEmpty(password));
            Assert.DoesNotContain(lines, l => l.Contains(password!, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_health_check_answers_ok()
    {
        var reply = await _client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("ok", await reply.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// xUnit runs inherited tests in each concrete class, so a test added to the base runs on both
/// backends.
/// </summary>
public sealed class SqliteEndpointTests() : EndpointTests(Backend.Sqlite);

public sealed class PostgresEndpointTests() : EndpointTests(Backend.Postgres);
