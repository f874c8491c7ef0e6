using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Rifles;
using Ridgeline.Game.Core;
using Ridgeline.Game.Weapon;

namespace Ridgeline.Game.Content;

/// <summary>What <see cref="PlayerRig.Build"/> put on the player.</summary>
public sealed record PlayerRigObjects(
    GunHanddle Handdle,
    Gun?[] Guns,
    Camera RifleCamera,
    GameObject ScopePanel,
    Slider ZoomSlider,
    Button FireButton,
    Button ZoomButton,
    GameObject Controls);

/// <summary>
/// Puts the rifle rig on the player: the switcher with the three rifles in rifle-number order
/// (element 0 a placeholder), the rifle camera that draws only the rifle layer over the world,
/// the crosshair, the scope overlay, and the fire and zoom buttons with the zoom slider.
/// The view controller and input controller, when they exist, are the aiming code's; without
/// them the buttons reach the switcher directly.
/// </summary>
public static class PlayerRig
{
    public const int ScopeSortOrder = -10, ControlsSortOrder = -5;
    public const float ScopeRadius = 330f;

    public static PlayerRigObjects Build(GameObject player, Camera mainCamera)
    {
        // The player's own colliders must never stop its own shot.
        player.Layer = Layers.PlayerOwn;
        mainCamera.CullingMask &= ~Layers.Bit(Layers.Rifle);

        var rifleCameraObject = new GameObject("rifle_camera", mainCamera.Transform);
        var rifleCamera = rifleCameraObject.AddComponent<Camera>();
        rifleCamera.Depth = mainCamera.Depth + 1f;
        rifleCamera.ClearDepthOnly = true;
        rifleCamera.DrawSky = false;
        rifleCamera.CullingMask = Layers.Bit(Layers.Rifle);
        rifleCamera.FieldOfView = 55f;
        rifleCamera.NearClip = 0.01f;
        rifleCamera.FarClip = 10f;

        var crosshair = RifleModels.Crosshair(rifleCameraObject.Transform);

        var (_, scopePanel, headShot) = BuildScope();
        var (controls, slider, fireButton, zoomButton) = BuildControls();

        var holder = new GameObject("rifles", mainCamera.Transform);
        var guns = new Gun?[RifleModels.Looks.Length + 1];
        for (int n = 1; n < guns.Length; n++)
        {
            var gun = RifleModels.Build(n, holder.Transform);
            gun.NormalCamera = mainCamera;
            gun.zoom_panel = scopePanel;
            gun.zoom_slider = slider;
            gun.crosshair_anim = crosshair;
            gun.head_shot_obj = headShot;
            gun.ingame_music = GameObject.FindWithTag(Tags.ingame_music);
            guns[n] = gun;
        }

        var handdle = player.AddComponent<GunHanddle>();
        handdle.FPScamera = mainCamera;
        handdle.Guns = guns;

        var inputController = AddAimingComponent(player, "FPSInputController");
        var playerControls = player.AddComponent<rifle_controls>();
        playerControls.gun_handdle = handdle;
        playerControls.controls = controls;
        playerControls.read_breath = inputController == null;

        if (inputController != null && AddAimingComponent(fireButton.GameObject, "continous_clicked") != null)
            zoomButton.AddTarget(player, "zoom_pressed");
        else
        {
            var relay = fireButton.GameObject.AddComponent<fire_button_relay>();
            relay.gun_handdle = handdle;
            relay.button = fireButton;
            zoomButton.OnClick = handdle.Zoom;
        }

        // The two scene singletons the rifle relies on, made now rather than mid-shot.
        _ = game_data.Instance;
        _ = bullet_manager.Instance;

        return new PlayerRigObjects(handdle, guns, rifleCamera, scopePanel, slider, fireButton, zoomButton, controls);
    }

    /// <summary>
    /// Adds an aiming component by its class name when the game has it, so the rig is complete
    /// with or without the aiming code; null when there is no such class.
    /// </summary>
    private static Component? AddAimingComponent(GameObject obj, string typeName)
    {
        var type = typeof(PlayerRig).Assembly.GetTypes()
            .FirstOrDefault(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        if (type == null) return null;
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    // ----- the scope overlay -----

    private static (GameObject canvas, GameObject panel, GameObject headShot) BuildScope()
    {
        var canvasObject = new GameObject("scope_canvas") { Layer = Layers.PlayerOwn };
        canvasObject.AddComponent<Canvas>().SortOrder = ScopeSortOrder;
        canvasObject.AddComponent<RectTransform>().Stretch();

        var panel = new GameObject("zoom_panel", canvasObject.Transform) { Tag = Tags.zoom_panel, Layer = Layers.PlayerOwn };
        panel.AddComponent<RectTransform>().Stretch();
        var dark = new Color(0.01f, 0.01f, 0.012f, 1f);
        const float far = 2400f;
        // Thin rows, each chord with a half-dark strip at its end: the rim reads as a smooth circle.
        const int rows = 320;
        float r = ScopeRadius;
        // Dark everywhere but a circle: bars above and below it, then strips beside each row's chord.
        Rect(panel, "above", new Vector2(0f, -r - far / 2f), new Vector2(far * 2f, far), dark);
        Rect(panel, "below", new Vector2(0f, r + far / 2f), new Vector2(far * 2f, far), dark);
        float rowHeight = 2f * r / rows;
        for (int i = 0; i < rows; i++)
        {
            float y = -r + (i + 0.5f) * rowHeight;
            float half = MathF.Sqrt(MathF.Max(0f, r * r - y * y));
            float width = far - half;
            Rect(panel, "left_" + i, new Vector2(-half - width / 2f, y), new Vector2(width, rowHeight + 0.5f), dark);
            Rect(panel, "right_" + i, new Vector2(half + width / 2f, y), new Vector2(width, rowHeight + 0.5f), dark);
            var soft = new Color(dark.R, dark.G, dark.B, 0.5f);
            Rect(panel, "left_rim_" + i, new Vector2(-half + 0.75f, y), new Vector2(1.5f, rowHeight + 0.5f), soft);
            Rect(panel, "right_rim_" + i, new Vector2(half - 0.75f, y), new Vector2(1.5f, rowHeight + 0.5f), soft);
        }

        // Reticle: fine centre lines, heavy posts towards the rim and a few range marks.
        var ink = new Color(0f, 0f, 0f, 0.95f);
        Rect(panel, "line_h", Vector2.Zero, new Vector2(2f * r * 0.55f, 1.5f), ink);
        Rect(panel, "line_v", Vector2.Zero, new Vector2(1.5f, 2f * r * 0.55f), ink);
        float postStart = r * 0.55f, postLength = r - postStart;
        Rect(panel, "post_left", new Vector2(-postStart - postLength / 2f, 0f), new Vector2(postLength, 6f), ink);
        Rect(panel, "post_right", new Vector2(postStart + postLength / 2f, 0f), new Vector2(postLength, 6f), ink);
        Rect(panel, "post_down", new Vector2(0f, postStart + postLength / 2f), new Vector2(6f, postLength), ink);
        for (int i = 1; i <= 4; i++)
        {
            float d = i * r * 0.11f;
            Rect(panel, "mark_down_" + i, new Vector2(0f, d), new Vector2(i % 2 == 0 ? 18f : 10f, 1.5f), ink);
            Rect(panel, "mark_left_" + i, new Vector2(-d, 0f), new Vector2(1.5f, i % 2 == 0 ? 18f : 10f), ink);
            Rect(panel, "mark_right_" + i, new Vector2(d, 0f), new Vector2(1.5f, i % 2 == 0 ? 18f : 10f), ink);
        }
        panel.SetActive(false);

        var headShot = new GameObject("head_shot_blip", canvasObject.Transform) { Layer = Layers.PlayerOwn };
        var label = headShot.AddComponent<Text>();
        label.Value = "HEADSHOT";
        label.FontSize = 44f;
        label.Color = new Color(0.95f, 0.2f, 0.15f);
        label.RaycastTarget = false;
        label.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(400f, 60f));
        headShot.AddComponent<head_shot_blip>();
        headShot.SetActive(false);

        return (canvasObject, panel, headShot);
    }

    // ----- fire, zoom and the zoom slider -----

    private static (GameObject, Slider, Button, Button) BuildControls()
    {
        var canvasObject = new GameObject("rifle_controls") { Layer = Layers.PlayerOwn };
        canvasObject.AddComponent<Canvas>().SortOrder = ControlsSortOrder;
        canvasObject.AddComponent<RectTransform>().Stretch();

        // See-through, so the rifle and the field still show behind the touch controls.
        var face = new Color(0.16f, 0.2f, 0.14f, 0.45f);
        // Not "fire_btn": that name belongs to the rocket launcher's button, which is found by name.
        var fire = ControlButton(canvasObject, "rifle_fire_btn", "FIRE", new Vector2(-250f, -40f), new Vector2(170f, 170f), face);
        fire.InputAction = InputBindings.Fire;
        var zoom = ControlButton(canvasObject, "rifle_zoom_btn", "ZOOM", new Vector2(-250f, -230f), new Vector2(150f, 90f), face);
        zoom.InputAction = InputBindings.Zoom;

        var sliderObject = new GameObject("zoom_slider", canvasObject.Transform) { Layer = Layers.PlayerOwn };
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0.5f;
        slider.Direction = SliderDirection.BottomToTop;
        slider.WheelAxis = InputBindings.ZoomWheel;
        slider.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-24f, -80f), new Vector2(44f, 360f));
        return (canvasObject, slider, fire, zoom);
    }

    private static Button ControlButton(GameObject canvas, string name, string caption, Vector2 fromBottomRight, Vector2 size, Color face)
    {
        var obj = new GameObject(name, canvas.Transform) { Layer = Layers.PlayerOwn };
        var button = obj.AddComponent<Button>();
        button.Color = face;
        button.RectTransform.Place(new Vector2(1f, 1f), fromBottomRight, size);
        var label = new GameObject(name + "_caption", obj.Transform).AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 30f;
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        return button;
    }

    private static void Rect(GameObject parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var obj = new GameObject(name, parent.Transform) { Layer = Layers.PlayerOwn };
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), centre, size);
    }
}
