using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Game.Core;
using Ridgeline.Game.Survival;

namespace Ridgeline.Game.Autoplay;

/// <summary>
/// The autoplay's rockets, spent as a player would: at a helicopter or humvee in clear sight that
/// no rocket is already flying at, through the weapon controller (the launcher comes up, fires,
/// and goes down again so the rifle carries on while the tube is reloaded).
/// </summary>
public sealed class autoplay_rockets
{
    public const float MaxLockWait = 2.5f;

    public int fired;
    private double _aimingSince = -1;

    private WeaponController? _controller;
    private bool _looked;

    /// <summary>Stopwatch ticks spent searching for a vehicle to fire at.</summary>
    public long LookingTicks { get; private set; }

    public bool Play()
    {
        if (!_looked)
        {
            _looked = true;
            _controller = World.Current.FindObjectOfType<WeaponController>();
        }
        var controller = _controller;
        var launcher = controller?.RocketLauncher;
        if (controller == null || launcher == null || controller.IsDestroyed) return false;
        var camera = Camera.Main;
        var player = GameObject.FindWithTag(Tags.Player);
        bool ready = launcher.rockets_remaining > 0 && !launcher.Reloading && camera != null && player != null;
        GameObject? vehicle = null;
        Vector3 point = default;
        if (ready)
        {
            long looking = Stopwatch.GetTimestamp();
            vehicle = Nearest(camera!.Transform.Position, out point);
            LookingTicks += Stopwatch.GetTimestamp() - looking;
        }
        if (vehicle == null)
        {
            _aimingSince = -1;
            if (controller.CurrentWeapon != WeaponController.RifleSlot) controller.Select(WeaponController.RifleSlot);
            return false;
        }
        autoplay_driver.Aim(player!.Transform, camera!.Transform, point);
        // Held on the vehicle until the lock forms, so the rocket homes; a lock that will not form is not waited for long.
        if (_aimingSince < 0) _aimingSince = Time.GameTime;
        if (launcher.target == null && Time.GameTime - _aimingSince < MaxLockWait)
        {
            if (controller.CurrentWeapon != WeaponController.LauncherSlot) controller.LaunchWeapon(WeaponController.LauncherSlot);
            return true;
        }
        int before = launcher.shots;
        controller.LaunchWeapon(WeaponController.LauncherSlot);
        if (launcher.shots == before) return true;
        fired++;
        _aimingSince = -1;
        controller.Select(WeaponController.RifleSlot);
        return true;
    }

    /// <summary>The nearest vehicle in clear sight that no rocket in flight is after.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GameObject? Nearest(Vector3 eye, out Vector3 point)
    {
        point = default;
        // Every frame while a rocket is ready, mostly with no vehicle out: the rockets in flight are
        // looked up only when there is one to choose.
        GameObject.FindGameObjectsWithTag(Tags.Enemy, _vehicles);
        if (_vehicles.Count == 0) return null;
        var chased = _chased;
        ChasedTargets(chased);
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var v in _vehicles)
        {
            if (chased.Contains(v) || !autoplay_sight.InSight(eye, v, out var p)) continue;
            float d = Vector3.Distance(eye, p);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = v;
            point = p;
        }
        _vehicles.Clear();
        _chased.Clear();
        return best;
    }

    /// <summary>
    /// The press of start's look, for nothing but the weapon controller: the lookup of the controller
    /// (a walk of the whole world, 0.08-0.25 ms) and the first calls of the rockets' search are paid
    /// in that frame, not in the first frame of play (a restart's first shot). There is one
    /// controller, so the one found now is the one play would find.
    /// </summary>
    public void LookOnce()
    {
        if (!_looked && World.Current.FindObjectOfType<WeaponController>() is { } controller)
        {
            _controller = controller;
            _looked = true;
        }
        ChasedTargets(_chased);
        _ = _chased.Contains(null);
        _chased.Clear();
    }

    /// <summary>
    /// What the rockets in flight are after (null for one that has no target), into the set (cleared
    /// first). A rocket's build tags it <see cref="Tags.Bullet"/>: the few objects so tagged are
    /// looked at, not the whole world (some 3,000 objects, 0.05 ms in each frame with a vehicle out).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ChasedTargets(HashSet<GameObject?> into)
    {
        into.Clear();
        GameObject.FindGameObjectsWithTag(Tags.Bullet, Flying);
        foreach (var obj in Flying)
            foreach (var part in obj.Components)
                if (part is MoverMissile m && !m.IsDestroyed) into.Add(m.Target);
        Flying.Clear();
    }

    // Kept storage, so the harness's garbage does not hide the game's.
    private static readonly List<GameObject> Flying = new();
    private readonly HashSet<GameObject?> _chased = new();
    private readonly List<GameObject> _vehicles = new();
}
