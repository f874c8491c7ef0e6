using System.Numerics;

namespace Ridgeline.Engine.Animation;

/// <summary>
/// Binds clip bone names to the child transforms of one animated object and blends the poses of
/// the clips playing on it. A bone's first seen local pose is its rest pose: weight not covered by
/// any clip this frame blends towards it, and a bone no clip keys any more returns to it.
/// Missing bones are reported once and skipped.
/// </summary>
internal sealed class PoseRig
{
    private sealed class Bone
    {
        public Transform Transform = null!;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public Quaternion Rotation;
        public Vector3 Position;
        public float Weight;
        public int Frame;
        public bool Posed;
    }

    private readonly Transform _root;
    private readonly Dictionary<string, Bone?> _byName = new(StringComparer.Ordinal);
    private readonly List<Bone> _bones = new();
    // Made ahead for the bones the clips name: a soldier's first pose of each clip comes in play.
    private readonly Stack<Bone> _spare = new();
    private int _frame;
    private bool _any;

    public PoseRig(Transform root) => _root = root;

    /// <summary>
    /// Room for the bones of these clips, so that binding them at their first pose makes nothing.
    /// Bones are still found and their rest poses taken at that first pose, as before.
    /// </summary>
    public void Reserve(AnimationClip? clip)
    {
        if (clip == null) return;
        foreach (var track in clip.Tracks)
        {
            // Found now too (a walk of the figure per bone): a rig made while the game waits, as
            // its scene's soldiers' are, then has nothing to look for at the first frame of play.
            if (_reserved.Add(track.Bone) && !track.Bone.Contains('/')) _found[track.Bone] = _root.FindDeep(track.Bone);
        }
        // Each track's bone is kept beside the clip once found: a pose then looks no bone up by name.
        if (!_bonesOf.ContainsKey(clip)) _bonesOf[clip] = new Bone?[clip.Tracks.Count];
        int names = _reserved.Count;
        _byName.EnsureCapacity(names);
        _bones.EnsureCapacity(names);
        while (_bones.Count + _spare.Count < names) _spare.Push(new Bone());
    }

    private readonly HashSet<string> _reserved = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Bone?[]> _bonesOf = new();
    private readonly Dictionary<string, Transform?> _found = new(StringComparer.Ordinal);

    public void Begin()
    {
        _frame++;
        _any = false;
    }

    public void Add(AnimationClip? clip, float time, float weight)
    {
        if (clip == null || !(weight > 0f)) return;
        var tracks = clip.Tracks;
        // A clip not reserved, or keyed further since, looks each bone up by name.
        if (!_bonesOf.TryGetValue(clip, out var kept) || kept.Length != tracks.Count) kept = null;
        for (int k = 0; k < tracks.Count; k++)
        {
            var track = tracks[k];
            // A bone kept stays the one its name leads to until it is destroyed (then it is looked up again).
            var bone = kept?[k];
            if (bone == null || bone.Transform.GameObject.IsDestroyed)
            {
                bone = Resolve(track.Bone, clip);
                if (kept != null) kept[k] = bone;
            }
            if (bone == null) continue;
            if (bone.Frame != _frame)
            {
                bone.Frame = _frame;
                bone.Weight = 0f;
            }
            var rot = track.TrySampleRotation(time, out var q) ? q : bone.RestRotation;
            var pos = track.TrySamplePosition(time, out var p) ? p : bone.RestPosition;
            if (bone.Weight <= 0f)
            {
                bone.Rotation = rot;
                bone.Position = pos;
                bone.Weight = weight;
            }
            else
            {
                float f = weight / (bone.Weight + weight);
                bone.Rotation = Quaternion.Slerp(bone.Rotation, rot, f);
                bone.Position = Vector3.Lerp(bone.Position, pos, f);
                bone.Weight += weight;
            }
            _any = true;
        }
    }

    /// <summary>Writes the blended pose; with nothing playing the bones are left as they are.</summary>
    public void End()
    {
        if (!_any) return;
        for (int i = _bones.Count - 1; i >= 0; i--)
        {
            var b = _bones[i];
            if (b.Transform.GameObject.IsDestroyed)
            {
                _bones.RemoveAt(i);
                ForgetNamesOf(b);
                continue;
            }
            if (b.Frame == _frame)
            {
                var rot = b.Rotation;
                var pos = b.Position;
                if (b.Weight < 1f)
                {
                    rot = Quaternion.Slerp(b.RestRotation, rot, b.Weight);
                    pos = Vector3.Lerp(b.RestPosition, pos, b.Weight);
                }
                b.Transform.LocalRotation = rot;
                b.Transform.LocalPosition = pos;
                b.Posed = true;
            }
            else if (b.Posed)
            {
                b.Transform.LocalRotation = b.RestRotation;
                b.Transform.LocalPosition = b.RestPosition;
                b.Posed = false;
            }
        }
    }

    // Plain loops: a lambda here made its closure on every call, cached name or not, every frame.
    private Bone? BoneOf(Transform t)
    {
        foreach (var b in _bones)
            if (b.Transform == t) return b;
        return null;
    }

    private void ForgetNamesOf(Bone b)
    {
        var names = new List<string>();
        foreach (var (key, value) in _byName)
            if (value == b) names.Add(key);
        foreach (var key in names) _byName.Remove(key);
    }

    private Bone? Resolve(string name, AnimationClip clip)
    {
        if (_byName.TryGetValue(name, out var bone))
        {
            if (bone == null || !bone.Transform.GameObject.IsDestroyed) return bone;
            _byName.Remove(name);
        }
        var t = _found.Remove(name, out var found) && found != null && !found.GameObject.IsDestroyed
                && found.GameObject.Name == name && found != _root && found.IsChildOf(_root)
            ? found
            : Find(name);
        if (t == null)
        {
            Log.Warning($"animation: bone \"{name}\" of clip \"{clip.Name}\" is not under \"{_root.GameObject.Name}\"");
            _byName[name] = null;
            return null;
        }
        bone = BoneOf(t);
        if (bone == null)
        {
            bone = _spare.Count > 0 ? _spare.Pop() : new Bone();
            bone.Transform = t;
            bone.RestRotation = t.LocalRotation;
            bone.RestPosition = t.LocalPosition;
            bone.Frame = -1;
            _bones.Add(bone);
        }
        _byName[name] = bone;
        return bone;
    }

    private Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = _root;
            foreach (var part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t == _root ? null : t;
        }
        return _root.FindDeep(name);
    }
}
