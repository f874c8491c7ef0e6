using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Content.Support;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Survival;
using Ridgeline.Game.Weapon;
using static Ridgeline.Game.Content.HudLayout;

namespace Ridgeline.Game.Content;

/// <summary>What <see cref="PcHud.Attach"/> added to the mission.</summary>
public sealed record PcHudObjects(
    hud_input_layout Layout,
    GameObject TouchButtons,
    GameObject PcHints,
    bullet_count_display ShotsLeft,
    hit_marker HitMarker,
    scope_gate ScopeGate,
    pc_rifle_input RifleInput,
    Button ZoomModeButton,
    player_shot_effects ShotEffects,
    incoming_fire_marker IncomingFire,
    kill_camera_skip KillCameraSkip);

/// <summary>
/// The HUD for a desktop player, laid over the touch HUD: the touch buttons gathered in one
/// group that gives way to compact hints (item keys with their counts, a controls line, a small
/// zoom gauge) while a mouse, keyboard or pad is in use; the shots-left pips, the hit marker,
/// the scope taken down under every panel, the item keys, and a hold/toggle zoom switch in the
/// pause menu.
/// </summary>
public static class PcHud
{
    public const string TouchButtonsName = "touch_buttons", PcHintsName = "pc_hints";
    public const int ShotPips = 8;

    public static PcHudObjects Attach(GameObject hud, GameObject play, GameObject pauseMenu, InGameGUI gui, GameObject player,
        SupportObjects? support, RocketObjects? rockets)
    {
        var handdle = player.GetComponent<GunHanddle>();
        var anyGun = handdle?.Guns.FirstOrDefault(g => g != null);

        var touch = Group(play, TouchButtonsName);
        foreach (var name in new[] { SupportHud.AirStrikeButton, SupportHud.MedicKitButton, ObjectNames.fire_btn })
            play.Transform.FindDeep(name)?.SetParent(touch.Transform, false);

        var hints = Group(play, PcHintsName);
        // Lower left: the rifle fills the lower right.
        var box = Panel(hints, "item_keys_box", BottomLeft, new Vector2(24f, -24f), new Vector2(330f, 118f), Backdrop).GameObject;
        box.GetComponent<Panel>()!.RaycastTarget = false;
        Text Line(string name, float y) =>
            Quiet(Label(box, name, "", TopLeft, new Vector2(16f, y), new Vector2(300f, 34f), 24f, Ink, TextAlignment.MiddleLeft));
        var rocketLine = Line("rocket_key_line", 80f);
        var airLine = Line("air_strike_key_line", 8f);
        var medicLine = Line("medic_kit_key_line", 44f);
        // On a dark strip so it reads over sand and sky; put away while the scope is on.
        var strip = Panel(hints, "controls_strip", TopLeft, new Vector2(24f, 102f), new Vector2(860f, 26f), new Color(0.04f, 0.05f, 0.04f, 0.55f));
        strip.RaycastTarget = false;
        var controls = Quiet(Label(strip.GameObject, "controls_line", "", TopLeft, new Vector2(10f, 0f), new Vector2(850f, 26f), 17f,
            new Color(0.96f, 0.95f, 0.88f, 0.85f), TextAlignment.MiddleLeft));

        var gauge = Panel(hints, "zoom_gauge", Right, new Vector2(-30f, 0f), new Vector2(14f, 220f), Backdrop).GameObject;
        gauge.GetComponent<Panel>()!.RaycastTarget = false;
        var fill = Panel(gauge, "zoom_gauge_fill", TopLeft, Vector2.Zero, new Vector2(14f, 220f), Accent);
        fill.RectTransform.Stretch(2f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = FillOrigin.Bottom;
        Quiet(Label(gauge, "zoom_gauge_caption", "ZOOM", Bottom, new Vector2(0f, 26f), new Vector2(80f, 24f), 16f, Accent));

        var layout = hud.AddComponent<hud_input_layout>();
        layout.gui = gui;
        layout.touch_buttons = touch;
        layout.pc_hints = hints;
        layout.air_strike_line = airLine;
        layout.medic_kit_line = medicLine;
        layout.rocket_line = rocketLine;
        layout.controls_line = controls;
        layout.controls_strip = strip.GameObject;
        layout.items_box = box.GetComponent<RectTransform>();
        layout.weapons = rockets?.Controller;
        layout.zoom_slider = anyGun?.zoom_slider;
        layout.zoom_fill = fill;
        layout.zoom_gauge = gauge;

        var keys = hud.AddComponent<item_keys>();
        keys.gui = gui;
        keys.buttons = support?.Buttons;

        var shots = BuildShotsLeft(play, handdle);
        foreach (var gun in handdle?.Guns ?? Array.Empty<Gun?>())
            if (gun != null) gun.clip_size_panel = shots.GameObject;

        var marker = BuildHitMarker(play);

        var gate = hud.AddComponent<scope_gate>();
        gate.gui = gui;
        gate.zoom_panel = anyGun?.zoom_panel;
        gate.sight = anyGun?.crosshair_anim?.GameObject;

        var input = player.GetComponent<pc_rifle_input>() ?? player.AddComponent<pc_rifle_input>();
        input.gun_handdle = handdle;
        input.zoom_slider = anyGun?.zoom_slider;
        input.gui = gui;

        var zoomMode = BuildZoomModeButton(pauseMenu);

        var effects = player.GetComponent<player_shot_effects>() ?? player.AddComponent<player_shot_effects>();
        effects.marker = marker;
        effects.muzzle = anyGun?.golden_bullet_pos;
        effects.tracer = Tracer;
        var flash = Overlay(play, "scope_flash", new Color(1f, 0.86f, 0.55f, 0.35f));
        flash.GameObject.SetActive(false);
        effects.scope_flash = flash;
        foreach (var gun in handdle?.Guns ?? Array.Empty<Gun?>())
            if (gun != null) gun.shot_effects = effects;

        var skip = hud.AddComponent<kill_camera_skip>();
        skip.gui = gui;
        // On the HUD itself, not the play controls: those are put away while the kill camera flies.
        skip.skip_button = Button(hud, "kill_camera_skip", "SKIP", Bottom, new Vector2(0f, -40f), new Vector2(260f, 64f), () => { }, 28f);
        skip.skip_caption = skip.skip_button.GameObject.Transform.FindDeep("kill_camera_skip_caption")!.GameObject.GetComponent<Text>();

        var incoming = player.GetComponent<incoming_fire_marker>() ?? player.AddComponent<incoming_fire_marker>();
        incoming.marks = BuildIncomingMarks(play, 4);
        return new PcHudObjects(layout, touch, hints, shots, marker, gate, input, zoomMode, effects, incoming, skip);
    }

    private static readonly Material TracerMaterial = new(new Color(1f, 0.93f, 0.7f), unlit: true, name: "player_tracer");
    private static readonly Mesh TracerMesh = Primitives.Box(new Vector3(0.014f, 0.014f, player_shot_effects.TracerLength));

    /// <summary>The player's tracer: a thin pale streak.</summary>
    public static readonly Template Tracer = new("player_tracer", root =>
    {
        var body = new GameObject("streak", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0f, -player_shot_effects.TracerLength / 2f);
        MeshRenderer.Attach(body, TracerMesh, TracerMaterial).CastShadows = false;
        root.AddComponent<tracer_streak>();
    })
    { Reusable = true };

    /// <summary>
    /// The incoming-fire marks: each a chevron of square dots that the marker lays out towards
    /// the shooter (widgets are drawn upright, so the shape is placed dot by dot, not turned).
    /// </summary>
    private static RectTransform[] BuildIncomingMarks(GameObject play, int count)
    {
        var marks = new RectTransform[count];
        var red = new Color(0.95f, 0.12f, 0.08f, 0.9f);
        for (int i = 0; i < count; i++)
        {
            var obj = new GameObject("incoming_fire_" + i, play.Transform);
            var rect = obj.AddComponent<RectTransform>().Place(Center, Vector2.Zero, new Vector2(10f, 10f));
            for (int d = 0; d < incoming_fire_marker.ChevronDots; d++)
                Panel(obj, "dot_" + d, Center, Vector2.Zero, new Vector2(9f, 9f), red).RaycastTarget = false;
            obj.SetActive(false);
            marks[i] = rect;
        }
        return marks;
    }

    private static Text Quiet(Text t)
    {
        t.RaycastTarget = false;
        return t;
    }

    private static bullet_count_display BuildShotsLeft(GameObject play, GunHanddle? handdle)
    {
        // Top centre: clear of the touch buttons, the rifle and the scope's reticle, on a dark backing.
        var obj = new GameObject("shots_left", play.Transform);
        var back = obj.AddComponent<Panel>();
        back.Color = Backdrop;
        back.RaycastTarget = false;
        back.RectTransform.Place(Top, new Vector2(0f, 20f), new Vector2(240f, 40f));
        var display = obj.AddComponent<bullet_count_display>();
        display.guns = handdle;
        var pips = new Image[ShotPips];
        for (int i = 0; i < ShotPips; i++)
        {
            // Pips grow leftwards from the middle, the state to the right of it.
            var pip = Panel(obj, "shot_pip_" + i, Right, new Vector2(-124f - i * 14f, 0f), new Vector2(8f, 26f), display.loaded);
            pip.RaycastTarget = false;
            pips[i] = pip;
        }
        display.pips = pips;
        display.label = Quiet(Label(obj, "shots_left_label", "", Left, new Vector2(128f, 0f), new Vector2(110f, 34f), 22f,
            Ink, TextAlignment.MiddleLeft));
        return display;
    }

    private static hit_marker BuildHitMarker(GameObject play)
    {
        var obj = new GameObject("hit_marker", play.Transform);
        obj.AddComponent<RectTransform>().Place(Center, Vector2.Zero, new Vector2(60f, 60f));
        var marker = obj.AddComponent<hit_marker>();
        // Four short diagonals of square dots round the sight (widgets are drawn upright).
        var strokes = new Image[16];
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
            for (int k = 0; k < 4; k++)
            {
                float d = 11f + 3.5f * k;
                var dot = Panel(obj, $"hit_stroke_{i}_{k}", Center, new Vector2(sx * d, sy * d), new Vector2(4f, 4f), marker.body_hit);
                dot.RaycastTarget = false;
                strokes[i * 4 + k] = dot;
            }
        }
        marker.strokes = strokes;
        obj.SetActive(false);
        return marker;
    }

    private static Button BuildZoomModeButton(GameObject pauseMenu)
    {
        var button = Button(pauseMenu, "zoom_mode_button", "", Center, new Vector2(0f, 260f), new Vector2(360f, 60f), () => { }, 24f);
        var caption = button.GameObject.Transform.FindDeep("zoom_mode_button_caption")!.GameObject.GetComponent<Text>()!;
        void Show() => caption.Value = pc_rifle_input.ToggleZoom ? "ZOOM: PRESS TO TOGGLE" : "ZOOM: HOLD TO ZOOM";
        button.OnClick = () =>
        {
            pc_rifle_input.ToggleZoom = !pc_rifle_input.ToggleZoom;
            Show();
        };
        Show();
        return button;
    }
}
