/*
 * These probe components are attached by tests to make engine calls visible, each leaving its
 * trace in a field, a counter or the static Journal. Lowercase methods are meant to be reached by
 * name through messages, delayed calls and coroutines, so renaming one breaks callers that the
 * compiler does not check. The routines are iterators that the engine advances, and what they
 * yield decides when they resume.
 */
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests.Core;

/// <summary>Small components that write what happens to them into a shared journal.</summary>
internal static class Journal
{
    /// <summary>
    /// Lines stay until a test clears them, and the list has no locking, so tests that read it must
    /// not run at the same time.
    /// </summary>
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
}

internal sealed class TakesFloat : Component
{
    /// <summary>
    /// NaN marks "never hit", which a starting value of 0 could not tell apart from a hit of 0.
    /// </summary>
    public float Last = float.NaN;
    public void hit(float amount) { Last = amount; Journal.Add($"float:{amount}"); }
}

internal sealed class TakesNothing : Component
{
    public int Calls;
    public void hit() { Calls++; Journal.Add("none"); }
}

internal sealed class TakesInt : Component
{
    /// <summary>
    /// Being static, it has no instance to record on, so the journal is its only trace.
    /// </summary>
    public static void hit(int amount) => Journal.Add($"int:{amount}");
}

internal sealed class TakesComponent : Component
{
    public Component? Last;
    public void hit(Component by) => Last = by;
}

/// <summary>
/// Has no hit method, unlike the probes above, so a "hit" message finds nothing to call here.
/// </summary>
internal sealed class Deaf : Component
{
    public static void other() => Journal.Add("other");
}

internal sealed class DestroysOwnerOnHit : Component
{
    /// <summary>
    /// Journals first, then destroys the whole object, including the other components on it, while
    /// the message is still being delivered.
    /// </summary>
    public void hit() { Journal.Add("destroyer"); Destroy(GameObject); }
}

internal sealed class Lifecycle : Component
{
    /// <summary>
    /// Read at each call, not when the component is made: on an active object Awake and OnEnable
    /// run inside AddComponent, before a caller can set it, and their lines carry no name.
    /// </summary>
    public string Id = "";
    protected override void Awake() => Journal.Add($"{Id}.Awake");
    protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected override void Start() => Journal.Add($"{Id}.Start");
    protected override void FixedUpdate() => Journal.Add($"{Id}.FixedUpdate");
    protected override void Update() => Journal.Add($"{Id}.Update");
    protected override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
}

// Its every lifecycle step comes from the class it derives from: the world skips only the steps no
// class in the line overrides.
internal sealed class InheritsLifecycle : LifecycleParent;

/// <summary>
/// Its lines carry no id, and it overrides none of the per-frame updates, so stepping frames adds
/// only Start.
/// </summary>
internal abstract class LifecycleParent : Component
{
    protected override void Awake() => Journal.Add("Awake");
    protected override void OnEnable() => Journal.Add("OnEnable");
    protected override void Start() => Journal.Add("Start");
    protected override void OnDisable() => Journal.Add("OnDisable");
    protected override void OnDestroy() => Journal.Add("OnDestroy");
}

/// <summary>
/// Counts in fields and leaves the journal alone, so it can sit beside a Lifecycle without
/// disturbing the expected lines.
/// </summary>
internal sealed class Counter : Component
{
    public int Fired;
    public int Updates;
    public int FixedSteps;
    public void tick() => Fired++;
    protected override void Update() => Updates++;
    protected override void FixedUpdate() => FixedSteps++;
}

internal sealed class Waiter : Component
{
    public int Steps;
    public bool Flag;

    public System.Collections.IEnumerator wait_then_count(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Steps++;
    }

    /// <summary>
    /// Counts before its first yield, so Steps is 1 as soon as the routine has started, and grows
    /// by one on each resumption. It has no end of its own.
    /// </summary>
    public System.Collections.IEnumerator every_frame()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }

    public System.Collections.IEnumerator until_flag()
    {
        // The lambda reads the field each time it is evaluated, so setting Flag after the routine
        // has started still releases it.
        yield return new WaitUntil(() => Flag);
        Steps++;
    }
}

/// <summary>A routine written as kept steps: marks its first step, waits a tenth, marks its second.</summary>
internal sealed class Stepper : Component
{
    private static readonly WaitForSeconds Tenth = new(0.1f);
    private RoutineSteps? _steps;
    public readonly List<string> Marks = new();

    /// <summary>
    /// The steps object is built on the first call and kept, so later calls begin the same one
    /// again.
    /// </summary>
    public System.Collections.IEnumerator flash() => (_steps ??= new RoutineSteps(Step)).Begin();

    private object? Step(int step)
    {
        Marks.Add($"step {step} at {Time.FrameCount}");
        // Step 0 returns the wait, which leads on to step 1; step 1 returns Done and ends the
        // routine.
        return step == 0 ? Tenth : RoutineSteps.Done;
    }
}

/// <summary>A routine using every kind of wait: one kept wait object yielded again, nested iterators, a wait-while.</summary>
internal sealed class Sequencer : Component
{
    /// <summary>
    /// One wait object yielded three times in a run, twice by the loop and once by Inner, so it
    /// must start its tenth afresh each time.
    /// </summary>
    private static readonly WaitForSeconds Tenth = new(0.1f);
    public bool Hold = true;
    public readonly List<(string mark, double at)> Marks = new();

    private void Mark(string name) => Marks.Add((name, Time.GameTime));

    /// <summary>
    /// With Hold cleared in time, the marks are: tenth 0, tenth 1, deeper, deeper next, inner,
    /// inner waited, after inner, released.
    /// </summary>
    public System.Collections.IEnumerator sequence()
    {
        for (int i = 0; i < 2; i++)
        {
            yield return Tenth;
            Mark($"tenth {i}");
        }
        // Yielding an iterator runs it to its end before this one resumes, so "after inner"
        // follows all of the nested marks.
        yield return Inner();
        Mark("after inner");
        yield return new WaitWhile(() => Hold);
        Mark("released");
    }

    private System.Collections.IEnumerator Inner()
    {
        yield return Deeper();
        Mark("inner");
        yield return Tenth;
        Mark("inner waited");
    }

    private System.Collections.IEnumerator Deeper()
    {
        Mark("deeper");
        yield return null;
        Mark("deeper next");
    }
}

/// <summary>Operations that use nothing of their component: static, still its operations.</summary>
internal sealed class StaticOperations : Component
{
    public static void hit(float amount) => Journal.Add($"static hit:{amount}");
    public static bool is_ready() => true;
    /// <summary>
    /// Private and static, and reached only through the name given to Invoke in Later.
    /// </summary>
    private static void later() => Journal.Add("static later");
    /// <summary>
    /// Tick passes 2, giving "static tick 0" and "static tick 1" on successive resumptions; with 0
    /// it would end without a line.
    /// </summary>
    private static System.Collections.IEnumerator tick(int times)
    {
        for (int i = 0; i < times; i++)
        {
            Journal.Add($"static tick {i}");
            yield return null;
        }
    }

    public void Later() => Invoke("later", 0.1f);
    public void Tick() => StartCoroutine("tick", 2);
}
