using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;
using Ridgeline.Game.Mission;
using Ridgeline.Game.Weapon;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// One weapon of the weapon controller: fires its projectiles at a set rate from its muzzles in
/// turn, with a clip and a reload, spread, a muzzle flash every third shot and a shell every
/// fourth, and a lock-on that forms on a target held in the sights. The launcher marked as the
/// rocket launcher spends the mission's rocket allowance, one rocket a shot.
/// </summary>
public class WeaponLauncher : WeaponBase
{
    public const float PlayerBulletRange = 1500f, PlayerBulletMissDistance = 150f;

    public Transform?[] MissileOuter = Array.Empty<Transform?>();
    public Template? Missile;
    public float FireRate = 0.1f;
    public float Spread = 1f;
    public float ForceShoot = 8000f;
    public int NumBullet = 1;
    public int Ammo = 10, AmmoMax = 10;
    public bool InfinityAmmo;
    public float ReloadTime = 1f;
    public float DistanceLock = 200f;
    public float TimeToLock = 2f;
    /// <summary>
    /// A cosine measured from the launcher's forward: 0.8 accepts targets within about 37 degrees,
    /// and a larger value narrows the cone.
    /// </summary>
    public float AimDirection = 0.8f;
    public bool Seeker;
    public Template? Shell;
    public Transform?[] ShellOuter = Array.Empty<Transform?>();
    public float ShellLifeTime = 4f;
    public int ShellOutForce = 300;
    public Template? Muzzle;
    public float MuzzleLifeTime = 0.02f;
    public AudioClip[] SoundGun = Array.Empty<AudioClip>();
    public AudioClip? SoundReloading, SoundReloaded;
    public double timetolockcount;
    public double nextFireTime;
    /// <summary>
    /// The lock kept by FindLock, separate from the inherited Target; Launch copies it into the
    /// missile's Target.
    /// </summary>
    public GameObject? target;
    public Vector3 torqueTemp;
    public double reloadTimeTemp;
    public AudioSource? audio;
    public bool Reloading;
    public float ReloadingProcess;
    public bool is_rocket_launcher;
    public int rockets_remaining;
    public InGameGUI? gui_script;
    public Template? player_bullet;
    public int muzzle_waiter, shell_waiter;
    public int currentOuter;
    /// <summary>Shots fired this mission.</summary>
    public int shots;

    private Vector3 _screenCentre;
    private bool _allowanceConfirmed;
    public const int SoundsAtOnce = 4;

    protected override void Start()
    {
        Owner ??= Transform.Root.GameObject;
        audio = GetComponent<AudioSource>() ?? audio ?? GameObject.AddComponent<AudioSource>();
        // Shots and the reload's two sounds overlap: their voices made now, not at the first reload.
        audio.ReserveOneShots(SoundsAtOnce);
        if (is_rocket_launcher)
        {
            gui_script = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<InGameGUI>();
            TakeAllowance();
        }
        _screenCentre = new Vector3(Screen.Width / 2, Screen.Height / 2, 0f);
    }

    /// <summary>The mission's rocket allowance, also shown by the HUD.</summary>
    public void TakeAllowance()
    {
        // With no HUD found, the allowance is not taken and rockets_remaining keeps the value it
        // had.
        if (gui_script == null) return;
        rockets_remaining = enemy_spawner.max_rockets;
        gui_script.rocket_remaining = rockets_remaining;
    }

    public void increase_rockets(int inc_number)
    {
        // The HUD holds its own copy of the count, so a change here has to be written to both.
        rockets_remaining += inc_number;
        if (gui_script != null) gui_script.rocket_remaining = rockets_remaining;
    }

    // The shot is compiled on the code warm-up's worker, not ahead: first run at the first rocket.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Unlock()
    {
        target = null;
        // Restarting the clock makes the next lock wait the full TimeToLock again.
        timetolockcount = Time.GameTime;
    }

    /// <summary>True when a press now would fire (rockets left, a round in the clip, the rate allows it).</summary>
    public bool CanShoot => (!is_rocket_launcher || rockets_remaining > 0) && (InfinityAmmo || Ammo >= 1) && !Reloading
                            && Time.GameTime > nextFireTime + FireRate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shoot()
    {
        if (is_rocket_launcher && rockets_remaining <= 0) return;
        // Topping the clip up to one round lets the decrement below run as usual; Reload ignores
        // the resulting 0 while InfinityAmmo is set.
        if (InfinityAmmo) Ammo = 1;
        else if (Ammo < 1) return;
        double now = Time.GameTime;
        // The rate counts twice, here and in the addition at the end of Shoot. With FireRate 0.1,
        // a shot at 10.0 stores 10.1, and the next passes only after 10.2. CanShoot uses the same
        // test, so change them together.
        if (!(now > nextFireTime + FireRate)) return;
        nextFireTime = now;

        if (is_rocket_launcher)
        {
            rockets_remaining--;
            if (gui_script != null) gui_script.rocket_remaining = rockets_remaining;
        }
        torqueTemp = TorqueSpeedAxis;
        Ammo--;
        shots++;

        // An empty list or an empty slot falls back to the launcher's own transform.
        var muzzle = MissileOuter.Length > 0 ? MissileOuter[currentOuter] ?? Transform : Transform;
        currentOuter = MissileOuter.Length > 0 ? (currentOuter + 1) % MissileOuter.Length : 0;

        muzzle_waiter++;
        if (muzzle_waiter >= 3 && Muzzle != null)
        {
            muzzle_waiter = 0;
            var flash = Instantiate(Muzzle, muzzle.Position, muzzle.Rotation, muzzle);
            Destroy(flash, MuzzleLifeTime);
        }
        else if (muzzle_waiter >= 3) muzzle_waiter = 0;

        // The whole volley leaves one muzzle and costs a single round, or a single rocket,
        // whatever NumBullet is.
        for (int i = 0; i < NumBullet; i++) Launch(muzzle);

        shell_waiter++;
        if (shell_waiter >= 4)
        {
            shell_waiter = 0;
            EjectShell();
        }
        if (!GameManager1.isSoundMute && SoundGun.Length > 0) audio?.PlayOneShot(SoundGun[GameRandom.Range(0, SoundGun.Length)]);
        nextFireTime += FireRate;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Launch(Transform muzzle)
    {
        var spread = new Vector3(GameRandom.Range(-Spread, Spread), GameRandom.Range(-Spread, Spread), GameRandom.Range(-Spread, Spread)) / 100f;
        var direction = Vector3.Normalize(Transform.Forward + spread);
        if (!is_rocket_launcher && player_bullet != null)
        {
            var camera = Camera.Main;
            var bullet = Instantiate(player_bullet, muzzle.Position, muzzle.Rotation);
            var mover = bullet.GetComponent<player_bullet_mover>();
            if (camera != null && mover != null)
            {
                var ray = camera.ScreenPointToRay(_screenCentre);
                mover.target = Physics.Raycast(ray.Origin, ray.Direction, out var hit, PlayerBulletRange, Layers.ShotMask)
                    ? hit.Point
                    : camera.Transform.Position + PlayerBulletMissDistance * Transform.Forward;
            }
            return;
        }
        if (Missile == null) return;
        var missile = Instantiate(Missile, muzzle.Position, MathUtil.LookRotation(direction));
        var damage = missile.GetComponent<DamageBase>();
        if (damage != null) damage.Owner = Owner;
        var mover2 = missile.GetComponent<WeaponBase>();
        if (mover2 != null)
        {
            mover2.Owner = Owner;
            mover2.Target = target;
        }
        if (mover2 is MoverMissile rocket)
        {
            DropGone();
            _inFlight.Add(rocket);
        }
        if (PhysicsProjectile && missile.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Owner?.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            body.AddForce(direction * ForceShoot);
        }
    }

    // The rockets fired that may still fly, oldest first: the HUD follows their target while the
    // tube reloads, and looking them up in the whole world (some 3,000 objects) took every such frame.
    private readonly List<MoverMissile> _inFlight = new(4);

    /// <summary>The target of the oldest rocket of this launcher still flying after one, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GameObject? InFlightTarget()
    {
        DropGone();
        foreach (var rocket in _inFlight)
            if (rocket.Target is { IsDestroyed: false } aim) return aim;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DropGone()
    {
        for (int i = _inFlight.Count - 1; i >= 0; i--)
            if (_inFlight[i].IsDestroyed) _inFlight.RemoveAt(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EjectShell()
    {
        if (Shell == null) return;
        // currentOuter follows the muzzle list and has already advanced, so it is capped for a
        // shorter shell list: with four muzzles and two outlets, indexes 2 and 3 both use outlet
        // 1.
        var at = ShellOuter.Length > 0 ? ShellOuter[Math.Min(currentOuter, ShellOuter.Length - 1)] ?? Transform : Transform;
        var shell = Instantiate(Shell, at.Position, GameRandom.Rotation);
        Destroy(shell, ShellLifeTime);
        shell.GetComponent<Rigidbody>()?.AddForce(at.Forward * ShellOutForce);
    }

    protected override void Update()
    {
        if (gui_script != null && gui_script.Mode != InGameGUI.ModePlay) return;
        // The spawner may have counted the level again before play (a corrected level number):
        // the allowance is taken once more when play begins, unless a rocket has gone already.
        if (is_rocket_launcher && !_allowanceConfirmed)
        {
            // Set even if a shot has gone, so this happens once and cannot overwrite rockets
            // gained later.
            _allowanceConfirmed = true;
            if (shots == 0) TakeAllowance();
        }
        float dt = Time.DeltaTime;
        if (TorqueObject != null)
        {
            TorqueObject.Transform.Rotate(torqueTemp * dt);
            // Each frame removes a dt share of the remaining spin, so it fades smoothly until the
            // next shot resets it.
            torqueTemp = MathUtil.Lerp(torqueTemp, Vector3.Zero, dt);
        }
        if (Seeker) FindLock();
        Reload();
    }

    // Kept between frames: the search runs every frame while vehicles are out (room for a few from
    // the start: the first vehicle comes in a frame of play).
    private readonly List<GameObject> _candidates = new(8);

    // Compiled on the code warm-up's worker, not ahead: first run in the first vehicle's frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindLock()
    {
        double now = Time.GameTime;
        // No candidate takes the lock before the lock time has passed: nothing to look at until then.
        bool due = now > timetolockcount + TimeToLock;
        foreach (var tag in TargetTag)
        {
            // Most of a mission has no vehicle on the field: nothing to list then.
            if (!due || World.Current.CountWithTag(tag) == 0) continue;
            GameObject.FindGameObjectsWithTag(tag, _candidates);
            foreach (var candidate in _candidates)
                if (CosineTo(AimPoint(candidate)) >= AimDirection) target = candidate;
            _candidates.Clear();
        }
        if (target == null) return;
        if (target.IsDestroyed)
        {
            target = null;
            timetolockcount = now;
            return;
        }
        var aim = AimPoint(target);
        if (Vector3.Distance(aim, Transform.Position) > DistanceLock || CosineTo(aim) <= AimDirection)
        {
            target = null;
            timetolockcount = now;
        }
    }

    private void Reload()
    {
        double now = Time.GameTime;
        if (!Reloading && Ammo < 1 && !InfinityAmmo)
        {
            Unlock();
            Reloading = true;
            reloadTimeTemp = now;
            if (!GameManager1.isSoundMute && SoundReloading != null) audio?.PlayOneShot(SoundReloading);
        }
        if (!Reloading) return;
        // Runs from 1 down to 0: a quarter of the way through the reload it reads 0.75.
        ReloadingProcess = (float)Math.Clamp((reloadTimeTemp + ReloadTime - now) / ReloadTime, 0, 1);
        if (now < reloadTimeTemp + ReloadTime) return;
        Reloading = false;
        ReloadingProcess = 0f;
        if (!GameManager1.isSoundMute && SoundReloaded != null) audio?.PlayOneShot(SoundReloaded);
        Ammo = AmmoMax;
    }
}
