using System.Numerics;
using Ridgeline.Engine;
using System.Runtime.CompilerServices;

namespace Ridgeline.Game.Survival;

/// <summary>
/// A homing rocket's flight: it flies along its nose with a little wobble, turns towards its
/// target, and a seeker rocket that was fired without one picks the nearest target ahead of it
/// after a short run. It blows itself up half a second before its life runs out.
/// </summary>
public class MoverMissile : WeaponBase
{
    public float Damping = 3f;
    public float Speed = 80f;
    public float SpeedMax = 80f;
    public float SpeedMult = 1f;
    public Vector3 Noise = new(20f, 20f, 20f);
    public float TargetLockDirection = 0.5f;
    public int DistanceLock = 70;
    public int DurationLock = 40;
    public bool Seeker;
    public float LifeTime = 5f;
    public bool locked;
    public int timetorock;
    public double timeCount;

    private Damage? _damage;
    // Kept between frames: a seeker without a target looks every frame. Room for a few vehicles
    // from the start: a rocket is made in one frame and first looks in the next.
    private readonly List<GameObject> _candidates = new(8);

    // The flight is compiled on the code warm-up's worker, not ahead: first run with the first rocket.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        timeCount = Time.GameTime;
        Destroy(GameObject, LifeTime);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Start() => _damage = GetComponent<Damage>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var wobble = new Vector3(GameRandom.Range(-Noise.X, Noise.X), GameRandom.Range(-Noise.Y, Noise.Y), GameRandom.Range(-Noise.Z, Noise.Z));
        Transform.Position += (Transform.Forward * Speed + wobble) * dt;
        if (Speed < SpeedMax) Speed += SpeedMult * dt;
        _damage?.Sweep();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (Time.GameTime >= timeCount + LifeTime - 0.5)
        {
            if (_damage != null) _damage.Active();
            else Destroy(GameObject);
            return;
        }
        if (Target != null && Target.IsDestroyed) Target = null;
        if (Target != null)
        {
            var aim = AimPoint(Target);
            var want = MathUtil.LookRotation(aim - Transform.Position);
            Transform.Rotation = MathUtil.Slerp(Transform.Rotation, want, Time.DeltaTime * Damping);
            if (CosineTo(aim) < TargetLockDirection) Target = null;
        }
        if (Seeker)
        {
            if (timetorock < DurationLock) timetorock++;
            else if (!locked && Target == null) Seek();
        }
        if (Target == null) locked = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Seek()
    {
        float best = float.PositiveInfinity;
        foreach (var tag in TargetTag)
        {
            GameObject.FindGameObjectsWithTag(tag, _candidates);
            foreach (var candidate in _candidates)
            {
                float d = Vector3.Distance(candidate.Transform.Position, Transform.Position);
                if (d > DistanceLock || d >= best || CosineTo(candidate.Transform.Position) < TargetLockDirection) continue;
                best = d;
                Target = candidate;
            }
        }
        _candidates.Clear();
        if (Target != null) locked = true;
    }
}
