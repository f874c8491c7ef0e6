using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Hosting;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Tests.Aiming;

using Input = Ridgeline.Engine.Input;

/// <summary>A player with touch aiming and a view camera, the HUD, and optionally an environment's view limits.</summary>
public sealed class AimRig
{
    public const int Finger = 3;

    public required HeadlessHost Host;
    public required MouseLook Look;
    public required InGameGUI Gui;
    public required Camera Camera;

    /// <summary>One frame per physics step, so frames and aiming steps line up one to one.</summary>
    public static AimRig Build(HeadlessHost host, Vector3? limits = null, float fov = 40f)
    {
        host.UseInput();
        var hud = new GameObject("hud") { Tag = Tags.ingamegui };
        var gui = hud.AddComponent<InGameGUI>();
        if (limits is { } l)
        {
            var env = new GameObject("env") { Tag = Tags.env };
            env.AddComponent<array_start_pos>().rot_x_limits = l;
        }
        var player = new GameObject("player") { Tag = Tags.Player };
        var look = player.AddComponent<MouseLook>();
        // The aiming noise is random; without it a drag turns the view by an exact amount.
        look.noiseX = look.noiseY = 0f;
        var camObj = new GameObject("camera", player.Transform) { Tag = Tags.MainCamera };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return new AimRig { Host = host, Look = look, Gui = gui, Camera = camera };
    }

    public Transform Player => Look.Transform;

    /// <summary>Steps until the opening pan is over.</summary>
    public void FinishPan()
    {
        Assert.True(Host.StepUntil(() => Look.is_flag_ignore_limit, 600), "the opening pan never ended");
    }

    /// <summary>Puts a finger down, then moves it by <paramref name="perFrame"/> for the given frames.</summary>
    public void Drag(Vector2 start, Vector2 perFrame, int frames, bool isVirtual = false)
    {
        Input.PointerDown(Finger, start, isVirtual);
        Host.Step();
        var at = start;
        for (int i = 0; i < frames; i++)
        {
            at += perFrame;
            Input.PointerMove(Finger, at);
            Host.Step();
        }
        Input.PointerUp(Finger);
        Host.Step();
    }

    /// <summary>The zoom slider on a HUD canvas, a tall bar filling upwards at the right edge of a 1280 × 720 screen.</summary>
    public Slider ZoomSlider()
    {
        UiScreen.Set(1280, 720);
        var canvas = new GameObject("hud_canvas").AddComponent<Canvas>();
        var obj = new GameObject("zoom_slider", canvas.Transform);
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(1200f, 100f), new Vector2(60f, 500f));
        var slider = obj.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        Look.slider_obj = obj;
        return slider;
    }
}
