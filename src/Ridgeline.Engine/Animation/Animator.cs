/*
 * Plays the clips of a state machine on a bone hierarchy. Assigning a controller checks it for
 * broken references, then Rebind copies its parameters into local arrays and picks the starting
 * state. Once a frame the animation system calls Tick, which advances the running state, then
 * either carries on a blend or looks for a transition to take, and lastly poses the bones through
 * a PoseRig. A blend is under way exactly while _next is set; when it ends, _next becomes _current
 * along with its time. Play and the cross-fades change the same fields from outside, so their
 * effect shows in the bones at the next Tick with time to advance.
 */
namespace Ridgeline.Engine.Animation;

/// <summary>What an animator reports about a state it is in.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Sets IsValid itself, so a default value of this struct reads as "no state"; the animator
    /// returns default for that case, with null Name and Tag.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState state, double normalizedTime)
    {
        Name = state.Name;
        Tag = state.Tag;
        Length = state.Length;
        Loop = state.Loop;
        Speed = state.Speed;
        NormalizedTime = (float)normalizedTime;
        IsValid = true;
    }

    /// <summary>False when there is no state (no controller, or no transition under way).</summary>
    public bool IsValid { get; }
    public string Name { get; }
    public string Tag { get; }

    /// <summary>Time in the state over its length; keeps growing past 1 (loops count up, non-loops hold).</summary>
    public float NormalizedTime { get; }

    /// <summary>The state's length in seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    /// <summary>Compares with the state's name; a layer prefix ("Base Layer.run") is allowed.</summary>
    public bool IsName(string name)
    {
        if (!IsValid || name == null) return false;
        if (name == Name) return true;
        // The whole name was compared first, so a state name containing dots still matches. Here
        // just the part after the last dot counts: "Base Layer.run" is compared as "run", and the
        // prefix itself is not checked.
        int dot = name.LastIndexOf('.');
        return dot >= 0 && name.AsSpan(dot + 1).SequenceEqual(Name);
    }

    public bool IsTag(string tag) => IsValid && tag != null && tag == Tag;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds the parameter values, moves
/// between states by the transitions, blends the clips of a transition and poses the child
/// bones. Evaluated every frame by the animation system, after the components' Update, in game
/// time (frozen at time scale 0) unless <see cref="UseUnscaledTime"/>. One layer (index 0).
/// Unknown parameters and states are reported once and otherwise ignored.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Tolerance in normalized time, because frame steps can add up to a hair less than the exit
    /// time; an exit at 1 is already reached at 0.99999.
    /// </summary>
    private const double ExitEpsilon = 1e-5;

    private AnimatorController? _controller;
    /// <summary>
    /// Maps a parameter name, case-sensitive, to its slot in the four arrays below. They share one
    /// numbering, and _types says which of the value arrays holds the live value; triggers live in
    /// _bools next to the bools.
    /// </summary>
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    /// <summary>
    /// Keys of the warnings already logged. Cleared with a new controller, so that its missing
    /// names are reported afresh.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private PoseRig? _rig;

    private AnimatorState? _current;
    /// <summary>
    /// Seconds in the state, never wrapped here: a loop keeps counting up, which lets Ready see how
    /// many passes are done. SampleTime wraps it for the clip.
    /// </summary>
    private double _currentTime;
    private AnimatorState? _next;
    private double _nextTime;
    /// <summary>
    /// Blend progress and length in seconds, scaled by the animator's Speed but not by the speeds
    /// of the two states.
    /// </summary>
    private double _transitionElapsed;
    private double _transitionDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Stored first because Rebind and ReserveBones read the field.
            _controller = value;
            _warned.Clear();
            if (value != null) Validate(value);
            Rebind();
            // Without a rig there is nothing to do yet: Tick reserves the bones when it makes one.
            if (_rig != null) ReserveBones();
        }
    }

    /// <summary>Playback speed of the whole state machine.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time (menus while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public bool HasController => _controller != null && _current != null;

    /// <summary>Parameters back to their defaults and the machine back to its default state.</summary>
    public void Rebind()
    {
        // Parameters are copied at this moment, so one added to the controller later stays unknown
        // until the next Rebind.
        _index.Clear();
        _current = _next = null;
        _currentTime = _nextTime = _transitionElapsed = _transitionDuration = 0;
        var c = _controller;
        if (c == null) return;
        int n = c.Parameters.Count;
        _types = new AnimatorParameterType[n];
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _index[p.Name] = i;
            _types[i] = p.Type;
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            // A trigger starts unset whatever its default says, or it could fire a transition on
            // the first frame.
            _bools[i] = p.Type != AnimatorParameterType.Trigger && p.DefaultBool;
        }
        // A missing default state falls back to the first one. With no states at all _current
        // stays null, and Tick does nothing.
        _current = c.DefaultState != null ? c.GetState(c.DefaultState) : null;
        if (_current == null && c.States.Count > 0) _current = c.States[0];
    }

    // ----- parameters -----
    public void SetBool(string name, bool value)
    {
        if (Slot(name, AnimatorParameterType.Bool, out int i)) _bools[i] = value;
    }

    public bool GetBool(string name) => Slot(name, AnimatorParameterType.Bool, out int i) && _bools[i];

    public void SetFloat(string name, float value)
    {
        // NaN would fail Greater, Less and Equals yet pass NotEqual, so it is stored as 0.
        if (Slot(name, AnimatorParameterType.Float, out int i)) _floats[i] = float.IsNaN(value) ? 0f : value;
    }

    public float GetFloat(string name) => Slot(name, AnimatorParameterType.Float, out int i) ? _floats[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Slot(name, AnimatorParameterType.Int, out int i)) _ints[i] = value;
    }

    public int GetInteger(string name) => Slot(name, AnimatorParameterType.Int, out int i) ? _ints[i] : 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it (or it is reset).</summary>
    public void SetTrigger(string name)
    {
        if (Slot(name, AnimatorParameterType.Trigger, out int i)) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Slot(name, AnimatorParameterType.Trigger, out int i)) _bools[i] = false;
    }

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => _index.ContainsKey(name);

    /// <summary>
    /// Finds a parameter's slot and checks its type. The index may be used only when this returns
    /// true; otherwise setters change nothing and getters give false or 0. The type is part of the
    /// warning key, so asking for one name as two wrong types warns twice.
    /// </summary>
    private bool Slot(string name, AnimatorParameterType type, out int i)
    {
        if (name != null && _index.TryGetValue(name, out i))
        {
            if (_types[i] == type) return true;
            WarnOnce($"type:{name}:{type}", $"{this}: parameter \"{name}\" is a {_types[i]}, not a {type}");
            return false;
        }
        i = -1;
        WarnOnce($"param:{name}", _controller == null
            ? $"{this}: no controller to take parameter \"{name}\""
            : $"{this}: parameter \"{name}\" does not exist in \"{_controller.Name}\"");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }

    // ----- states -----
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        // During a blend this is still the state being left; it changes when the blend ends.
        return _current == null ? default : new AnimatorStateInfo(_current, Normalized(_current, _currentTime));
    }

    /// <summary>The state a transition is leading to; not valid when no transition is under way.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return _next == null ? default : new AnimatorStateInfo(_next, Normalized(_next, _nextTime));
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return _next != null;
    }

    /// <summary>Jumps straight into a state, at a normalized time.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var s = FindState(stateName);
        if (s == null) return;
        _current = s;
        // Half of a 2 s state starts at 1 s; a negative time starts at 0.
        _currentTime = Math.Max(0f, normalizedTime) * s.Length;
        _next = null;
    }

    /// <summary>Blends into a state over a number of seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds)
    {
        var s = FindState(stateName);
        if (s == null) return;
        // A blend holds just two states, so one already running is cut short: its target becomes
        // the current state at the time it had reached, and the new blend starts from there.
        if (_next != null)
        {
            _current = _next;
            _currentTime = _nextTime;
            _next = null;
        }
        // The negated test also catches NaN. A CrossFade out of a state of zero length gives 0
        // seconds and jumps here as well.
        if (!(seconds > 0f) || _current == null)
        {
            _current = s;
            _currentTime = 0;
            return;
        }
        StartTransition(s, seconds);
    }

    /// <summary>Blends into a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration) =>
        CrossFadeInFixedTime(stateName, normalizedDuration * (_current?.Length ?? 0f));

    private AnimatorState? FindState(string name)
    {
        var s = _controller?.GetState(name);
        if (s == null) WarnOnce($"state:{name}", $"{this}: no state named \"{name}\"");
        return s;
    }

    private void CheckLayer(int layer)
    {
        // Warns and nothing more; callers go on with the single layer whatever index they were
        // given.
        if (layer != 0) WarnOnce($"layer:{layer}", $"{this}: only layer 0 exists; layer {layer} reads as 0");
    }

    // ----- evaluation -----
    protected override void OnEnable() => GameObject.World.GetSystem<AnimationSystem>().Register(this);

    /// <summary>
    /// Disabling just ends the ticks. State, times and parameters are kept and go on from there
    /// when enabled again.
    /// </summary>
    protected override void OnDisable() => GameObject.World.GetSystem<AnimationSystem>().Unregister(this);

    internal void Tick(float dt)
    {
        if (_controller == null || _current == null) return;
        float frame = UseUnscaledTime ? Ridgeline.Engine.Time.UnscaledDeltaTime : dt;
        // Made even while the game stands still (the start panel): the first frame of play then
        // finds the bones bound.
        if (_rig == null)
        {
            _rig = new PoseRig(Transform);
            ReserveBones();
        }
        // A frozen frame also tests no transitions, so a trigger set during a pause waits. A Speed
        // of 0 is different: time stands still, but transitions are still tested.
        if (!(frame > 0f)) return;
        double step = frame * (double)Speed;

        // Taken before the time moves, so that Ready can tell whether an exit time was crossed
        // within this frame.
        double before = Normalized(_current, _currentTime);
        _currentTime += step * _current.Speed;
        if (_next != null)
        {
            _nextTime += step * _next.Speed;
            _transitionElapsed += step;
            // The small margin absorbs rounding in the summed steps. The new state keeps the time
            // it gathered while blending in, and its own transitions are first tested on the next
            // frame, as none are looked at during a blend.
            if (_transitionElapsed >= _transitionDuration - 1e-9)
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = null;
            }
        }
        else
        {
            double after = Normalized(_current, _currentTime);
            // Any-state transitions go first; the state's own are tried only if none of those is
            // ready. At most one is taken per frame.
            var taken = Choose(_controller.AnyStateTransitions, true, before, after) ??
                        Choose(_current.Transitions, false, before, after);
            if (taken != null) Take(taken);
        }
        // Comes last, so an instant transition shows its new state in the same frame.
        Pose();
    }

    private AnimatorTransition? Choose(ListView<AnimatorTransition> list, bool fromAnyState, double before, double after)
    {
        var c = _current!;
        // List order is priority: the first ready transition wins.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, a condition that stays true would restart the state again and again.
            if (fromAnyState && t.Destination == c.Name && !t.CanTransitionToSelf) continue;
            // Take relies on this skip when it uses the destination without a null check.
            if (t.DestinationIn(_controller!) == null) continue;
            if (Ready(t, c.Loop, before, after)) return t;
        }
        return null;
    }

    private bool Ready(AnimatorTransition t, bool loop, double before, double after)
    {
        if (t.HasExitTime || t.Conditions.Count == 0)
        {
            // A transition with neither exit time nor conditions waits for the state's end;
            // otherwise it would fire at once.
            double e = t.HasExitTime ? t.ExitTime : 1.0;
            // In a loop an exit time below 1 counts only on the frame that crosses it, once per
            // pass. With 0.75, going from 0.70 to 0.80 raises the floor from -1 to 0 and fires;
            // 0.80 to 0.90 stays at 0 and does not, so conditions unmet at the crossing wait for
            // 1.75. In other cases the exit stays reached once passed, and the conditions may come
            // true later.
            bool reached = loop && e < 1.0
                ? Math.Floor(after - e + ExitEpsilon) > Math.Floor(before - e + ExitEpsilon)
                : after >= e - ExitEpsilon;
            if (!reached) return false;
        }
        foreach (var cond in t.Conditions)
            if (!Holds(cond)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // An unknown parameter fails the condition even for IfNot.
        if (!_index.TryGetValue(c.Parameter, out int i)) return false;
        switch (_types[i])
        {
            case AnimatorParameterType.Bool:
            case AnimatorParameterType.Trigger:
                return c.Mode switch
                {
                    AnimatorConditionMode.If => _bools[i],
                    AnimatorConditionMode.IfNot => !_bools[i],
                    _ => false,
                };
            case AnimatorParameterType.Float:
                return Compare(_floats[i], c);
            default:
                // The int is converted to float, which is exact up to 16,777,216.
                return Compare(_ints[i], c);
        }
    }

    private static bool Compare(float v, AnimatorCondition c) => c.Mode switch
    {
        AnimatorConditionMode.Greater => v > c.Threshold,
        AnimatorConditionMode.Less => v < c.Threshold,
        AnimatorConditionMode.Equals => v == c.Threshold,
        AnimatorConditionMode.NotEqual => v != c.Threshold,
        AnimatorConditionMode.If => v != 0f,
        AnimatorConditionMode.IfNot => v == 0f,
        _ => false,
    };

    private void Take(AnimatorTransition t)
    {
        // Triggers are used up here and not while testing, so one whose transition was not taken
        // stays set.
        foreach (var cond in t.Conditions)
            if (_index.TryGetValue(cond.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger)
                _bools[i] = false;
        var dest = t.DestinationIn(_controller!)!;
        if (t.Duration <= 0f)
        {
            _current = dest;
            _currentTime = 0;
            return;
        }
        StartTransition(dest, t.Duration);
    }

    /// <summary>
    /// The old state stays current until Tick ends the blend. When Take starts one, that frame is
    /// still posed fully from the old state, as elapsed is 0.
    /// </summary>
    private void StartTransition(AnimatorState dest, double seconds)
    {
        _next = dest;
        _nextTime = 0;
        _transitionElapsed = 0;
        _transitionDuration = seconds;
    }

    private static double Normalized(AnimatorState s, double time)
    {
        // Not wrapped: 3 s in a 2 s state gives 1.5.
        float len = s.Length;
        // A state without length is over as soon as it starts.
        return len > 0f ? time / len : 1.0 + Math.Max(0, time);
    }

    private static float SampleTime(AnimatorState s, double time)
    {
        float len = s.Length;
        if (len <= 0f) return 0f;
        if (s.Loop)
        {
            // The remainder keeps the sign of the time, so playing backwards needs the shift: -0.5
            // s in a 2 s loop becomes 1.5 s.
            double t = time % len;
            return (float)(t < 0 ? t + len : t);
        }
        // Past either end the clip holds its first or last frame.
        return (float)Math.Clamp(time, 0, len);
    }

    private void Pose()
    {
        var cur = _current!;
        // With no clip on either side the rig is not touched.
        if (cur.Clip == null && _next?.Clip == null) return;
        if (_rig == null)
        {
            _rig = new PoseRig(Transform);
            ReserveBones();
        }
        // Weight of the incoming state: 0.1 s into a 0.4 s blend gives 0.25, leaving 0.75 for the
        // current one.
        float w = _next != null && _transitionDuration > 0 ? (float)Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1) : 0f;
        _rig.Begin();
        _rig.Add(cur.Clip, SampleTime(cur, _currentTime), 1f - w);
        if (_next != null) _rig.Add(_next.Clip, SampleTime(_next, _nextTime), w);
        _rig.End();
    }

    private void ReserveBones()
    {
        if (_controller == null || _rig == null) return;
        // Covers the clips of all states, not just the current one, so the bones are known before
        // a transition needs them.
        foreach (var s in _controller.States) _rig.Reserve(s.Clip);
    }

    private void Validate(AnimatorController c)
    {
        // Logs problems but rejects nothing. Testing for no states first also keeps the States[0]
        // in the second message in range.
        if (c.States.Count == 0) Log.Warning($"{this}: controller \"{c.Name}\" has no states");
        else if (c.DefaultState != null && c.GetState(c.DefaultState) == null)
            Log.Warning($"{this}: default state \"{c.DefaultState}\" of \"{c.Name}\" does not exist; starting in \"{c.States[0].Name}\"");
        Check(c, c.AnyStateTransitions, null);
        foreach (var s in c.States) Check(c, s.Transitions, s);
    }

    // Every soldier checks its controller as it is made: the names are put into words only for a warning.
    private void Check(AnimatorController c, ListView<AnimatorTransition> list, AnimatorState? from)
    {
        // Mirrors what happens at run time: Choose skips a missing destination, and Holds is false
        // for a missing parameter. A null from stands for the any-state list.
        foreach (var t in list)
        {
            if (c.GetState(t.Destination) == null)
                Log.Warning($"{this}: transition from {From(from)} to missing state \"{t.Destination}\" in \"{c.Name}\" is ignored");
            foreach (var cond in t.Conditions)
                if (c.GetParameter(cond.Parameter) == null)
                    Log.Warning($"{this}: transition from {From(from)} to \"{t.Destination}\" tests missing parameter \"{cond.Parameter}\" and never fires");
        }
    }

    private static string From(AnimatorState? state) => state == null ? "any state" : $"\"{state.Name}\"";
}
