using Ridgeline.Engine;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The player's fire and zoom controls, forwarded to the rifle switcher on the same object.
/// Holding the breath (a key or pad button on the desktop) stills the scope sway while held.
/// </summary>
public sealed class FPSInputController : Component
{
    public GunHanddle? gunHanddle;

    private bool _holding;

    protected override void Awake() => gunHanddle = GetComponent<GunHanddle>();

    public void shoot_pressed() => gunHanddle?.Shoot();

    public void zoom_pressed() => gunHanddle?.Zoom();

    protected override void Update()
    {
        bool hold = Input.GetButton(InputBindings.HoldBreath);
        if (hold == _holding) return;
        _holding = hold;
        gunHanddle?.HoldBreath(hold ? 0 : 1);
    }
}
