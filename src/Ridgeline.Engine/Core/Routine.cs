using System.Collections;

namespace Ridgeline.Engine;

/// <summary>Wait this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Wait while the condition holds (checked once a frame).</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A routine body written as numbered steps instead of an iterator method, so that one object
/// serves run after run: a soldier flashes its muzzle at every shot and the player's recovery
/// restarts at every hit, and an iterator method makes a new object each time. Each step does
/// what the iterator would do up to its next yield and returns what it would yield, or
/// <see cref="Done"/> where the iterator would end.
/// </summary>
public sealed class RoutineSteps : IEnumerator
{
    /// <summary>Returned by a step to end the routine.</summary>
    public static readonly object Done = new();

    private readonly Func<int, object?> _step;
    private int _next;
    private bool _running;

    public RoutineSteps(Func<int, object?> step) => _step = step;

    /// <summary>With bodies for that many overlapping runs made now, with their owner, rather than at a run in play.</summary>
    public RoutineSteps(Func<int, object?> step, int overlaps) : this(step)
    {
        if (overlaps > 0) _spare = new RoutineSteps(step, overlaps - 1);
    }

    public object? Current { get; private set; }

    // Bodies for runs that overlap this one's (a soldier firing again before its last flash ended),
    // kept for later overlaps.
    private RoutineSteps? _spare;

    /// <summary>This body ready for a new run from its first step; another body of the same steps while its last run still goes on.</summary>
    public IEnumerator Begin()
    {
        if (_running) return (_spare ??= new RoutineSteps(_step)).Begin();
        _next = 0;
        _running = true;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (!_running) return false;
        var yielded = _step(_next++);
        if (ReferenceEquals(yielded, Done))
        {
            Stopped();
            return false;
        }
        Current = yielded;
        return true;
    }

    public void Reset() => _next = 0;

    internal void Stopped()
    {
        _running = false;
        Current = null;
    }
}

/// <summary>
/// A timed routine: an iterator owned by a component. Yield null for one frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another iterator (run nested) or a <see cref="Routine"/> (wait for it).
/// A value naming one run: the runner reuses its bookkeeping for later routines, and a handle
/// kept from an earlier run stays done and stops nothing else.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? _state;
    private readonly int _run;

    internal Routine(RoutineState state)
    {
        _state = state;
        _run = state.Run;
    }

    /// <summary>The bookkeeping of this run, or null once the run is over and it went to another.</summary>
    internal RoutineState? State => _state != null && _state.Run == _run ? _state : null;

    public bool IsDone => State is not { IsDone: false };
}

/// <summary>One routine's progress, kept and reused by the runner once the routine has ended.</summary>
internal sealed class RoutineState
{
    // The iterator running now; the ones it was nested in wait below it (made only when one nests).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal double ResumeGameTime = double.NegativeInfinity;
    internal double ResumeRealTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    // Set when the wait is a WaitWhile: the routine goes on once the condition no longer holds.
    internal bool UntilFalse;
    internal Routine? Awaited;
    internal int LastStepFrame = -1;
    /// <summary>Counts the runs of this state: a handle holds the run it was given.</summary>
    internal int Run;

    internal void Begin(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
        Outer?.Clear();
        ResumeGameTime = ResumeRealTime = double.NegativeInfinity;
        Until = null;
        UntilFalse = false;
        Awaited = null;
        LastStepFrame = -1;
        IsDone = false;
    }

    internal void Release()
    {
        Run++;
        Owner = null!;
        Name = null;
        Top = null;
        Outer?.Clear();
        Until = null;
        Awaited = null;
    }

    public Component Owner { get; private set; } = null!;
    public string? Name { get; private set; }
    public bool IsDone { get; internal set; }
}

/// <summary>The routines of one world, stepped once a frame after the delayed calls.</summary>
internal sealed class RoutineRunner
{
    // Room ahead for a fight's routines at once: the lists grew in frames of play.
    private const int RunningAhead = 32;
    private readonly List<RoutineState> _running = new(RunningAhead);
    // Ended routines' bookkeeping, begun again for the next: a soldier starts one every shot.
    private readonly Stack<RoutineState> _free = new(RunningAhead);
    private readonly World _world;

    public RoutineRunner(World world)
    {
        _world = world;
        // Bookkeeping for a fight's routines made with the world: a new high of routines at once
        // came in a frame of play.
        for (int i = 0; i < RunningAhead; i++) _free.Push(new RoutineState());
    }

    public int Count => _running.Count;

    public Routine? Start(Component owner, IEnumerator body, string? name)
    {
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"routine {name ?? body.GetType().Name} not started: {owner.GameObject.Name} is inactive");
            (body as RoutineSteps)?.Stopped();
            return null;
        }
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState();
        r.Begin(owner, body, name);
        var handle = new Routine(r);
        _running.Add(r);
        // The first step runs inside the call that begins it.
        Step(r);
        return handle;
    }

    public static void Stop(Routine routine)
    {
        if (routine.State is { } r) Stop(r);
    }

    private static void Stop(RoutineState r)
    {
        r.IsDone = true;
        // A stepped body that will never be stepped again is free for its next run.
        (r.Top as RoutineSteps)?.Stopped();
        if (r.Outer != null)
            foreach (var e in r.Outer) (e as RoutineSteps)?.Stopped();
        r.Top = null;
        r.Outer?.Clear();
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.Name == name) Stop(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) Stop(r);
    }

    public void StopAllOf(GameObject obj)
    {
        foreach (var r in _running)
            if (r.Owner.GameObject == obj) Stop(r);
    }

    public void Tick()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.LastStepFrame == _world.FrameIndex) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        // Ended ones leave the list (in order) and wait to be begun again.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone)
            {
                r.Release();
                _free.Push(r);
                continue;
            }
            _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private static bool Ready(RoutineState r)
    {
        if (Time.GameTime < r.ResumeGameTime) return false;
        if (Time.UnscaledTime < r.ResumeRealTime) return false;
        if (r.Awaited is { IsDone: false }) return false;
        if (r.Until != null && r.Until() == r.UntilFalse) return false;
        return true;
    }

    private void Step(RoutineState r)
    {
        r.LastStepFrame = _world.FrameIndex;
        r.ResumeGameTime = double.NegativeInfinity;
        r.ResumeRealTime = double.NegativeInfinity;
        r.Until = null;
        r.UntilFalse = false;
        r.Awaited = null;
        while (r.Top != null && !r.IsDone)
        {
            var top = r.Top;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine {r.Name ?? top.GetType().Name} of {r.Owner} failed: {e}");
                Stop(r);
                return;
            }
            if (r.IsDone) return;
            if (!more)
            {
                r.Top = r.Outer is { Count: > 0 } outer ? outer.Pop() : null;
                continue; // resume the enclosing iterator at once
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.ResumeGameTime = Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.ResumeRealTime = Time.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r.Until = w.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Until = w.Condition;
                    r.UntilFalse = true;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (r.Top == null) r.IsDone = true;
    }
}
