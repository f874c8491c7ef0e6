namespace Ridgeline.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named controller input with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    /// <summary>An int (or float) equals the threshold.</summary>
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A way out of a state (or out of any state): it is taken when all its conditions hold and,
/// with an exit time, once the state's normalized time has reached it (a looping state with an
/// exit time below 1 offers it once per loop). With a duration the two states blend over that
/// many seconds; without one the switch is instant.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public ListView<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state at which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Blend length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>For transitions from any state: whether they may restart the state they lead to.</summary>
    public bool CanTransitionToSelf { get; set; }

    // The state the destination named in a controller's states as they last were: the animators
    // ask at every frame, for each transition out of the state they are in.
    private AnimatorController? _destinationIn;
    private int _destinationVersion;
    private AnimatorState? _destination;

    internal AnimatorState? DestinationIn(AnimatorController controller)
    {
        if (!ReferenceEquals(_destinationIn, controller) || _destinationVersion != controller.StatesVersion)
        {
            _destination = controller.GetState(Destination);
            (_destinationIn, _destinationVersion) = (controller, controller.StatesVersion);
        }
        return _destination;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>One state of a controller: a clip (or just a length), whether it loops, a tag and a speed.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private float _length;

    internal AnimatorState(string name) => Name = name;

    public string Name { get; }
    public string Tag { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds: the clip's length, or the length given for a state without a clip.</summary>
    public float Length
    {
        get => Clip?.Length ?? _length;
        set => _length = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    public ListView<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>
/// An authored state machine for <see cref="Animator"/>: parameters with defaults, states, their
/// transitions, transitions from any state (checked first), and a default state (the first added
/// unless set). One controller may drive many animators; each keeps its own values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private string? _defaultState;

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }
    public ListView<AnimatorParameter> Parameters => _parameters;
    public ListView<AnimatorState> States => _states;
    public ListView<AnimatorTransition> AnyStateTransitions => _anyState;

    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _defaultState = value;
    }

    public AnimatorParameter AddBool(string name, bool value = false) => Add(name, AnimatorParameterType.Bool, p => p.DefaultBool = value);
    public AnimatorParameter AddFloat(string name, float value = 0f) => Add(name, AnimatorParameterType.Float, p => p.DefaultFloat = value);
    public AnimatorParameter AddInt(string name, int value = 0) => Add(name, AnimatorParameterType.Int, p => p.DefaultInt = value);
    public AnimatorParameter AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, _ => { });

    private AnimatorParameter Add(string name, AnimatorParameterType type, Action<AnimatorParameter> init)
    {
        int i = _parameters.FindIndex(p => p.Name == name);
        if (i >= 0)
        {
            Log.Warning($"animator controller \"{Name}\": parameter \"{name}\" defined twice; the later one counts");
            _parameters.RemoveAt(i);
        }
        var p = new AnimatorParameter(name, type);
        init(p);
        _parameters.Add(p);
        return p;
    }

    /// <summary>A state playing a clip; it loops when the clip's wrap mode loops, unless told.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool? loop = null, string tag = "", float speed = 1f)
    {
        var s = NewState(name);
        s.Clip = clip;
        s.Loop = loop ?? clip?.WrapMode is AnimationWrapMode.Loop or AnimationWrapMode.PingPong;
        s.Tag = tag;
        s.Speed = speed;
        return s;
    }

    /// <summary>A state with no pose of its own, only a length (for timing and tags).</summary>
    public AnimatorState AddState(string name, float length, bool loop = false, string tag = "", float speed = 1f)
    {
        var s = NewState(name);
        s.Length = length;
        s.Loop = loop;
        s.Tag = tag;
        s.Speed = speed;
        return s;
    }

    /// <summary>Counts the changes to the states (added or replaced).</summary>
    internal int StatesVersion { get; private set; }

    private AnimatorState NewState(string name)
    {
        StatesVersion++;
        int i = _states.FindIndex(s => s.Name == name);
        if (i >= 0)
        {
            Log.Warning($"animator controller \"{Name}\": state \"{name}\" defined twice; the later one counts");
            _states.RemoveAt(i);
        }
        var s = new AnimatorState(name);
        _states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? GetParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return p;
        return null;
    }
}
