/*
 * Hosts the server in memory, without a socket, and records what it logs. The constructor only
 * gathers settings; ConfigureWebHost applies them when the host is built, on first use of a client
 * or of Services. The caller keeps ownership of the scratch database and disposes it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;

namespace Ridgeline.Server.Tests;

/// <summary>The server in the test host, on a scratch database, with a given request budget.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string?> _settings;

    public ServerFactory(ScratchDatabase db, int permitLimit = 10_000)
    {
        // Works on a copy, so the two limiter keys do not end up in the database's own Settings.
        _settings = new Dictionary<string, string?>(db.Settings)
        {
            [ServerApp.PermitLimitKey] = permitLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [ServerApp.WindowSecondsKey] = "60",
        };
    }

    /// <summary>Every line the server logged, with its exception text.</summary>
    public ConcurrentQueue<string> LogLines { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in _settings) builder.UseSetting(k, v);
        builder.ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Debug).AddProvider(new CaptureProvider(LogLines)));
    }

    private sealed class CaptureProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CaptureLogger(lines, categoryName);
        public void Dispose() { }
    }

    private sealed class CaptureLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level here, which leaves filtering to the logging setup above.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A null exception formats as nothing, so such a line just ends in a space. Requests may
        /// log from several threads at once, hence the concurrent queue.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
