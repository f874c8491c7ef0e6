using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// Sets the golden bullet off: the shot sound when it appears, then the muzzle flash and the
/// barrel model left behind at the muzzle while the bullet flies away.
/// </summary>
public sealed class golden_bullet_starter : Component
{
    public const float MuzzleLife = 1f;
    public const float BarrelLife = 0.5f;

    /// <summary>Barrel model shown at launch; stays at the muzzle.</summary>
    public GameObject? barrel_obj;
    /// <summary>Muzzle flash, hidden in the template.</summary>
    public GameObject? muzzle;
    public bool reached;

    protected override void OnEnable() => SendMessage(Messages.play_fire_sound);

    protected override void Start()
    {
        barrel_obj?.Transform.Detach();
        muzzle?.Transform.Detach();
        reached = true;
        if (muzzle != null)
        {
            muzzle.SetActive(true);
            Destroy(muzzle, MuzzleLife);
        }
        SendMessage(Messages.start_moving);
        if (barrel_obj != null) Destroy(barrel_obj, BarrelLife);
        SendMessage(Messages.play_moving_sound);
    }
}
