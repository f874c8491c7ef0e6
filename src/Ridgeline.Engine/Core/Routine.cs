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
/// A timed routine: an iterator owned by a component. Yield null for one frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another iterator (run nested) or a <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine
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

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>The routines of one world, stepped once a frame after the delayed calls.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly World _world;

    public RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Routine? Start(Component owner, IEnumerator body, string? name)
    {
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"routine {name ?? body.GetType().Name} not started: {owner.GameObject.Name} is inactive");
            return null;
        }
        var r = new Routine(owner, body, name);
        _running.Add(r);
        // The first step runs inside the call that begins it.
        Step(r);
        return r;
    }

    public static void Stop(Routine r)
    {
        r.IsDone = true;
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
        _running.RemoveAll(r => r.IsDone);
    }

    private static bool Ready(Routine r)
    {
        if (Time.GameTime < r.ResumeGameTime) return false;
        if (Time.UnscaledTime < r.ResumeRealTime) return false;
        if (r.Awaited != null && !r.Awaited.IsDone) return false;
        if (r.Until != null && r.Until() == r.UntilFalse) return false;
        return true;
    }

    private void Step(Routine r)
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
