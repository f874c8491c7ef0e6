using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The rifle switcher on the player: picks the stored rifle at the start of the mission and
/// forwards fire, zoom, reload and breath to it. Rifles are indexed by their number from the
/// armory, so element 0 of <see cref="Guns"/> is a placeholder the stored number never selects.
/// </summary>
public sealed class GunHanddle : Component
{
    public Camera? FPScamera;
    public Gun?[] Guns = Array.Empty<Gun?>();
    public int GunIndex;
    public Gun? CurrentGun;

    protected override void Start()
    {
        if (Guns.Length == 0) Guns = GetComponentsInChildren<Gun>();
        foreach (var gun in Guns)
        {
            if (gun == null || FPScamera == null) continue;
            gun.NormalCamera = FPScamera;
            gun.fovTemp = FPScamera.FieldOfView;
        }
        SwitchGun(game_data.ist_weapon_no);
    }

    // Compiled on the code warm-up's worker, not ahead, as the rifle's shot is: first run at the first shot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shoot() => CurrentGun?.Shoot();

    public void Zoom() => CurrentGun?.Zoom();

    public void Reload() => CurrentGun?.Reload();

    /// <summary>1 breathes normally; 0 holds the breath and stills the scope sway.</summary>
    public void HoldBreath(int noiseMult)
    {
        if (CurrentGun?.FPSmotor != null) CurrentGun.FPSmotor.breathHolderValtarget = noiseMult;
    }

    /// <summary>The rifle a stored number selects, as the mission's start picks it (null for the placeholder or a number out of range).</summary>
    public Gun? GunNumbered(int index) => index >= 0 && index < Guns.Length ? Guns[index] : null;

    public void SwitchGun(int index)
    {
        if (FPScamera == null || !FPScamera.Enabled) return;
        foreach (var gun in Guns) gun?.SetActive(false);
        if (Guns.Length > 0 && index >= 0 && index < Guns.Length)
        {
            GunIndex = index;
            // The placeholder slot selects no rifle at all.
            CurrentGun = Guns[index];
            CurrentGun?.SetActive(true);
        }
    }

    public void SwitchGun()
    {
        int next = GunIndex + 1;
        SwitchGun(next < Guns.Length ? next : 0);
    }

    /// <summary>The bird strike takes the rifle out of the player's hands.</summary>
    public void hide_gun()
    {
        Gun.Zooming = false;
        CurrentGun?.GameObject.SetActive(false);
    }
}
