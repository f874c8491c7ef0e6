/*
 * Drives the built mission through simulated keyboard, mouse, pointer and gamepad input. Playing
 * builds level 1, presses start and steps until the opening pan is over, and the tests then feed
 * input and step frames so the game can react. Input changes nothing by itself: each effect is
 * read only after a step. Playing and Tap are internal because the HUD tests start from the same
 * state.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Game.Content;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Tests.Mission.MissionFixture;

namespace Ridgeline.Game.Tests.Mission;

using Input = Ridgeline.Engine.Input;

/// <summary>The built mission played with a mouse and keyboard: pause key, quick clicks, the cursor.</summary>
public class PcControlTests
{
    /// <summary>
    /// Entry 0 is padding, as the only level here is number 1, with two waves of 2 or 3 soldiers.
    /// </summary>
    private static readonly int[] Waves = new[] { 0, 2 };
    private static readonly int[] WaveSizeBounds = new[] { 0, 4 };

    internal static MissionContent Content()
    {
        var envs = new Template?[] { null, Environment("env_1", 4, 0, 0) };
        return new MissionContent(envs, envs.Select(_ => Pose.At(0f, 0f, 0f)).ToArray(),
            Waves: Waves, WaveSizeBounds: WaveSizeBounds, Humvees: new int[2], Helis: new int[2],
            Enemies: EnemyTemplates.All);
    }

    /// <summary>Level 1 built, started and played until the opening pan is over.</summary>
    internal static MissionObjects Playing(HeadlessHost host)
    {
        // Input is switched on before the scene is loaded, so the mission has it from its first
        // frame.
        host.UseInput();
        NoArmour();
        GameManager.level_no = 1;
        MissionObjects? built = null;
        var content = Content();
        host.RegisterScene(SceneNames.mission, () => built = MissionScene.Build(content));
        host.LoadScene(SceneNames.mission);
        host.Step();
        built!.StartButton.Click();
        var look = GameObject.FindWithTag(Tags.Player)!.GetComponent<MouseLook>()!;
        // The look component raises this flag once the opening pan has finished. Asserting the
        // wait makes a pan that never ends fail here and not in some later check.
        Assert.True(host.StepUntil(() => look.is_flag_ignore_limit, 600));
        // Thirty more frames let the view settle before a test records or changes anything.
        host.Step(30);
        return built;
    }

    /// <summary>
    /// Presses and releases with no frame between, so the key is already up when the game next
    /// looks. A tap only works where the game reacts to the press itself and not to the key being
    /// held.
    /// </summary>
    internal static void Tap(Key key)
    {
        Input.SetKey(key, true);
        Input.SetKey(key, false);
    }

    [Fact]
    public void Escape_pauses_in_play_frees_the_cursor_and_escape_again_resumes_and_captures_it()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        Assert.True(Input.CursorCaptured);

        Tap(Key.Escape);
        host.Step(2);
        Assert.Equal((InGameGUI.ModePaused, 0f), (m.Gui.Mode, Time.TimeScale));
        Assert.True(m.Gui.pause_panel!.ActiveSelf);
        Assert.False(Input.CursorCaptured);

        Tap(Key.Escape);
        host.Step(2);
        Assert.Equal((InGameGUI.ModePlay, 1f), (m.Gui.Mode, Time.TimeScale));
        Assert.False(m.Gui.pause_panel.ActiveSelf);
        Assert.True(Input.CursorCaptured);
    }

    [Fact]
    public void The_pad_start_button_pauses_too_but_escape_leaves_an_open_item_shop_to_itself()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        // Unlike Tap, the button stays down for a whole frame before it is let go.
        Input.SetGamepadButton(GamepadButton.Start, true);
        host.Step();
        Input.SetGamepadButton(GamepadButton.Start, false);
        host.Step();
        Assert.Equal(InGameGUI.ModePaused, m.Gui.Mode);
        m.ResumeButton.Click();

        // Any active object in store_panel counts as an open shop, so a bare one will do.
        var shop = new GameObject("store_panel");
        m.Gui.store_panel = shop;
        Time.TimeScale = 0f; // the shop holds the game still while it is open
        Tap(Key.Escape);
        host.Step(2);
        // The mode stays at play because Escape was left to the shop, yet the cursor is free so
        // that the shop can be clicked.
        Assert.Equal(InGameGUI.ModePlay, m.Gui.Mode);
        Assert.False(Input.CursorCaptured);
    }

    [Theory]
    [InlineData(InputDevice.Touch)] // through the touch fire button, which the mouse also holds
    [InlineData(InputDevice.KeyboardMouse)] // through the desktop's own fire input, the touch buttons put away
    public void A_mouse_press_and_release_within_one_frame_fires_the_rifle_once(InputDevice device)
    {
        using var host = new HeadlessHost();
        Playing(host);
        Input.ActiveDevice = device;
        host.Step(2);
        var gun = GameObject.FindWithTag(Tags.Player)!.GetComponent<GunHanddle>()!.CurrentGun!;
        int before = gun.bullet_missed;

        // Both events arrive before the next step, so a game that only asked whether the button is
        // down would miss the shot.
        Input.SetMouseButton(MouseButton.Left, true);
        Input.SetMouseButton(MouseButton.Left, false);
        // Ninety frames give the bullet time to be counted as a miss, and give an unwanted second
        // shot time to show up.
        host.Step(90);

        Assert.Equal(before + 1, gun.bullet_missed); // into the empty sky: counted as a miss
    }

    [Fact]
    public void Mouse_motion_and_drags_while_paused_do_not_move_the_aim_after_resume()
    {
        using var host = new HeadlessHost();
        var m = Playing(host);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var look = player.GetComponent<MouseLook>()!;
        var before = player.Transform.Rotation;

        m.PauseButton.Click();
        host.Step();
        // The pointer is held down and dragged from (900, 500) to (710, 652) while raw mouse
        // motion is added as well, which covers both ways of turning the view.
        Input.PointerDown(0, new Vector2(900, 500));
        for (int i = 0; i < 20; i++)
        {
            Input.AddMouseDelta(new Vector2(35, -20));
            Input.PointerMove(0, new Vector2(900 - 10 * i, 500 + 8 * i));
            host.Step();
        }
        Input.PointerUp(0);
        host.Step();
        m.ResumeButton.Click();
        // Motion stored up during the pause would be applied in these frames after the resume.
        host.Step(60);

        // The dot product is the cosine of half the angle between the two rotations, so 0.99999
        // allows a turn of about half a degree.
        Assert.True(Quaternion.Dot(before, player.Transform.Rotation) > 0.99999f,
            $"the view moved: yaw {look.rotationX}, pitch {look.rotationY}");
    }
}
