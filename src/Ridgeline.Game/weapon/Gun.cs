using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Mission;
using Animation = Ridgeline.Engine.Animation.Animation;

namespace Ridgeline.Game.Weapon;

/// <summary>
/// The player's scoped rifle. A fire request becomes one ray through the screen centre; what it
/// hits is sorted by tag into damage, barrels, misses and the golden shot; then the rifle runs
/// its cycle (cooldown, bolt, reload) with clips, sounds and spent cases. It also owns the scope:
/// the zoom toggle, the zoomed field of view from the slider and hiding the model while zoomed.
/// All times are game time, so the whole cycle slows down in slow motion.
/// </summary>
public sealed class Gun : Component
{
    public const int StateReady = 0, StateCooldown = 1, StateBolting = 2, StateReloadRequested = 3, StateReloading = 4;
    public const string CrosshairClip = "cross-hairAnimation";
    public const float ShotLength = 1500f;

    public bool Active = true;
    public Template? Shell;
    public Transform? ShellSpawn;
    public Camera? NormalCamera;
    public float FireRate = 0.2f;
    public float KickPower = 10f;
    public float[] ZoomFOVLists = Array.Empty<float>();
    public float CooldownTime = 0.8f;
    public float BoltTime = 0.35f;
    public bool HideGunWhileZooming = true;
    public AudioClip? SoundGunFire, SoundBoltEnd, SoundBoltStart, SoundReloadStart, SoundReloadEnd;
    public bool SemiAuto;
    public bool InfinityAmmo = true;
    public int Clip = 30;
    public int ClipSize = 30;
    public int AmmoIn = 1;
    public int AmmoPack = 90;
    public bool boltout;
    public double timefire;
    public int gunState;
    public AudioSource? audiosource;
    public const int SoundsAtOnce = 4;
    public float fovTemp;
    public double cooldowntime;
    public Quaternion rotationTemp = Quaternion.Identity;
    public Vector3 positionTemp;
    public string IdlePose = "Idle", ShootPose = "Shoot", ReloadPose = "Reload", BoltPose = "Bolt";
    /// <summary>The view controller, when the player has one; every step that needs it is skipped otherwise.</summary>
    public ViewControllerLink? FPSmotor;
    public GameObject? zoom_panel;
    public float screen_width_mid, screen_height_mid;
    public int bullet_missed;
    public int cons_bullet_miss;
    public Transform? golden_bullet_pos;
    public Template? golden_bullet_obj;
    public Slider? zoom_slider;
    public float zoom_threshold;
    public int clip_size_bullets;
    /// <summary>What a body shot does, from the loadout's damage level (head shots stay 150).</summary>
    public float body_damage = 50f;
    public GameObject? clip_size_panel;
    public GameObject? head_shot_obj;
    public GameObject? ingame_music;
    public Animation? crosshair_anim;
    /// <summary>Muzzle flash, tracer, impact and hit marker of each shot; optional.</summary>
    public player_shot_effects? shot_effects;

    /// <summary>The scope is on (shared by every rifle).</summary>
    public static bool Zooming;
    /// <summary>The enemies have been alerted (shared by every rifle).</summary>
    public static bool flag_alarmed;

    private Animation? _anim;
    private CharacterMotor? _motor;
    private (int Width, int Height) _centreOf;

    static Gun() => GameProcessState.Register(() =>
    {
        Zooming = false;
        flag_alarmed = false;
    });

    /// <summary>The rifle's own clip player.</summary>
    public Animation? ClipAnimation => _anim;

    protected override void Awake()
    {
        rotationTemp = Transform.LocalRotation;
        positionTemp = Transform.LocalPosition;
        bullet_missed = 0;
        _anim = GetComponent<Animation>();
    }

    protected override void Start()
    {
        flag_alarmed = false;
        _anim ??= GetComponent<Animation>();
        FPSmotor ??= ViewControllerLink.FindUnder(Transform.Root);
        _motor = Transform.Root.GameObject.GetComponentInChildren<CharacterMotor>(true);
        Zooming = false;
        zoom_panel?.SetActive(false);
        audiosource = GetComponent<AudioSource>() ?? audiosource;
        // The shot, the bolt's two sounds and a reload's can overlap: their voices made now, not at a bolt.
        audiosource?.ReserveOneShots(SoundsAtOnce);
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;
        var loadout = game_data.Instance;
        clip_size_bullets = AmmoIn = loadout.ist_clip_size;
        TakeScreenCentre();
        zoom_threshold = loadout.zoom * 5 + 15;
        body_damage = loadout.BodyDamage;
    }

    /// <summary>
    /// The shot goes through the middle pixel. The desktop window can be resized or made full
    /// screen mid-mission, so the centre is taken again whenever the screen size changes.
    /// </summary>
    private void TakeScreenCentre()
    {
        _centreOf = (Screen.Width, Screen.Height);
        screen_width_mid = Screen.Width / 2;
        screen_height_mid = Screen.Height / 2;
    }

    // ----- operations -----

    // The shot's methods are compiled on the code warm-up's worker, not ahead: compiled ahead, the
    // first shot of a process bound each of their calls in its frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shoot()
    {
        double now = Time.GameTime;
        if (!Active || !(now > timefire + FireRate) || gunState != StateReady || AmmoIn < 1) return;

        if (FPSmotor != null) FPSmotor.stunY = KickPower;
        PlayOnce(SoundGunFire);

        Deliver(now);
        Cycle(now);

        if (crosshair_anim != null) crosshair_anim.CrossFade(CrosshairClip, 0.01f);
        else Log.Debug("crosshari animation is not assigned");
        bullet_fired();
    }

    /// <summary>Casts the shot and hands out its effects; the cycle runs after it whatever was hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Deliver(double now)
    {
        var camera = Camera.Main ?? NormalCamera;
        if (camera == null)
        {
            Log.Warning("the rifle has no camera to aim with; the shot goes nowhere");
            bullet_missed++;
            return;
        }
        mission_stats.shots++;
        if (_centreOf != (Screen.Width, Screen.Height)) TakeScreenCentre();
        var ray = camera.ScreenPointToRay(new Vector3(screen_width_mid, screen_height_mid, 0f));
        bool struck = Physics.Raycast(ray.Origin, ray.Direction * 1000f, out var hit, ShotLength, Layers.ShotMask);
        shot_effects?.on_shot(ray.Origin, ray.Direction, struck, hit);
        if (!struck)
        {
            // Into the sky: counted, but no voice line and no careless-miss streak.
            bullet_missed++;
            return;
        }

        var target = hit.GameObject;
        float damage = body_damage;
        if (target.CompareTag(Tags.head))
        {
            if (head_shot_obj != null)
            {
                head_shot_obj.SetActive(true);
                GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_head_shot);
            }
            else Log.Debug("head shot blip is missing");
            target = target.Transform.Root.GameObject;
            damage = 150f;
            cons_bullet_miss = 0;
            mission_stats.head_shots++;
        }

        if (target.CompareTag(Tags.blocker))
        {
            bullet_missed++;
            cons_bullet_miss++;
            GameObject.FindWithTag(Tags.interactive_sound)?.SendMessage(Messages.play_dont_waste_bulet);
            MissPenalty();
            return;
        }

        bool isEnemy = target.CompareTag(Tags.Enemy) || target.CompareTag(Tags.enemy_soldier);
        if (isEnemy) mission_stats.hits++;
        if (bullet_manager.Instance.should_golden_bullet() && isEnemy)
        {
            if (golden_bullet_obj != null)
            {
                LaunchGoldenBullet(hit.Point, target);
                cons_bullet_miss = 0;
                return;
            }
            // Without the golden bullet the last soldier still has to fall: a normal shot.
            Log.Debug("golden bullet template is not assigned; the last shot is a normal one");
        }

        if (target.CompareTag(Tags.explosion_barrel))
        {
            target.SendMessage(Messages.explode_barrel);
            MissPenalty();
            return;
        }
        if (isEnemy)
        {
            target.SendMessage(Messages.damage_is, GameManager.level_no <= 3 ? 150f : damage);
            if (!flag_alarmed)
            {
                flag_alarmed = true;
                alarm_enemies();
            }
            cons_bullet_miss = 0;
            return;
        }

        bullet_missed++;
        cons_bullet_miss++;
        var voice = GameObject.FindWithTag(Tags.interactive_sound);
        if (voice != null && (bullet_missed == 1 || GameRandom.Range(0, 2) == 0))
            voice.SendMessage(Messages.play_dont_waste_bulet);
        MissPenalty();
    }

    private void LaunchGoldenBullet(Vector3 point, GameObject target)
    {
        Messaging.SendToAllTagged(Tags.enemy_soldier, Messages.golden_shot_stop_navmesh_agent, null,
            SendMessageOptions.DontRequireReceiver);
        var start = golden_bullet_pos != null ? golden_bullet_pos.Position : Transform.Position;
        var bullet = Instantiate(golden_bullet_obj!, start, Quaternion.Identity);
        bullet.SendMessage(Messages.set_final_target, point);
        bullet.SendMessage(Messages.set_final_gb, target);
    }

    /// <summary>Two careless misses in a row once the enemies are alerted cost the player health.</summary>
    private void MissPenalty()
    {
        if (cons_bullet_miss != 2 || !flag_alarmed) return;
        cons_bullet_miss = 0;
        Transform.Root.GameObject.SendMessage(Messages.make_damage, GameManager.level_no <= 7 ? 12f : 6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cycle(double now)
    {
        boltout = false;
        if (_anim != null)
        {
            _anim.Stop();
            _anim.Play(ShootPose);
        }
        timefire = cooldowntime = now;
        if (!SemiAuto)
        {
            gunState = StateCooldown;
            AmmoIn--;
            return;
        }
        EjectCase();
        if (Clip < 1) gunState = StateReloadRequested;
        else
        {
            AmmoIn = clip_size_bullets;
            bullet_fired();
            Clip--;
        }
    }

    public void Zoom()
    {
        Zooming = !Zooming;
        zoom_panel?.SetActive(Zooming);
    }

    public void Reload()
    {
        if (gunState == StateReady) gunState = StateReloadRequested;
    }

    public void SetActive(bool active)
    {
        Active = active;
        GameObject.SetActive(active);
        Zooming = false;
        zoom_panel?.SetActive(false);
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void alarm_enemies()
    {
        Messaging.SendToAllTagged(Tags.enemy_soldier, Messages.start_shooting, null, SendMessageOptions.DontRequireReceiver);
        ingame_music?.SendMessage(Messages.change_music, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void bullet_fired() =>
        clip_size_panel?.SendMessage(Messages.set_bullet_active, AmmoIn, SendMessageOptions.DontRequireReceiver);

    // ----- every frame -----

    protected override void Update()
    {
        if (FPSmotor != null && !FPSmotor.IsAlive) FPSmotor = null;
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.Enabled)
            FPSmotor.HideGun(!Zooming);

        if (_anim == null || !Active) return;

        switch (gunState)
        {
            case StateReady:
                if (AmmoIn <= 0)
                {
                    if (Clip < 1) gunState = StateReloadRequested;
                    else BeginBolt();
                }
                break;
            case StateCooldown:
                if (Time.GameTime >= cooldowntime + CooldownTime) gunState = StateReady;
                break;
            case StateBolting:
                Bolting();
                break;
            case StateReloadRequested:
                if (_anim.Find(ReloadPose) != null && AmmoPack >= 1)
                {
                    FadeAloneTo(ReloadPose);
                    gunState = StateReloading;
                    Zooming = false;
                    // The scope is off for the reload: an overlay left up would blind an unzoomed view.
                    zoom_panel?.SetActive(false);
                    PlayOnce(SoundReloadStart);
                }
                break;
            case StateReloading:
                Reloading();
                break;
        }

        if (FPSmotor != null) FPSmotor.Noise = Zooming;

        if (NormalCamera != null)
        {
            if (Zooming)
            {
                if (ZoomFOVLists.Length > 0)
                    NormalCamera.FieldOfView = 40f - (zoom_slider?.Value ?? 0f) * zoom_threshold;
            }
            else NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) / 10f;
        }

        if (audiosource != null) audiosource.Pitch = MathF.Max(Time.TimeScale, 0.5f);
    }

    private void BeginBolt()
    {
        FadeAloneTo(BoltPose);
        gunState = StateBolting;
        if (FPSmotor != null && Zooming)
        {
            FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, 20f);
            FPSmotor.stunY = 0.2f;
        }
        PlayOnce(SoundBoltStart);
        Clip--;
    }

    private void Bolting()
    {
        // The bolt clip is the default clip now; played by its name on the player, since the
        // clip itself may be named otherwise. Without one the bolt is worked at once rather
        // than leaving the rifle waiting for a clip that never plays.
        // A once-clip that has stopped has run to its end, even when one long frame carried it
        // past 0.9 and over the end at once; it is not played again from the start.
        var bolt = _anim!.Find(BoltPose);
        float t;
        if (bolt == null)
        {
            _anim.Play();
            t = 1f;
        }
        else if (!bolt.Enabled) t = 1f;
        else
        {
            _anim.Play(BoltPose);
            t = bolt.NormalizedTime;
        }
        if (t > BoltTime && !boltout)
        {
            EjectCase();
            boltout = true;
            if (FPSmotor != null && Zooming)
            {
                FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, -5f);
                FPSmotor.stunY = 0.1f;
            }
        }
        if (t > 0.9f)
        {
            gunState = StateReady;
            AmmoIn = clip_size_bullets;
            bullet_fired();
            PlayOnce(SoundBoltEnd);
        }
    }

    private void Reloading()
    {
        var reload = _anim!.Find(ReloadPose);
        // A stopped once-clip has ended, however long the last frame was.
        if (reload == null || (reload.Enabled && reload.NormalizedTime <= 0.9f)) return;
        gunState = StateReady;
        if (InfinityAmmo) Clip = ClipSize;
        else if (AmmoPack < ClipSize)
        {
            Clip = AmmoPack;
            AmmoPack = 0;
        }
        else
        {
            Clip = ClipSize;
            AmmoPack -= ClipSize;
        }
        if (Clip >= 1)
        {
            _anim.CrossFade(IdlePose);
            PlayOnce(SoundReloadEnd);
        }
    }

    /// <summary>Makes the clip the default one and fades to it while every other stops.</summary>
    private void FadeAloneTo(string clip)
    {
        var state = _anim!.Find(clip);
        if (state == null)
        {
            Log.Warning($"{this}: no clip named \"{clip}\"");
            return;
        }
        _anim.Clip = state.Clip;
        _anim.CrossFade(clip, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null && audiosource != null) audiosource.PlayOneShot(clip);
    }

    // Compiled on the code warm-up's worker, not ahead: first run at the first bolt of a mission.
    /// <summary>Throws a spent case out of the ejection port with a push and a tumble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EjectCase()
    {
        if (Shell == null || ShellSpawn == null) return;
        var shell = Instantiate(Shell, ShellSpawn.Position, ShellSpawn.Rotation);
        var body = shell.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.AddForce(ShellSpawn.Right * 2f);
            body.AddTorque(MathUtil.ToEuler(GameRandom.Rotation) * 10f);
        }
        if (shell.GetComponent<ShellDrop>() is { } drop) drop.PutAwayAfter(CaseLife);
        else Destroy(shell, CaseLife);
    }

    /// <summary>Seconds a spent case lies where it fell.</summary>
    public const float CaseLife = 5f;

    // ----- every physics step: the rifle bobs and lags behind the view -----

    protected override void FixedUpdate()
    {
        if (FPSmotor == null || !Active) return;
        float s = Math.Clamp((_motor?.Velocity.Length() ?? 0f) * 0.5f, 0f, 10f);
        float f, a;
        if (s > 2f) { f = 1.4f; a = 0.2f; }
        else if (s < 1f) { f = 0f; a = 0.05f; }
        else { f = 1.0f; a = 0.1f; }
        float t = (float)Time.GameTime;
        var bob = new Vector3(a * MathF.Sin(f * t * 5f) * 0.2f, a * MathF.Cos(f * t * 10f) * 0.3f, 0f);
        float dt = Time.FixedDeltaTime;
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, positionTemp + bob, dt * 4f);

        var rest = MathUtil.ToEuler(rotationTemp);
        var dif = FPSmotor.rotationDif;
        var wanted = MathUtil.Euler(rest.X + dif.X, rest.Y + dif.Y, rest.Z);
        Transform.LocalRotation = MathUtil.Slerp(Transform.LocalRotation, wanted, dt * 3f);
    }
}
