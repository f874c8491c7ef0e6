/*
 * Assembles the web application: configuration, one shared store, rate limiting, the turning of
 * database errors into replies, and three endpoints. A request passes the rate limiter first, then
 * the handler that catches DbException, then its endpoint, which validates input where there is
 * any and calls the store. StoreMigrator runs as a hosted service when the returned application is
 * started, so Build itself doesn't migrate anything. Replies are small records whose JSON names
 * are fixed by attributes and serialised through the generated ServerJson context.
 */
using System.Data.Common;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server;

/// <summary>The HTTP server: the install report, the games' remote configuration and a health check.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://localhost:8080";
    public const string PermitLimitKey = "RateLimit:PermitLimit";
    public const string WindowSecondsKey = "RateLimit:WindowSeconds";
    public const int DefaultPermitLimit = 60;
    public const int DefaultWindowSeconds = 10;
    public const string HealthPath = "/health";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Port 8080 unless --urls, ASPNETCORE_URLS or a Kestrel endpoint says otherwise.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The factory runs when the store is first asked for, so it sees the finished
        // configuration. One instance serves all requests at once, so a store must not keep
        // per-request state.
        builder.Services.AddSingleton(sp => StoreFactory.Create(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddHostedService<StoreMigrator>();
        // Placed first in the chain, the generated metadata is consulted before any other
        // resolver. A type missing from ServerJson falls through to the next one.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default));
        // Registers the limiter's services only. The options are filled below, where
        // IConfiguration can be injected and is read when the options are first built.
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddOptions<RateLimiterOptions>().Configure<IConfiguration>((o, config) =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Zero or negative settings become 1, because the fixed window limiter throws on a
            // permit limit or window that isn't positive. With the defaults a client gets 60
            // requests per 10 seconds, and QueueLimit 0 refuses the 61st at once instead of
            // holding it.
            int permits = Math.Max(1, config.GetValue(PermitLimitKey, DefaultPermitLimit));
            int window = Math.Max(1, config.GetValue(WindowSecondsKey, DefaultWindowSeconds));
            // One budget per client address; the health check stays answerable for monitors.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Request.Path.StartsWithSegments(HealthPath)
                    ? RateLimitPartition.GetNoLimiter("health")
                    : RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromSeconds(window), QueueLimit = 0 }));
            // The middleware has already set status 429 from RejectionStatusCode when this runs,
            // so only the content type and body are added. The JSON is written by hand with the
            // same keys as ErrorReply, so a change to that record must be repeated here.
            o.OnRejected = (ctx, ct) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                return new ValueTask(ctx.HttpContext.Response.WriteAsync("{\"status\":429,\"error\":\"too many requests\"}", ct));
            };
        });

        var app = builder.Build();
        // Stands outermost, so a refused request costs no form parsing and no database work.
        app.UseRateLimiter();
        // Must be added before the endpoints run, as it catches only what is thrown inside next.
        // Once a response has started its status can't be changed, so the filter then lets the
        // exception travel on.
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            catch (DbException e) when (!ctx.Response.HasStarted)
            {
                // The exception text can name the database, never its password; the reply names neither.
                ServerLog.StorageFailed(ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ridgeline.Server"),
                    ctx.Request.Path.ToString(), e.Message);
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await ctx.Response.WriteAsJsonAsync(new ErrorReply(503, "storage unavailable"), ServerJson.Default.ErrorReply).ConfigureAwait(false);
            }
        });

        // The form is checked in full before the store is touched, so a refused report leaves no
        // row. Ok being false guarantees a Reason, and Ok being true guarantees the three fields,
        // which is what the '!' marks rely on.
        app.MapPost("/game/adddetails", async (HttpRequest request, IGameStore store, CancellationToken ct) =>
        {
            var form = await InstallForm.ReadAsync(request, ct).ConfigureAwait(false);
            if (!form.Ok) return Results.Json(new ErrorReply(form.Status, form.Reason!), ServerJson.Default.ErrorReply, statusCode: form.Status);
            await store.AddInstallAsync(form.Name!, form.PackageName!, form.TokenNo!, ct).ConfigureAwait(false);
            return Results.Json(new StoredReply(200, "stored"), ServerJson.Default.StoredReply);
        });
        // Sends every game in the store's order, without paging or filtering. With no games, data
        // is an empty list rather than null.
        app.MapGet("/game/gamedetailsdata", async (IGameStore store, CancellationToken ct) =>
        {
            var games = await store.ListGamesAsync(ct).ConfigureAwait(false);
            return Results.Json(new ConfigurationReply(200, games.Select(GameReply.From).ToList()), ServerJson.Default.ConfigurationReply);
        });
        // PingAsync reports a database error as false, so an outage is answered here with a
        // HealthReply and 503 instead of reaching the handler above.
        app.MapGet(HealthPath, async (IGameStore store, CancellationToken ct) =>
            await store.PingAsync(ct).ConfigureAwait(false)
                ? Results.Json(new HealthReply("ok"), ServerJson.Default.HealthReply)
                : Results.Json(new HealthReply("storage unavailable"), ServerJson.Default.HealthReply, statusCode: 503));
        return app;
    }
}

/// <summary>Brings the store's schema up to date before the server answers its first request.</summary>
internal sealed class StoreMigrator(IGameStore store, ILogger<StoreMigrator> log) : IHostedService
{
    /// <summary>
    /// The host awaits this during start-up, so a failed migration stops the start instead of
    /// leaving a server running on an old schema.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
        if (log.IsEnabled(LogLevel.Information)) ServerLog.StorageIs(log, store.Description);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public sealed record ErrorReply(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("error")] string Error);

public sealed record StoredReply(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("message")] string Message);

/// <summary>
/// Here status is a word, whereas in the other replies it is the HTTP code as a number.
/// </summary>
public sealed record HealthReply([property: JsonPropertyName("status")] string Status);

public sealed record ConfigurationReply(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("data")] List<GameReply> Data);

/// <summary>One game as the installations read it; the key names are what they look up.</summary>
public sealed record GameReply(
    [property: JsonPropertyName("token_no")] string TokenNo,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("zelmo_init")] string ZelmoInit,
    [property: JsonPropertyName("zelmo_rewarded")] string ZelmoRewarded,
    [property: JsonPropertyName("pavin_appid")] string PavinAppId,
    [property: JsonPropertyName("pavin_init")] string PavinInit,
    [property: JsonPropertyName("pavin_reward")] string PavinReward,
    [property: JsonPropertyName("start_ad")] bool StartAd)
{
    /// <summary>
    /// Arguments go by position and seven of them are strings, so two swapped ones would still
    /// compile. Keep the order equal to the record's.
    /// </summary>
    public static GameReply From(GameEntry g) =>
        new(g.TokenNo, g.Name, g.ZelmoInit, g.ZelmoRewarded, g.PavinAppId, g.PavinInit, g.PavinReward, g.StartAd);
}

[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(StoredReply))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(ConfigurationReply))]
[JsonSerializable(typeof(GameReply))]
[JsonSerializable(typeof(List<GameReply>))]
internal sealed partial class ServerJson : JsonSerializerContext;
