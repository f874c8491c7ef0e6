using System.Runtime.CompilerServices;
using System.Numerics;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the walkable grid. Paths are computed at once when a
/// destination is set (nothing is ever pending). The navigation system moves enabled agents in the
/// update phase, in game time: at time scale 0 nothing moves. The object stands on the ground
/// (plus <see cref="BaseOffset"/>) and turns towards where it walks. Reaching the end of the path
/// clears it; stopping short at <see cref="StoppingDistance"/> keeps it.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private const float ArriveEpsilon = 1e-3f;

    // Room for a long road made with the agent: its first path is set in a frame of play.
    private const int CornersAhead = 64;
    private readonly List<Vector3> _corners = new(CornersAhead);
    private float[] _suffix = new float[CornersAhead]; // path length from corner i to the end, on X/Z
    private int _next;
    private float _speedNow;
    private Vector3 _destination;
    private bool _hasDestination;

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second; infinity turns at once, 0 never turns.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>Units per second squared to reach <see cref="Speed"/>; 0 or less (or infinity) reaches it at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Slows down before the end of the path so the agent does not overshoot.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>The agent halts this far (along the path) short of its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Body radius; the grid keeps clear of obstacles by the system's agent radius.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>When false the agent never turns the transform.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent stands still at once and keeps its path; clearing the flag walks on.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _corners.Count >= 2;

    /// <summary>Always false: paths are computed as soon as they are asked for.</summary>
    public static bool PathPending => false;

    public NavigationPathStatus PathStatus { get; private set; } = NavigationPathStatus.Invalid;

    /// <summary>The path's corners as planned, the starting point first.</summary>
    public ListView<Vector3> PathCorners => _corners;

    /// <summary>The corner the agent walks towards (its own position without a path).</summary>
    public Vector3 SteeringTarget => HasPath && _next < _corners.Count ? _corners[_next] : Transform.Position;

    /// <summary>World velocity of the last frame's movement.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the agent is heading: the walkable point its path ends at (or the point asked for).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (on X/Z); 0 without a path.</summary>
    public float RemainingDistance => HasPath ? RemainingFrom(Transform.Position) : 0f;

    // Kept once found: an object's world keeps its systems, and each walking agent asked for the
    // ground height in every frame (a search of the world's systems by type).
    private NavigationSystem? _system;

    private NavigationSystem System => _system ??= GameObject.World.GetSystem<NavigationSystem>();

    /// <summary>Plans a path to the target (or the walkable point nearest to it); false when none exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"{this}: ignoring a destination that is not a number");
            return false;
        }
        _destination = target;
        _hasDestination = true;
        var status = System.CalculatePath(Transform.Position, target, _corners);
        PathStatus = status;
        if (status == NavigationPathStatus.Invalid || _corners.Count < 2)
        {
            _corners.Clear();
            return false;
        }
        _destination = _corners[^1];
        PrepareWalk();
        return true;
    }

    /// <summary>
    /// Starts finding the way to a destination about to be set, on a worker: if the agent is
    /// still on the same cell when <see cref="SetDestination"/> comes, that frame takes the
    /// search's cells instead of searching. The path is the same either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PlanAhead(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
        System.SearchAhead(Transform.Position, target);
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _speedNow = 0f;
        Velocity = Vector3.Zero;
        PathStatus = NavigationPathStatus.Invalid;
    }

    /// <summary>Moves the agent straight to the walkable point nearest to a position, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        bool ok = System.SamplePosition(position, float.PositiveInfinity, out var hit);
        if (!ok)
        {
            Log.Warning($"{this}: no walkable ground to warp to near {position}");
            Transform.Position = position;
            return false;
        }
        Transform.Position = hit + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    protected override void OnEnable() => System.Register(this);

    protected override void OnDisable()
    {
        System.Unregister(this);
        _speedNow = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>After a rebuild: plan the current trip again on the new grid.</summary>
    internal void Replan()
    {
        if (HasPath && _hasDestination) SetDestination(_destination);
    }

    private void PrepareWalk()
    {
        int n = _corners.Count;
        if (_suffix.Length < n) _suffix = new float[Math.Max(n, _suffix.Length * 2)];
        _suffix[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--) _suffix[i] = _suffix[i + 1] + FlatDistance(_corners[i], _corners[i + 1]);
        // Walk to the start corner first: the agent may stand just off the walkable ground.
        _next = 0;
    }

    private float RemainingFrom(Vector3 p)
    {
        if (_next >= _corners.Count) return 0f;
        return FlatDistance(p, _corners[_next]) + _suffix[_next];
    }

    internal void Tick(float dt)
    {
        if (!HasPath) return;
        if (IsStopped)
        {
            _speedNow = 0f;
            Velocity = Vector3.Zero;
            return;
        }

        var pos = Transform.Position;
        float remaining = RemainingFrom(pos);
        float toStop = remaining - MathF.Max(0f, StoppingDistance);
        if (toStop <= ArriveEpsilon)
        {
            Arrive();
            return;
        }

        float top = MathF.Max(0f, Speed);
        bool instant = !(Acceleration > 0f) || float.IsPositiveInfinity(Acceleration);
        float target = top;
        if (AutoBraking && !instant) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * toStop));
        if (instant) _speedNow = target;
        else if (_speedNow > target) _speedNow = target; // braking follows the stopping curve exactly
        else _speedNow = MathUtil.MoveTowards(_speedNow, target, Acceleration * dt);

        float step = MathF.Min(_speedNow * dt, toStop);
        var p = new Vector2(pos.X, pos.Z);
        while (step > 0f && _next < _corners.Count)
        {
            var c = new Vector2(_corners[_next].X, _corners[_next].Z);
            float d = Vector2.Distance(p, c);
            if (d <= step)
            {
                p = c;
                step -= d;
                if (_next < _corners.Count - 1) _next++;
                else break;
            }
            else
            {
                p += (c - p) * (step / d);
                step = 0f;
            }
        }
        // Corners the agent already stands on are passed.
        while (_next < _corners.Count - 1 && FlatDistance(new Vector3(p.X, 0, p.Y), _corners[_next]) < 1e-5f) _next++;

        var newPos = new Vector3(p.X, System.GroundHeight(p.X, p.Y) + BaseOffset, p.Y);
        Velocity = (newPos - pos) / dt;
        Transform.Position = newPos;
        if (UpdateRotation) Face(newPos - pos, dt);

        if (RemainingFrom(newPos) - MathF.Max(0f, StoppingDistance) <= ArriveEpsilon) Arrive();
    }

    private void Arrive()
    {
        _speedNow = 0f;
        Velocity = Vector3.Zero;
        if (StoppingDistance <= ArriveEpsilon) ResetPath();
    }

    private void Face(Vector3 move, float dt)
    {
        if (move.X * move.X + move.Z * move.Z < 1e-12f || AngularSpeed <= 0f) return;
        float want = MathF.Atan2(move.X, move.Z) * MathUtil.Rad2Deg;
        float have = MathUtil.ToEuler(Transform.Rotation).Y;
        float delta = MathUtil.Signed(want - have);
        float maxTurn = AngularSpeed * dt;
        float yaw = MathF.Abs(delta) <= maxTurn ? want : have + MathF.Sign(delta) * maxTurn;
        Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
