using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Ridgeline.Server.Tests;

/// <summary>The server in the test host, on a scratch database, with a given request budget.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly Dictionary<string, string?> _settings;

    public ServerFactory(ScratchDatabase db, int permitLimit = 10_000)
    {
        _settings = new Dictionary<string, string?>(db.Settings)
        {
            [ServerApp.PermitLimitKey] = permitLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [ServerApp.WindowSecondsKey] = "60",
        };
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in _settings) builder.UseSetting(k, v);
    }
}
