using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.Tests.Storage;
using Ridgeline.Engine.Tests.Support;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests.Core;

/// <summary>A process that played and was reset is, static field for static field, a fresh one.</summary>
public class ProcessResetTests
{
    /// <summary>What a reset rightly keeps: caches of code and type facts, and the test harness's own wiring.</summary>
    private static readonly string[] Kept =
    {
        "Ridgeline.Engine.ComponentType.Cache",          // method tables per component type: facts about code
        "Ridgeline.Engine.ComponentType._preparing",     // those tables were read ahead once
        "Ridgeline.Engine.Rendering.ProceduralTextures.Cache", // generated pixels, the same for the same request
        "Ridgeline.Engine.Physics.PhysicsWarmUp._done",  // the contact code was run once: compiled, nothing kept
        "Ridgeline.Engine.Physics.PhysicsWarmUp._running", // that run's finished worker (waited for by the reset)
        "Ridgeline.Engine.Physics.PhysicsWarmUp._simulationStarted", // the first simulation was made ahead once; later worlds make their own
        "Ridgeline.Engine.Physics.ContactsAhead+Worker._thread", // the contact search thread: idle, keeps nothing between jobs
        "Ridgeline.Engine.Navigation.SearchWorker._thread", // the path search thread: idle, keeps nothing between searches
        "Ridgeline.Engine.ProcessState.Resets",          // the game's own resets register here too
        "Ridgeline.Engine.Log.Sinks",                    // the test's log capture
        "Ridgeline.Engine.Log.<ToConsole>k__BackingField", // the test's quiet console
        "Ridgeline.Engine.World._current",              // a new world each reset: set in both
        "Ridgeline.Engine.Storage.Prefs._store",        // a fresh in-memory store each reset: set in both
    };

    private static SortedDictionary<string, string> FreshProcess()
    {
        string dll = CrashTests.ChildDll();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--statics");
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the child did not finish");
        Assert.True(child.ExitCode == 0, stderr.Result);
        var fresh = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = line.IndexOf('=');
            fresh[line[..eq]] = line[(eq + 1)..].TrimEnd('\r');
        }
        return fresh;
    }

    /// <summary>A little of everything: bodies and triggers, a canvas, sounds and a listener, input, time, fog.</summary>
    private static void Play(HeadlessHost host)
    {
        Time.TimeScale = 0.5f;
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var ui = new GameObject("hud");
        ui.AddComponent<Canvas>();
        var label = new GameObject("label");
        label.Transform.SetParent(ui.Transform, false);
        label.AddComponent<Ridgeline.Engine.UI.Text>().Value = "12";
        var ears = new GameObject("camera");
        ears.Tag = Camera.MainCameraTag;
        ears.AddComponent<Camera>();
        ears.AddComponent<AudioListener>();
        var source = ears.AddComponent<AudioSource>();
        source.Clip = AudioClip.Synthesize("hush", 0.5, 8000, _ => 0f);
        source.Play();
        AudioListener.Volume = 0.3f;
        RenderSettings.FogDensity = 0.2f;
        Screen.SetSize(800, 600);
        host.Step(30);
        Ridgeline.Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 50f);
        GameRandom.Range(0f, 1f);
    }

    [Fact]
    public void A_reset_process_equals_a_fresh_one()
    {
        var fresh = FreshProcess();
        using (var host = new HeadlessHost()) Play(host);
        ProcessState.ResetAll();
        var reset = StaticSnapshot.Of(typeof(World).Assembly);

        var differences = fresh.Keys.Union(reset.Keys)
            .Where(k => !Kept.Contains(k))
            .Where(k => fresh.GetValueOrDefault(k) != reset.GetValueOrDefault(k))
            .Select(k => $"{k}: fresh {fresh.GetValueOrDefault(k) ?? "(absent)"}, after reset {reset.GetValueOrDefault(k) ?? "(absent)"}")
            .ToList();
        Assert.True(differences.Count == 0, "left over after a reset:\n" + string.Join("\n", differences));
    }
}
