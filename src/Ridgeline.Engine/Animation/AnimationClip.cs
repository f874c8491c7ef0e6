using System.Numerics;

namespace Ridgeline.Engine.Animation;

/// <summary>What a clip player does when its time runs past the end of a clip.</summary>
public enum AnimationWrapMode
{
    /// <summary>Use the player's own setting (once, unless it says otherwise).</summary>
    Default,
    /// <summary>Play to the end, hold the last frame once, then stop.</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Run back and forth between the ends.</summary>
    PingPong,
    /// <summary>Hold the last frame and keep playing.</summary>
    ClampForever,
}

public readonly record struct RotationKey(float Time, Quaternion Value);

public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>Key poses of one bone: local rotations and, optionally, local positions.</summary>
public sealed class BoneTrack
{
    private readonly List<RotationKey> _rotations = new();
    private readonly List<PositionKey> _positions = new();

    internal BoneTrack(string bone) => Bone = bone;

    /// <summary>A path below the animated object ("hips/spine/head") or a bone name found anywhere below it.</summary>
    public string Bone { get; }

    public ListView<RotationKey> Rotations => _rotations;
    public ListView<PositionKey> Positions => _positions;

    public float LastKeyTime =>
        MathF.Max(_rotations.Count > 0 ? _rotations[^1].Time : 0f, _positions.Count > 0 ? _positions[^1].Time : 0f);

    internal void Add(RotationKey key) => Insert(_rotations, key, key.Time);

    internal void Add(PositionKey key) => Insert(_positions, key, key.Time);

    private static void Insert<T>(List<T> keys, T key, float time) where T : struct
    {
        int i = keys.Count;
        while (i > 0 && TimeOf(keys[i - 1]) > time) i--;
        // A key at the same time replaces the old one.
        if (i > 0 && MathF.Abs(TimeOf(keys[i - 1]) - time) < 1e-6f) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    private static float TimeOf<T>(T key) => key switch
    {
        RotationKey r => r.Time,
        PositionKey p => p.Time,
        _ => 0f,
    };

    public bool TrySampleRotation(float time, out Quaternion value)
    {
        int n = _rotations.Count;
        if (n == 0)
        {
            value = Quaternion.Identity;
            return false;
        }
        if (n == 1 || time <= _rotations[0].Time) { value = _rotations[0].Value; return true; }
        if (time >= _rotations[n - 1].Time) { value = _rotations[n - 1].Value; return true; }
        int i = 1;
        while (_rotations[i].Time < time) i++;
        var a = _rotations[i - 1];
        var b = _rotations[i];
        value = Quaternion.Slerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
        return true;
    }

    public bool TrySamplePosition(float time, out Vector3 value)
    {
        int n = _positions.Count;
        if (n == 0)
        {
            value = Vector3.Zero;
            return false;
        }
        if (n == 1 || time <= _positions[0].Time) { value = _positions[0].Value; return true; }
        if (time >= _positions[n - 1].Time) { value = _positions[n - 1].Value; return true; }
        int i = 1;
        while (_positions[i].Time < time) i++;
        var a = _positions[i - 1];
        var b = _positions[i];
        value = Vector3.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
        return true;
    }
}

/// <summary>
/// A named motion: per bone, key poses of local rotation (and optionally local position),
/// interpolated in between (spherically for rotations). Bones are child transforms of the
/// animated object, found by relative path or by name. Built in code.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = new();
    private float? _length;

    public AnimationClip(string name, float? length = null)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        if (length.HasValue) Length = length.Value;
    }

    public string Name { get; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue) return _length.Value;
            float last = 0f;
            foreach (var t in _tracks) last = MathF.Max(last, t.LastKeyTime);
            return last;
        }
        set => _length = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>How the clip wraps when its player does not say otherwise.</summary>
    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Default;

    public ListView<BoneTrack> Tracks => _tracks;

    public BoneTrack? GetTrack(string bone)
    {
        foreach (var t in _tracks)
            if (t.Bone == bone) return t;
        return null;
    }

    /// <summary>Keys a bone's local rotation from Euler degrees (x pitch, y yaw, z roll).</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 eulerDegrees) =>
        Rotate(bone, time, MathUtil.Euler(eulerDegrees));

    public AnimationClip Rotate(string bone, float time, float x, float y, float z) =>
        Rotate(bone, time, MathUtil.Euler(x, y, z));

    public AnimationClip Rotate(string bone, float time, Quaternion rotation)
    {
        Track(bone).Add(new RotationKey(Math.Max(0f, time), Quaternion.Normalize(rotation)));
        return this;
    }

    /// <summary>Keys a bone's local position.</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        Track(bone).Add(new PositionKey(Math.Max(0f, time), localPosition));
        return this;
    }

    private BoneTrack Track(string bone)
    {
        var t = GetTrack(bone);
        if (t == null)
        {
            t = new BoneTrack(bone);
            _tracks.Add(t);
        }
        return t;
    }

    /// <summary>Maps a running time to the time within the clip for a wrap mode (Default reads as once).</summary>
    public static float WrapTime(float time, float length, AnimationWrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case AnimationWrapMode.Loop:
                return MathUtil.Repeat(time, length) % length;
            case AnimationWrapMode.PingPong:
                {
                    float t = MathUtil.Repeat(time, 2f * length);
                    return t > length ? 2f * length - t : t;
                }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}
