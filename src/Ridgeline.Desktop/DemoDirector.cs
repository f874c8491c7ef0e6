using Ridgeline.Engine;
using Ridgeline.Game.Autoplay;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Desktop;

/// <summary>
/// Scripted looks at the game for screenshots and soak runs in a window (<c>--autoplay</c>,
/// <c>--demo NAME</c>). It drives the game only through what a player has: the start button,
/// the rifle's controls and the autoplay harness.
/// </summary>
internal sealed class DemoDirector : Component
{
    public const string Zoom = "zoom", Golden = "golden", Play = "play";

    /// <summary>Set when the scripted moment has come; the loop writes the screenshot then.</summary>
    public static bool MomentReached { get; private set; }

    public string Demo = Play;
    private double _playSince = -1;
    private bool _zoomed;
    private double _goldenSince = -1;

    /// <summary>Adds the director (and the autoplay harness where the demo wants it) to the open scene.</summary>
    public static void Attach(LaunchOptions o)
    {
        MomentReached = false;
        if (!o.Autoplay && o.Demo == null) return;
        var obj = new GameObject("demo_director");
        var director = obj.AddComponent<DemoDirector>();
        director.Demo = o.Demo ?? Play;
        if (o.Autoplay || director.Demo != Zoom) obj.AddComponent<autoplay_driver>();
    }

    protected override void Update()
    {
        var gui = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
        if (gui == null) return;
        if (Demo == Zoom)
        {
            if (gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
            if (gui.Mode != InGameGUI.ModePlay) return;
            if (_playSince < 0) _playSince = Time.GameTime;
            // After the opening pan, into the scope at the strongest zoom.
            if (!_zoomed && Time.GameTime - _playSince > 3.0)
            {
                var handdle = GameObject.FindWithTag(Tags.Player)?.GetComponent<GunHanddle>();
                handdle?.Zoom();
                var slider = handdle?.CurrentGun?.zoom_slider;
                if (slider != null) slider.Value = slider.MaxValue;
                _zoomed = true;
                _playSince = Time.GameTime;
            }
            if (_zoomed && Time.GameTime - _playSince > 1.0) MomentReached = true;
            return;
        }
        if (Demo == Golden)
        {
            if (!golden_effect_controller.is_golden_bullet) return;
            if (_goldenSince < 0) _goldenSince = Time.UnscaledTime;
            if (Time.UnscaledTime - _goldenSince > 0.5) MomentReached = true;
        }
    }
}
