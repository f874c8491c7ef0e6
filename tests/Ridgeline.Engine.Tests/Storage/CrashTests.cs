using System.Diagnostics;
using Ridgeline.Engine.Storage;

namespace Ridgeline.Engine.Tests.Storage;

/// <summary>
/// A child process writes preferences frame after frame and is killed with SIGKILL at random moments;
/// whatever it reported as flushed must be there, intact, when the file is opened again.
/// </summary>
public class CrashTests : StorageTestBase
{
    internal static string ChildDll()
    {
        // <tests>/Ridgeline.Engine.Tests/bin/<Configuration>/<tfm>/ → <tests>/Ridgeline.PrefsCrashChild/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfm.Parent!;
        var testsRoot = configuration.Parent!.Parent!.Parent!;
        string dll = Path.Combine(testsRoot.FullName, "Ridgeline.PrefsCrashChild", "bin", configuration.Name, tfm.Name, "Ridgeline.PrefsCrashChild.dll");
        Assert.True(File.Exists(dll), $"crash child not built at {dll}");
        return dll;
    }

    [Fact]
    public void Values_flushed_before_a_kill_survive_every_kill()
    {
        string dll = ChildDll();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var random = new Random(20240611);
        int lastReported = -1;

        // Each run continues in the same folder, so every run also starts from a file left by a kill.
        for (int run = 0; run < 5; run++)
        {
            int progressBeforeKill = random.Next(1, 400);
            int reportsThisRun = 0;
            int highest = lastReported;
            var enough = new ManualResetEventSlim();
            var errors = new System.Text.StringBuilder();

            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(Folder.Path);
            using var child = new Process { StartInfo = start };
            child.OutputDataReceived += (_, e) =>
            {
                // A line cut by the kill is a prefix of the real number: smaller, so still a safe claim.
                if (e.Data is null || !int.TryParse(e.Data, out int n)) return;
                Volatile.Write(ref highest, Math.Max(Volatile.Read(ref highest), n));
                if (Interlocked.Increment(ref reportsThisRun) >= progressBeforeKill) enough.Set();
            };
            child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            bool progressed = enough.Wait(TimeSpan.FromSeconds(60));
            Thread.Sleep(random.Next(0, 15));
            if (!child.HasExited) child.Kill();
            child.WaitForExit();

            Assert.True(progressed, $"run {run}: child made no progress (exit {child.ExitCode}): {errors}");
            Assert.Equal(137, child.ExitCode);
            Assert.Equal("", errors.ToString());
            Assert.True(highest > lastReported, $"run {run} did not continue where the last stopped");
            lastReported = highest;

            Captured.Clear();
            using var store = SqlitePreferenceStore.Open(Folder.Path);
            Assert.True(store.IsPersistent);
            Assert.Empty(Captured.Entries);
            Assert.Empty(Folder.AsideEntries());
            var missing = Enumerable.Range(0, lastReported + 1).Where(i => store.GetInt("k" + i, -1) != i).Take(5).ToList();
            Assert.True(missing.Count == 0, $"run {run}: up to {lastReported} reported, wrong or missing: {string.Join(", ", missing)}");
            // The kill may land after a flush but before its report, so the file can be ahead by frames, never behind.
            Assert.InRange(store.GetInt("last", -1), lastReported, int.MaxValue);
            lastReported = store.GetInt("last");
        }
    }
}
