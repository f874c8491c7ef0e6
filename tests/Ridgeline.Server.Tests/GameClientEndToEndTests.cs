/*
 * Runs the game's service code in the test process against a real server process. InitializeAsync
 * registers three games through one-shot commands, starts the server and learns its address from
 * its output. StartGame then plays one launch of the game; the profile folder outlives it, so a
 * second launch sees what the first saved. The preference store and service settings are static,
 * which is why the collection at the end forbids parallel runs. DisposeAsync stops the server
 * before deleting the folder.
 */
using System.Diagnostics;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using Ridgeline.Game.Services;
using Ridgeline.Server.Storage;

namespace Ridgeline.Server.Tests;

/// <summary>
/// The game's own client (install report, configuration fetch) against the server as its own
/// process on a free port, set up with the same program's "games" command.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class GameClientEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Applies separately to the server's start and to each wait for the configuration.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ridgeline-e2e-" + Guid.NewGuid().ToString("N"));
    private Process? _server;
    private string _url = "";

    private string DataDir => Path.Combine(_dir, "data");
    private string ProfileDir => Path.Combine(_dir, "profile");
    /// <summary>
    /// The server's assembly is expected beside the test's own output.
    /// </summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "ridgeline-server.dll");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // The entries around token 7 have other ids and adverts on, so a client that simply took
        // the first or last entry would give different results.
        Admin("games", "add", "5", "--name", "Other", "--zelmo-init", "zi-5", "--start-ad", "true");
        Admin("games", "add", "7", "--name", "Ridgeline", "--zelmo-init", "zi-7", "--zelmo-rewarded", "zr-7",
            "--pavin-appid", "pa-7", "--pavin-init", "pi-7", "--pavin-reward", "pr-7", "--start-ad", "false");
        Admin("games", "add", "9", "--name", "Third", "--zelmo-init", "zi-9", "--start-ad", "true");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // prints it.
        foreach (var a in new[] { ServerDll, "--urls", "http://127.0.0.1:0", $"--{StoreFactory.DataDirectoryKey}={DataDir}" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        // Without this option the waiting test could resume on the thread that delivers the
        // server's output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before reading begins, so the line cannot be missed. Data is null when the
        // stream ends, and TrySetResult tolerates a second matching line.
        _server.OutputDataReceived += (_, e) =>
        {
            const string marker = "Now listening on: ";
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
                listening.TrySetResult(e.Data[(e.Data.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim());
        };
        _server.BeginOutputReadLine();
        // No handler is attached; reading keeps a full error pipe from blocking the server.
        _server.BeginErrorReadLine();
        var done = await Task.WhenAny(listening.Task, Task.Delay(Patience));
        Assert.True(done == listening.Task, "the server process did not start listening");
        _url = listening.Task.Result;
    }

    public Task DisposeAsync()
    {
        // The server may be null or already gone if startup failed.
        if (_server is { HasExited: false }) _server.Kill(entireProcessTree: true);
        _server?.WaitForExit(5000);
        _server?.Dispose();
        // Pooled connections in this process, such as those InstallCount opened, can keep the
        // database file open and block the deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    private void Admin(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Every command gets the folder the server will use, so its changes are there when the
        // server starts.
        start.ArgumentList.Add($"--{StoreFactory.DataDirectoryKey}={DataDir}");
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the games command did not finish");
        Assert.True(p.ExitCode == 0, $"games command {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>One start of the game: its saved preferences, the services, frames until the configuration is in.</summary>
    private (int Installs, ServerDataManager Record, int IsAds) StartGame()
    {
        using var host = new HeadlessHost();
        var prefs = SqlitePreferenceStore.Open(ProfileDir);
        // Put in after the host, whose start installs an in-memory store that would otherwise
        // replace this one.
        Prefs.Store = prefs;
        try
        {
            ServiceSettings.SetServer(_url);
            ServiceSettings.GameName = "Ridgeline";
            ServiceSettings.PackageName = "games.ridgeline.sniper";
            ServiceSettings.TokenNo = "7";
            ServicePlatform.NetworkAvailable = () => true;
            ServicesBootstrap.Ensure();

            var clock = Stopwatch.StartNew();
            var record = ServerDataManager.Instance!;
            // Only the entry for token 7 has a rewarded id, so a non-empty value means that the
            // matching entry was applied. Each step runs a frame, and the short sleep gives the
            // network real time.
            while (record.PrimaryRewardedId.Length == 0 && clock.Elapsed < Patience)
            {
                host.Step();
                Thread.Sleep(2);
            }
            // A reply the client refused would leave the record empty: say why.
            Assert.True(record.PrimaryRewardedId.Length > 0, "no configuration applied: " + string.Join(" | ", host.Log.Lines));
            // Let an install report still on its way arrive.
            for (int i = 0; i < 30; i++)
            {
                // The extra frames also give an unwanted second report the chance to show up in
                // the count.
                host.Step();
                Thread.Sleep(2);
            }
            Assert.Empty(host.Log.Errors);
            int isads = Prefs.GetInt(PrefKeys.isads);
            // Saves the state that the next launch depends on.
            Prefs.Flush();
            return (InstallCount(), record, isads);
        }
        finally
        {
            // Swapped before the disposal, so the static Prefs is not left pointing at a closed
            // store.
            Prefs.Store = new MemoryPreferenceStore();
            prefs.Dispose();
        }
    }

    private int InstallCount()
    {
        // Reads the server's database file directly, while the server is still running.
        var store = new SqliteGameStore(Path.Combine(DataDir, StoreFactory.SqliteFileName));
        return store.ListInstallsAsync().GetAwaiter().GetResult().Count;
    }

    [Fact]
    public void First_start_reports_once_second_start_not_and_the_matching_entry_with_adverts_off_is_applied()
    {
        var first = StartGame();

        Assert.Equal(1, first.Installs);
        Assert.Equal(("Ridgeline", "7", "zi-7", "zr-7", "pa-7", "pi-7", "pr-7"),
            (first.Record.GameName, first.Record.TokenNum, first.Record.PrimaryInterstitialId, first.Record.PrimaryRewardedId,
             first.Record.BackupAppId, first.Record.BackupInterstitialId, first.Record.BackupRewardedId));
        Assert.Equal(0, first.IsAds);

        var second = StartGame();

        // The count covers both launches, so 1 means that the second sent nothing new.
        Assert.Equal(1, second.Installs);
        Assert.Equal("zi-7", second.Record.PrimaryInterstitialId);
        Assert.Equal(0, second.IsAds);
    }
}

/// <summary>The game's process-wide state is one per process: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameClientCollection
{
    public const string Name = "game client";
}
