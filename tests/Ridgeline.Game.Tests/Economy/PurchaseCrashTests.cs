/*
 * Starts a child program six times on one folder, kills it after a random number of output lines
 * and then opens the store to balance the books. ChildDll finds the program, and SpentOn turns the
 * saved goods back into the coins they cost. The folder is kept between runs, so each later child
 * starts on the file the previous kill left behind.
 */
using System.Diagnostics;
using Ridgeline.Engine.Storage;
using Ridgeline.Game.Core;
using EconomyData = Ridgeline.Game.Content.Economy.Economy;

namespace Ridgeline.Game.Tests.Economy;

/// <summary>
/// A child process buys in the real armory and item shop frame after frame and is killed with
/// SIGKILL at random moments. Whatever the file holds afterwards, every coin ever paid is either
/// still in the balance or paid for something the player owns: never spent without the item,
/// never an item without its coins.
/// </summary>
public sealed class PurchaseCrashTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ridgeline-purchases-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string ChildDll()
    {
        // <tests>/Ridgeline.Game.Tests/bin/<Configuration>/<tfm>/ → <tests>/Ridgeline.PrefsCrashChild/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfm.Parent!;
        var testsRoot = configuration.Parent!.Parent!.Parent!;
        // Configuration and framework names are taken from the running tests, so a Debug run looks
        // for a Debug child.
        string dll = Path.Combine(testsRoot.FullName, "Ridgeline.PrefsCrashChild", "bin", configuration.Name, tfm.Name, "Ridgeline.PrefsCrashChild.dll");
        Assert.True(File.Exists(dll), $"crash child not built at {dll}");
        return dll;
    }

    /// <summary>Coins the saved items stand for: packs of the first size, upgrade levels above the first, rifles beyond the first.</summary>
    private static int SpentOn(SqlitePreferenceStore s)
    {
        // Two of each are there from the first start, so only the surplus was bought.
        int medic = s.GetInt(PrefKeys.medic_pack_count) - 2, air = s.GetInt(PrefKeys.air_strike_count) - 2;
        var medicPack = EconomyData.MedicPacks[0];
        var airPack = EconomyData.AirStrikePacks[0];
        // A remainder would be part of a pack. If a pack held 3, a count of 5 would be one pack
        // and a count of 6 would fail.
        Assert.True(medic >= 0 && medic % medicPack.Items == 0, $"medic kits {medic + 2}");
        Assert.True(air >= 0 && air % airPack.Items == 0, $"air strikes {air + 2}");
        int spent = medic / medicPack.Items * medicPack.Price.Coins + air / airPack.Items * airPack.Price.Coins;
        for (int n = 1; n <= EconomyData.RifleCount; n++)
        {
            var rifle = EconomyData.Rifle(n)!;
            if (n > 1 && s.GetInt(PrefKeys.weapons_unlocked(n)) == 1) spent += rifle.Price.Coins;
            foreach (var line in new[] { rifle.Damage, rifle.Zoom, rifle.ClipSize })
            {
                // A line without a stored level counts as its initial one, which cost nothing.
                int level = s.GetInt(PrefKeys.weapon_upgrade(n, line.Kind), line.Initial);
                Assert.InRange(level, line.Initial, line.Final);
                // Each level has its own price: going from 1 to 3 adds Prices[2] and Prices[3].
                for (int l = line.Initial + 1; l <= level; l++) spent += line.Prices[l];
            }
        }
        return spent;
    }

    [Fact]
    public void A_kill_during_purchases_never_leaves_coins_spent_without_the_item_or_the_reverse()
    {
        string dll = ChildDll();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The fixed seed repeats the line counts and delays, but where the kill lands still
        // depends on process timing.
        var random = new Random(20261224);
        int purchasesSeen = 0;

        for (int run = 0; run < 6; run++)
        {
            // The upper bound is exclusive, so 20 to 299 lines are awaited.
            int framesBeforeKill = random.Next(20, 300);
            int frames = 0;
            var enough = new ManualResetEventSlim();
            var errors = new System.Text.StringBuilder();
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(_folder);
            start.ArgumentList.Add("--purchases");
            using var child = new Process { StartInfo = start };
            child.OutputDataReceived += (_, e) =>
            {
                // Output arrives on other threads, hence the interlocked count. Null marks the end
                // of the stream and is not progress.
                if (e.Data is not null && Interlocked.Increment(ref frames) >= framesBeforeKill) enough.Set();
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null && e.Data.StartsWith("[Error]", StringComparison.Ordinal)) lock (errors) errors.AppendLine(e.Data);
            };
            child.Start();
            child.BeginOutputReadLine();
            // Both streams must be drained, or a full pipe could block the child before it is
            // killed.
            child.BeginErrorReadLine();
            bool progressed = enough.Wait(TimeSpan.FromSeconds(90));
            // Moves the kill by 0 to 9 milliseconds, so that it is not tied to the moment a line
            // is printed.
            Thread.Sleep(random.Next(0, 10));
            if (!child.HasExited) child.Kill();
            // Waiting without a timeout also lets the redirected output finish, so errors is
            // complete when it is read below.
            child.WaitForExit();

            Assert.True(progressed, $"run {run}: the child made no progress (exit {child.ExitCode}): {errors}");
            // 128 plus 9, the number of SIGKILL; a child that ended by itself would not give this
            // code.
            Assert.Equal(137, child.ExitCode);
            Assert.Equal("", errors.ToString());

            using var store = SqlitePreferenceStore.Open(_folder);
            Assert.True(store.IsPersistent);
            int earned = store.GetInt("test_earned"), coins = store.GetInt(PrefKeys.total_coins), spent = SpentOn(store);
            Assert.True(coins >= 0, $"run {run}: balance {coins}");
            // With 500 earned, 300 held and 200 in goods the books balance. Coins taken without
            // the item would leave 300 and 0, an item without payment 500 and 200.
            Assert.True(earned == coins + spent, $"run {run}: {earned} coins paid, {coins} held and {spent} worth of goods owned");
            purchasesSeen = spent;
        }
        // The runs really bought things (not a file that only ever earned).
        Assert.True(purchasesSeen > 1000, $"only {purchasesSeen} coins were spent");
    }
}
