using Ridgeline.Engine;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// What a --bench run actually timed: for each timed frame the HUD's mode (start panel, play,
/// pause, results, kill camera) and how many soldiers were alive, summarised in one line so a
/// figure is never read as play when it was the paused start panel.
/// </summary>
internal sealed class BenchSubject
{
    private readonly Dictionary<string, int> _modes = new(StringComparer.Ordinal);
    private long _soldierFrames;
    private int _frames;

    /// <summary>True once the mission is being played (or the scene has no mission HUD at all).</summary>
    public static bool InPlay()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        return gui == null || gui.Mode == InGameGUI.ModePlay;
    }

    public void Sample()
    {
        _frames++;
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        string mode = gui == null ? "no mission" : gui.Mode switch
        {
            InGameGUI.ModeWaiting => "start panel (paused)",
            InGameGUI.ModePlay when golden_effect_controller.is_golden_bullet => "kill camera",
            InGameGUI.ModePlay => "play",
            InGameGUI.ModePaused => "pause menu",
            _ => "results",
        };
        _modes[mode] = _modes.GetValueOrDefault(mode) + 1;
        _soldierFrames += GameObject.FindGameObjectsWithTag(Tags.enemy_soldier).Length;
    }

    public string Describe()
    {
        var parts = _modes.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}");
        double soldiers = _frames == 0 ? 0 : (double)_soldierFrames / _frames;
        return FormattableString.Invariant(
            $"bench measured: level {GameManager.level_no}, frames by mode: {string.Join(", ", parts)}; {soldiers:0.0} soldiers on the field on average");
    }
}
