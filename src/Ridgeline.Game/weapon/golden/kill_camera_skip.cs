using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// On the HUD while the kill camera runs: the play controls are put away so the camera's view is
/// clear, a skip hint (a button for touch) shows, and the skip key (Space, Enter, a pad's A)
/// jumps the kill camera to its end: the kill still lands and time runs at 1 again. The play
/// controls come back when the camera is home, unless the mission has ended meanwhile.
/// </summary>
public sealed class kill_camera_skip : Component
{
    public InGameGUI? gui;
    public Button? skip_button;
    public Text? skip_caption;

    private bool _hidHud;
    private InputDevice? _captionFor;

    protected override void Start()
    {
        if (skip_button != null)
        {
            skip_button.OnClick = skip;
            skip_button.GameObject.SetActive(false);
        }
    }

    /// <summary>Skips every kill camera now running.</summary>
    public static void skip()
    {
        foreach (var bullet in FindObjectsOfType<golden_effect_controller>()) bullet.skip_to_end();
        foreach (var camera in FindObjectsOfType<goBack_to_player>())
            if (camera.start_going_back) camera.finish_now();
    }

    protected override void Update()
    {
        bool running = golden_effect_controller.is_golden_bullet;
        bool playing = gui == null || (!gui.IsDestroyed && gui.Mode == InGameGUI.ModePlay && !gui.is_game_ended);
        if (running && playing && Time.TimeScale > 0f && Input.GetButtonDown(InputBindings.SkipKillCamera))
        {
            skip();
            running = golden_effect_controller.is_golden_bullet;
        }
        Show(running && playing);
    }

    private void Show(bool on)
    {
        var hud = gui?.ingame_penel;
        if (on)
        {
            if (hud != null && hud.ActiveSelf)
            {
                hud.SetActive(false);
                _hidHud = true;
            }
        }
        else if (_hidHud)
        {
            _hidHud = false;
            if (hud != null && gui is { Mode: InGameGUI.ModePlay, is_game_ended: false }) hud.SetActive(true);
        }
        if (skip_button == null) return;
        if (skip_button.GameObject.ActiveSelf != on) skip_button.GameObject.SetActive(on);
        if (on && skip_caption != null && _captionFor != Input.ActiveDevice)
        {
            _captionFor = Input.ActiveDevice;
            skip_caption.Value = Input.ActiveDevice switch
            {
                InputDevice.KeyboardMouse => "SPACE  SKIP",
                InputDevice.Gamepad => "A  SKIP",
                _ => "SKIP",
            };
        }
    }
}
