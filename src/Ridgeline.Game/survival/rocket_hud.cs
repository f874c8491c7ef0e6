using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Mission;

namespace Ridgeline.Game.Survival;

/// <summary>
/// The rocket launcher on the HUD: the fire button with the rockets left (greyed at 0, and not
/// shown at all on a level that gives none), "RELOADING" while the tube is refilled, and the
/// lock-on marker framing the locked vehicle while the launcher is up.
/// </summary>
public class rocket_hud : Component
{
    public WeaponController? controller;
    public WeaponLauncher? launcher;
    public Button? fire_button;
    public Text? count_label;
    public RectTransform? marker;
    public Text? marker_label;
    public InGameGUI? gui;

    private bool _allowanceSeen;
    private int _shown = int.MinValue;

    protected override void Start()
    {
        launcher ??= controller?.RocketLauncher;
        if (marker != null) marker.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (launcher == null) return;
        if (!_allowanceSeen && gui is { Mode: InGameGUI.ModePlay })
        {
            // A level without vehicles and no rockets carried over has nothing to fire at.
            _allowanceSeen = true;
            if (launcher.rockets_remaining <= 0 && fire_button != null) fire_button.GameObject.SetActive(false);
        }
        // Written only when it changes, so a quiet frame makes no new text.
        int shown = launcher.Reloading && launcher.rockets_remaining > 0 ? -1 : launcher.rockets_remaining;
        if (count_label != null && shown != _shown)
        {
            _shown = shown;
            count_label.Value = shown < 0 ? "RELOADING" : shown.ToString(CultureInfo.InvariantCulture);
        }
        if (fire_button != null) fire_button.NormalTint = launcher.rockets_remaining > 0 ? item_buttons.Available : item_buttons.Empty;
        PlaceMarker();
    }

    private void PlaceMarker()
    {
        if (marker == null) return;
        // The lock while aiming; while the tube reloads, the vehicle the rocket in flight is after.
        var target = launcher!.target;
        if ((target == null || target.IsDestroyed) && launcher.Reloading)
            target = launcher.InFlightTarget();
        bool up = controller == null || controller.CurrentLauncher == launcher;
        var camera = Camera.Main;
        bool show = up && target != null && !target.IsDestroyed && camera != null;
        Vector3 screen = default;
        if (show)
        {
            screen = camera!.WorldToScreenPoint(WeaponBase.AimPoint(target!));
            show = screen.Z > 0f;
        }
        if (marker.GameObject.ActiveSelf != show) marker.GameObject.SetActive(show);
        if (!show) return;
        float scale = marker.ScaleFactor;
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        marker.Pivot = new Vector2(0.5f, 0.5f);
        marker.AnchoredPosition = new Vector2(screen.X, screen.Y) / (scale > 0f ? scale : 1f);
    }
}
