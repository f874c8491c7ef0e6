namespace Ridgeline.Engine.Animation;

/// <summary>One clip's playback inside an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal float FadeTarget = 1f;
    internal float FadeRate; // weight per second; 0 = no fade running
    internal bool StopWhenFaded;

    internal AnimationState(string name, AnimationClip clip, AnimationWrapMode wrap)
    {
        Name = name;
        Clip = clip;
        WrapMode = wrap;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    // Kept in double so long loops and many short frames add up without drift.
    internal double RawTime;

    /// <summary>Seconds into the clip (looping clips wrap, ping-pong runs over two lengths).</summary>
    public float Time
    {
        get => (float)RawTime;
        set => RawTime = float.IsFinite(value) ? value : 0.0;
    }

    /// <summary>Time as a fraction of the length: 0 at the start, 1 at the end.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Weight { get; set; }

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    public AnimationWrapMode WrapMode { get; set; }
}

/// <summary>
/// A clip player: named clips, one default clip (played by itself when
/// <see cref="PlayAutomatically"/> is on), play, cross-fade and stop. Once-clips hold their last
/// frame when they end and then stop playing; the bones keep that pose until something else
/// plays. Advanced in game time by the animation system.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();
    private PoseRig? _rig;
    private AnimationClip? _clip;
    private bool _autoPlayPending = true;

    /// <summary>The default clip; setting one that was not added adds it under its own name.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && Find(value.Name) == null) AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode for clips that leave it at Default.</summary>
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    public int ClipCount => _states.Count;

    public ListView<AnimationState> States => _states;

    /// <summary>The state of a clip by name, or null (with a warning) when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var s = Find(name);
            if (s == null) Log.Warning($"{this}: no clip named \"{name}\"");
            return s;
        }
    }

    public void AddClip(AnimationClip clip, string? name = null)
    {
        if (clip == null)
        {
            Log.Warning($"{this}: ignoring a missing clip");
            return;
        }
        name ??= clip.Name;
        var wrap = clip.WrapMode == AnimationWrapMode.Default ? WrapMode : clip.WrapMode;
        var state = new AnimationState(name, clip, wrap);
        int i = _states.FindIndex(s => s.Name == name);
        if (i >= 0) _states[i] = state;
        else _states.Add(state);
        _rig?.Reserve(clip);
        _clip ??= clip;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsPlaying()
    {
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => Find(name)?.Enabled == true;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (_clip == null)
        {
            Log.Warning($"{this}: no default clip to play");
            return false;
        }
        return Play(_clip.Name);
    }

    /// <summary>Plays a clip at full weight, stopping the others; a clip already playing is not rewound.</summary>
    public bool Play(string name)
    {
        var target = this[name];
        if (target == null) return false;
        _autoPlayPending = false;
        foreach (var s in _states)
            if (s != target) StopState(s);
        // A stopped state is already rewound; a time set by hand is where it starts.
        if (!target.Enabled && target.Speed < 0f && target.Time <= 0f) target.Time = target.Length;
        target.Enabled = true;
        target.Weight = 1f;
        target.FadeTarget = 1f;
        target.FadeRate = 0f;
        target.StopWhenFaded = false;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while every other fades out and stops.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) return Play(name);
        var target = this[name];
        if (target == null) return false;
        _autoPlayPending = false;
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s == target || !s.Enabled) continue;
            s.FadeTarget = 0f;
            s.FadeRate = rate;
            s.StopWhenFaded = true;
        }
        if (!target.Enabled)
        {
            target.Enabled = true;
            if (target.Speed < 0f && target.Time <= 0f) target.Time = target.Length;
            target.Weight = 0f;
        }
        target.FadeTarget = 1f;
        target.FadeRate = rate;
        target.StopWhenFaded = false;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        _autoPlayPending = false;
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0f;
        s.Weight = 0f;
        s.FadeRate = 0f;
        s.StopWhenFaded = false;
    }

    private const double EndEpsilon = 1e-5;

    private static double Wrap(double t, double length)
    {
        if (length <= 0.0) return 0.0;
        double r = t % length;
        return r < 0.0 ? r + length : r;
    }

    /// <summary>The state of that clip, or null (no warning: for callers that handle a missing clip).</summary>
    public AnimationState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    protected override void OnEnable()
    {
        _autoPlayPending = true;
        GameObject.World.GetSystem<AnimationSystem>().Register(this);
    }

    protected override void OnDisable() => GameObject.World.GetSystem<AnimationSystem>().Unregister(this);

    internal void Tick(float dt)
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayAutomatically && _clip != null && !IsPlaying()) Play(_clip.Name);
        }
        // Made even while the game stands still (the start panel): the first frame of play then
        // finds the bones bound.
        if (_rig == null)
        {
            _rig = new PoseRig(Transform);
            foreach (var s in _states) _rig.Reserve(s.Clip);
        }
        if (dt <= 0f) return;

        _rig.Begin();
        float total = 0f;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            if (s.FadeRate > 0f)
            {
                s.Weight = MathUtil.MoveTowards(s.Weight, s.FadeTarget, s.FadeRate * dt);
                if (s.Weight == s.FadeTarget) s.FadeRate = 0f;
            }
            total += s.Weight;
        }
        // Weights beyond a whole share out evenly; short of one, the rest pose fills in.
        float scale = total > 1f ? 1f / total : 1f;

        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            float len = s.Length;
            s.RawTime += (double)dt * s.Speed;
            float sampleAt;
            bool ended = false;
            switch (s.WrapMode)
            {
                case AnimationWrapMode.Loop:
                    s.RawTime = Wrap(s.RawTime, len);
                    sampleAt = (float)s.RawTime;
                    break;
                case AnimationWrapMode.PingPong:
                    s.RawTime = Wrap(s.RawTime, 2.0 * len);
                    sampleAt = AnimationClip.WrapTime((float)s.RawTime, len, AnimationWrapMode.PingPong);
                    break;
                case AnimationWrapMode.ClampForever:
                    sampleAt = Math.Clamp((float)s.RawTime, 0f, len);
                    break;
                default:
                    // Frames of 1/60 s add up a hair short of round lengths; do not make them wait a frame.
                    ended = s.Speed >= 0f ? s.RawTime >= len - EndEpsilon : s.RawTime <= EndEpsilon;
                    sampleAt = ended ? (s.Speed >= 0f ? len : 0f) : Math.Clamp((float)s.RawTime, 0f, len);
                    break;
            }
            _rig.Add(s.Clip, sampleAt, s.Weight * scale);
            if (ended || (s.StopWhenFaded && s.Weight <= 0f)) StopState(s);
        }
        _rig.End();
    }
}
