/*
 * Checks what holding the fire button logs when the player or its input controller is missing, and
 * that the controller picks up the rifle switcher on its own object. The first two tests build the
 * button, hold a pointer on it for some frames and count matching log messages. The third calls
 * the controller directly, without a button or a frame.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

using Input = Ridgeline.Engine.Input;

public class FireButtonTests
{
    private const string NoPlayer = "Player object is not found";
    private const string NoController = "FPSInputController is not found on player";

    /// <summary>
    /// The host must exist before this runs. The button covers 1000..1150 x 500..650, so the tests'
    /// pointer at (1050, 550) is inside it.
    /// </summary>
    private static Button FireButton()
    {
        UiScreen.Set(1280, 720);
        var canvas = new GameObject("hud").AddComponent<Canvas>();
        var obj = new GameObject("fire_btn", canvas.Transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(1000f, 500f), new Vector2(150f, 150f));
        var button = obj.AddComponent<Button>();
        obj.AddComponent<continous_clicked>();
        return button;
    }

    [Fact]
    public void Without_a_player_the_fire_button_says_so_once()
    {
        using var host = new HeadlessHost().UseInput();
        FireButton();
        Input.PointerDown(0, new Vector2(1050f, 550f));
        // Five held frames must still give a single message.
        host.Step(5);

        Assert.Equal(1, host.Log.Count(NoPlayer));
    }

    [Fact]
    public void A_player_without_the_input_controller_is_reported_on_every_held_frame()
    {
        using var host = new HeadlessHost().UseInput();
        _ = new GameObject("player") { Tag = Tags.Player };
        FireButton();
        host.Step();

        Input.PointerDown(0, new Vector2(1050f, 550f));
        // Four held frames give four messages, and the three after the release add none.
        host.Step(4);
        Input.PointerUp(0);
        host.Step(3);

        Assert.Equal(0, host.Log.Count(NoPlayer));
        Assert.Equal(4, host.Log.Count(NoController));
    }

    [Fact]
    public void The_input_controller_finds_the_rifle_switcher_on_its_object()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("player") { Tag = Tags.Player };
        var switcher = player.AddComponent<GunHanddle>();
        var input = player.AddComponent<FPSInputController>();

        // No frame has run yet, so the reference must already be there without a step.
        Assert.Same(switcher, input.gunHanddle);
        input.shoot_pressed(); // no rifle selected: nothing to fire, nothing breaks
        input.zoom_pressed();
    }
}
