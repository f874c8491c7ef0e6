using System.Runtime.CompilerServices;
using System.Numerics;

namespace Ridgeline.Engine.Rendering;

public enum EffectKind { MuzzleFlash, Blood, Explosion, Smoke, Dust, Spark }

/// <summary>One camera-facing sprite of an effect, relative to the effect's object.</summary>
public struct EffectPuff
{
    public Vector3 Offset;
    public Vector3 Velocity;
    public float SizeScale;
    /// <summary>Seconds after the effect starts before this puff shows.</summary>
    public float Delay;
}

/// <summary>
/// A short-lived flat sprite cloud that always faces the camera: colour and size run from start
/// to end values over its lifetime, and the effect removes itself when done.
/// </summary>
public sealed class BillboardEffect : Component
{
    private readonly List<EffectPuff> _puffs = new();

    /// <summary>Makes room for this many puffs, so that a kept effect spawned again as a bigger kind does not grow its list.</summary>
    internal void ReservePuffs(int count) => _puffs.EnsureCapacity(count);

    public EffectKind Kind { get; set; } = EffectKind.Smoke;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSize { get; set; } = 1f;
    public float EndSize { get; set; } = 1f;

    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = float.IsFinite(value) && value > 0f ? value : 0.01f;
    }

    private float _lifetime = 1f;

    /// <summary>Seconds of game time since the effect began.</summary>
    public float Age { get; set; }

    /// <summary>Drift of the whole effect, units a second (smoke rises).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Added to every puff's velocity each second (falling blood).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>The effect destroys its whole object when done (true for effects made by <see cref="Effects"/>).</summary>
    public bool DestroyObjectWhenDone { get; set; } = true;

    public ListView<EffectPuff> Puffs => _puffs;

    public float Progress => Math.Clamp(Age / Lifetime, 0f, 1f);
    public bool IsDone => Age >= Lifetime;
    public Color CurrentColor => Color.Lerp(StartColor, EndColor, Progress);
    public float CurrentSize => StartSize + (EndSize - StartSize) * Progress;

    public void AddPuff(Vector3 offset, Vector3 velocity, float sizeScale = 1f, float delay = 0f) =>
        _puffs.Add(new EffectPuff { Offset = offset, Velocity = velocity, SizeScale = sizeScale, Delay = delay });

    /// <summary>World position of a puff now (one puff at the object's origin when none were added).</summary>
    public Vector3 PuffPosition(in EffectPuff p)
    {
        float t = Math.Max(0f, Age - p.Delay);
        return Transform.Position + p.Offset + p.Velocity * t + Gravity * (0.5f * t * t);
    }

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);

    /// <summary>Made by <see cref="Effects.Spawn"/>: when done its object is put away for the next one instead of destroyed.</summary>
    internal bool Pooled;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Age += dt;
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
        if (!IsDone) return;
        if (!DestroyObjectWhenDone) Destroy(this);
        else if (Pooled) Effects.PutAway(this);
        else Destroy(GameObject);
    }

    /// <summary>Back to a new effect's state, for an object taken again from the pool.</summary>
    internal void Reset()
    {
        _puffs.Clear();
        Kind = EffectKind.Smoke;
        StartColor = Color.White;
        EndColor = Color.White.WithAlpha(0f);
        StartSize = EndSize = 1f;
        _lifetime = 1f;
        Age = 0f;
        Velocity = Gravity = Vector3.Zero;
        DestroyObjectWhenDone = true;
    }
}

/// <summary>
/// Finished ready-made effects of one world, inactive, waiting to be spawned again: a fight makes
/// several a second (flashes, smoke, blood), and each new one was an object, a component and lists.
/// </summary>
internal sealed class EffectPool : WorldSystem
{
    private readonly Stack<BillboardEffect> _free = new();

    public void Put(BillboardEffect e) => _free.Push(e);

    /// <summary>Effects made so far in this world: the stack of kept ones has room for all of them.</summary>
    private int _made;

    /// <summary>Kept effects still alive (a scene change destroys the kept ones with the rest).</summary>
    public int Kept
    {
        get
        {
            int live = 0;
            foreach (var e in _free) if (!e.GameObject.IsDestroyed) live++;
            return live;
        }
    }

    public void Made()
    {
        _made++;
        _free.EnsureCapacity(_made);
    }

    public BillboardEffect? Take()
    {
        while (_free.Count > 0)
        {
            var e = _free.Pop();
            // A scene change destroys the kept objects with the rest.
            if (!e.IsDestroyed && !e.GameObject.IsDestroyed) return e;
        }
        return null;
    }

    public override void SceneLoaded(string sceneName)
    {
        int live = 0;
        foreach (var e in _free) if (!e.GameObject.IsDestroyed) live++;
        if (live == _free.Count) return;
        var keep = new List<BillboardEffect>(_free);
        _free.Clear();
        for (int i = keep.Count - 1; i >= 0; i--)
            if (!keep[i].GameObject.IsDestroyed) _free.Push(keep[i]);
    }
}

/// <summary>Ready-made effects for game code: spawn one where something happened and forget it.</summary>
public static class Effects
{
    private static readonly string[] Names = Enum.GetValues<EffectKind>().Select(k => $"effect {k}").ToArray();

    /// <summary>
    /// An effect where something happened. It ends by itself: its object leaves the scene and is
    /// kept for a later effect, so keep no reference to it past the frames it shows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static BillboardEffect Spawn(EffectKind kind, Vector3 position, float scale = 1f, int layer = 0)
    {
        string name = (int)kind >= 0 && (int)kind < Names.Length ? Names[(int)kind] : $"effect {kind}";
        var e = World.Current.GetSystem<EffectPool>().Take();
        if (e == null)
        {
            e = Make(name, layer);
            e.Transform.Position = position;
        }
        else
        {
            var obj = e.GameObject;
            obj.Name = name;
            obj.Layer = layer;
            var t = obj.Transform;
            if (t.Parent != null) t.SetParent(null, false);
            t.LocalPosition = position;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            e.Reset();
            obj.SetActive(true);
        }
        e.Kind = kind;
        scale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        switch (kind)
        {
            case EffectKind.MuzzleFlash:
                Set(e, new Color(1f, 0.85f, 0.4f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 0.5f, 0.9f, 0.08f, scale);
                e.AddPuff(Vector3.Zero, Vector3.Zero);
                break;
            case EffectKind.Blood:
                Set(e, new Color(0.6f, 0.02f, 0.02f, 1f), new Color(0.35f, 0f, 0f, 0f), 0.25f, 0.6f, 0.5f, scale);
                e.Gravity = new Vector3(0, -6f, 0);
                for (int i = 0; i < 6; i++) e.AddPuff(Vector3.Zero, GameRandom.InsideUnitSphere * 1.5f * scale + new Vector3(0, 1f, 0), GameRandom.Range(0.6f, 1.2f));
                break;
            case EffectKind.Explosion:
                Set(e, new Color(1f, 0.75f, 0.25f, 1f), new Color(0.25f, 0.2f, 0.18f, 0f), 1.5f, 5f, 1.6f, scale);
                for (int i = 0; i < 10; i++)
                    e.AddPuff(GameRandom.InsideUnitSphere * 0.5f * scale, GameRandom.InsideUnitSphere * 3f * scale + new Vector3(0, 1.5f, 0),
                        GameRandom.Range(0.6f, 1.3f), GameRandom.Range(0f, 0.25f));
                break;
            case EffectKind.Smoke:
                Set(e, new Color(0.45f, 0.45f, 0.45f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0f), 1f, 4f, 4f, scale);
                e.Velocity = new Vector3(0, 1.2f, 0) * scale;
                for (int i = 0; i < 5; i++)
                    e.AddPuff(GameRandom.InsideUnitSphere * 0.6f * scale, GameRandom.InsideUnitSphere * 0.4f, GameRandom.Range(0.7f, 1.2f), i * 0.3f);
                break;
            case EffectKind.Dust:
                Set(e, new Color(0.6f, 0.52f, 0.4f, 0.8f), new Color(0.65f, 0.58f, 0.45f, 0f), 0.4f, 1.5f, 1.2f, scale);
                for (int i = 0; i < 4; i++)
                    e.AddPuff(Vector3.Zero, new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(0.5f, 1.5f), GameRandom.Range(-1f, 1f)) * scale, GameRandom.Range(0.7f, 1.1f));
                break;
            default:
                Set(e, new Color(1f, 0.9f, 0.6f, 1f), new Color(1f, 0.6f, 0.2f, 0f), 0.15f, 0.05f, 0.3f, scale);
                for (int i = 0; i < 5; i++) e.AddPuff(Vector3.Zero, GameRandom.InsideUnitSphere * 4f * scale, 1f);
                break;
        }
        return e;
    }

    /// <summary>The most puffs a ready-made effect has (an explosion).</summary>
    internal const int MostPuffs = 10;

    private static BillboardEffect Make(string name, int layer)
    {
        var obj = new GameObject(name) { Layer = layer };
        var e = obj.AddComponent<BillboardEffect>();
        e.Pooled = true;
        e.ReservePuffs(MostPuffs);
        World.Current.GetSystem<EffectPool>().Made();
        return e;
    }

    /// <summary>
    /// Makes ready, as a scene is built, as many effects as its fight may show at once, so that
    /// play frames take them from the pool instead of making objects.
    /// </summary>
    public static void Prewarm(int count)
    {
        var pool = World.Current.GetSystem<EffectPool>();
        World.Current.GetSystem<RenderRegistry>().ReserveEffects(count);
        while (pool.Kept < count)
        {
            var e = Make(Names[(int)EffectKind.Smoke], 0);
            e.GameObject.SetActive(false);
            pool.Put(e);
        }
        ShowOnce();
    }

    /// <summary>
    /// Takes two kept effects, lists them in a throwaway draw list and puts them back, so the code
    /// that takes an effect from the pool and lists and sorts sprites has run before play: the
    /// first shot's flash was the process's first effect shown, and binding that code cost its
    /// frame 0.1 ms. Muzzle flashes draw no random numbers, and the pool's order is kept.
    /// </summary>
    private static void ShowOnce()
    {
        var cam = Camera.Main;
        var at = cam != null ? cam.Transform.Position + cam.Transform.Forward * 10f : Vector3.Zero;
        var first = Spawn(EffectKind.MuzzleFlash, at);
        var second = Spawn(EffectKind.MuzzleFlash, at + Vector3.UnitY);
        RenderList.Extract(World.Current);
        PutAway(second);
        PutAway(first);
    }

    /// <summary>A finished effect leaves the scene and waits for the next <see cref="Spawn"/>.</summary>
    internal static void PutAway(BillboardEffect e)
    {
        e.GameObject.SetActive(false);
        e.GameObject.World.GetSystem<EffectPool>().Put(e);
    }

    private static void Set(BillboardEffect e, Color start, Color end, float startSize, float endSize, float life, float scale)
    {
        e.StartColor = start;
        e.EndColor = end;
        e.StartSize = startSize * scale;
        e.EndSize = endSize * scale;
        e.Lifetime = life;
    }
}
