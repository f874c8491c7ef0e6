/*
 * Plays out the demos that follow a mission from start to result. Update calls LoopDemo once per
 * frame with the current InGameGUI, and a true return stops Update there, even while the demo is
 * still waiting. Seconds count from the first frame seen outside ModeWaiting, and each case sets
 * MomentReached when its look is on screen.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Game.Content.Audio;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;

namespace Ridgeline.Desktop;

/// <summary>The mission loop's looks: results, loading screen, tutorial hint, radio caption.</summary>
internal sealed partial class DemoDirector
{
    public const string Won = "won", Lost = "lost", Loading = "loading", Hint = "hint", Caption = "caption";

    /// <summary>
    /// Negative means the clock has not started; LoopDemo stamps it once, so the times in the cases
    /// are seconds since the mission left ModeWaiting.
    /// </summary>
    private double _loopSince = -1;
    private bool _loopActed;

    /// <summary>True when the demo is one of these (and was handled).</summary>
    private bool LoopDemo(InGameGUI gui)
    {
        if (Demo is not (Won or Lost or Loading or Hint or Caption)) return false;
        // Won is left out because Attach gives that demo an autoplay_driver; the others have to be
        // started here.
        if (Demo != Won && gui.Mode == InGameGUI.ModeWaiting) FindObjectOfType<game_starter>()?.start_the_game();
        if (_loopSince < 0 && gui.Mode != InGameGUI.ModeWaiting) _loopSince = Time.GameTime;
        if (_loopSince < 0) return true;
        double t = Time.GameTime - _loopSince;
        switch (Demo)
        {
            case Won:
                // The autoplay wins; the panel shows once the end mode is reached.
                if (gui.is_game_ended && gui.Mode == InGameGUI.ModeOver) MomentReached = true;
                break;
            case Lost:
                // _loopActed keeps the damage to a single message, although this case runs every
                // frame.
                if (!_loopActed && t > 2.0)
                {
                    GameObject.FindWithTag(Tags.Player)?.SendMessage(Messages.make_damage, 200f);
                    _loopActed = true;
                }
                if (gui.is_game_ended && gui.Mode == InGameGUI.ModeOver) MomentReached = true;
                break;
            case Loading:
                if (!_loopActed && t > 1.0)
                {
                    MissionAudio.ClearCache(); // a cold load, so the bar has work to follow
                    gui.restart_btn_pressed();
                    _loopActed = true;
                }
                var screen = gui.loading_obj?.GetComponent<loading_text>();
                // Accepts a label from 40% up, except 99%: "40%" passes, "39%" parses but is too
                // low, and "5%" is too short.
                if (screen?.percentage_loaded is { } p && p.Value.EndsWith('%') && p.Value.Length >= 3 && p.Value != "99%"
                    && int.TryParse(p.Value.TrimEnd('%'), out int percent) && percent >= 40)
                    MomentReached = true;
                break;
            case Hint:
                // Face the soldier the nearest marker flies to; the moment is that marker closing in.
                var marker = FindObjectsOfType<hint_mover>().Where(m => !m.IsDestroyed && m.enemy_player != null)
                    .OrderBy(m => Vector3.Distance(m.Transform.Position, m.enemy_player!.Transform.Position)).FirstOrDefault();
                if (marker == null) break;
                var player = GameObject.FindWithTag(Tags.Player);
                var camera = Ridgeline.Engine.Rendering.Camera.Main;
                if (player == null || camera == null) break;
                foreach (var look in player.GetComponentsInChildren<Ridgeline.Game.Weapon.MouseLook>()) look.Enabled = false;
                var soldierAt = marker.enemy_player!.Transform.Position + new Vector3(0f, 1f, 0f);
                var want = MathUtil.LookRotation(soldierAt - camera.Transform.Position);
                var below = Quaternion.Inverse(player.Transform.Rotation) * camera.Transform.Rotation;
                // below is the camera's rotation relative to the player, so want times its inverse
                // gives the player rotation that leaves the camera facing exactly along want.
                player.Transform.Rotation = want * Quaternion.Inverse(below);
                if (Vector3.Distance(marker.Transform.Position, marker.enemy_player.Transform.Position) < 14f) MomentReached = true;
                break;
            case Caption:
                if (t > 0.8) MomentReached = true;
                break;
        }
        return true;
    }
}
