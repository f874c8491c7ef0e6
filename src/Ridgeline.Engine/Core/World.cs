using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// Owns every scene object and runs the frame. One frame, in order:
/// <list type="number">
/// <item>time advances (game time by frame time × time scale);</item>
/// <item>Start of every component enabled since the last frame;</item>
/// <item>as many physics steps as game time owes (none at time scale 0): FixedUpdate, then the
/// systems' fixed step (physics and its contact calls);</item>
/// <item>Update, then the systems' update (navigation, animation);</item>
/// <item>delayed calls that are due, then timed routines;</item>
/// <item>LateUpdate, then the systems' late update;</item>
/// <item>delayed destruction, a pending scene load, then the systems' end of frame (saving).</item>
/// </list>
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Component?> _update = new(), _fixed = new(), _late = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _dueDestroys = new(DelayedDestroysReserved);
    private readonly List<Component> _pendingWake = new();
    private readonly DelayedDestroys _delayedDestroy = new(DelayedDestroysReserved);

    /// <summary>Objects waiting to be destroyed at once that the lists hold without growing (effects, cases, a wave's dead).</summary>
    private const int DelayedDestroysReserved = 64;
    private readonly List<WorldSystem> _systems = new();
    private int _constructionDepth;
    private int _creationCounter;
    private double _fixedAccumulator;
    private bool _needsCompaction;
    // The lowest place of an object destroyed since the last compaction: the list is closed up
    // from there (a scan of the whole scene, 3,000 objects, took 15-20 µs per frame with a loss).
    private int _firstGoneSlot = int.MaxValue;

    public World()
    {
        Delays = new DelayedCalls();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The world the game runs in; created on first use.</summary>
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    internal DelayedCalls Delays { get; }
    internal RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>When false, exceptions from components are rethrown instead of logged (tests).</summary>
    public bool CatchExceptions { get; set; } = true;

    /// <summary>Longest frame time honoured; longer frames are cut so physics cannot spiral.</summary>
    public float MaximumFrameTime { get; set; } = 0.25f;

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    internal int FrameIndex { get; private set; }

    /// <summary>How many objects this world has made so far (instantiated, built or loaded).</summary>
    public int ObjectsCreated => _creationCounter;

    public ListView<GameObject> Objects => _objects;

    public int PendingDelayedCalls => Delays.Count;
    public int RunningRoutines => Routines.Count;

    // ----- systems -----
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var created = new T { World = this };
        _systems.Add(created);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return created;
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ----- the frame -----
    public void Step(float frameSeconds)
    {
        if (frameSeconds < 0f || float.IsNaN(frameSeconds)) frameSeconds = 0f;
        frameSeconds = Math.Min(frameSeconds, MaximumFrameTime);
        InFrame = true;
        FrameIndex++;
        try
        {
            Time.UnscaledDeltaTime = frameSeconds;
            Time.UnscaledTime += frameSeconds;
            float dt = frameSeconds * Time.TimeScale;
            Time.DeltaTime = dt;
            Time.GameTime += dt;

            RunStarts();

            _fixedAccumulator += dt;
            float step = Time.FixedDeltaTime;
            if (step > 0f)
            {
                int guard = 0;
                while (_fixedAccumulator >= step - 1e-7 && guard++ < 64)
                {
                    _fixedAccumulator -= step;
                    Time.InFixedStep = true;
                    Time.DeltaTime = step;
                    RunList(_fixed, static c => c.CallFixedUpdate());
                    RunSystems(SystemPhase.Fixed, step);
                    Time.InFixedStep = false;
                }
                Time.DeltaTime = dt;
            }

            RunList(_update, static c => c.CallUpdate());
            RunSystems(SystemPhase.Update, dt);

            Measured(Delays, static d => d.Tick());
            Measured(Routines, static r => r.Tick());

            RunList(_late, static c => c.CallLateUpdate());
            RunSystems(SystemPhase.Late, dt);

            Measured(this, static w => w.RunDelayedDestroys());
            Measured(Scenes, static s => s.EndOfFrame());
            Measured(this, static w => w.Compact());
            RunSystems(SystemPhase.EndOfFrame, 0f);
        }
        finally
        {
            InFrame = false;
            Time.FrameCount++;
        }
    }

    private enum SystemPhase { Fixed, Update, Late, EndOfFrame }

    // Indexed, without closures: this runs several times every frame.
    private void RunSystems(SystemPhase phase, float dt)
    {
        int count = _systems.Count;
        var probe = AllocationProbe;
        for (int i = 0; i < count && i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (AllocationProbeOnly != null) probe = null;
            long before = probe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (phase)
                {
                    case SystemPhase.Fixed: s.FixedStep(dt); break;
                    case SystemPhase.Update: s.Update(dt); break;
                    case SystemPhase.Late: s.LateUpdate(dt); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception e) when (CatchExceptions)
            {
                Log.Error($"{s.GetType().Name}: {e}");
            }
            probe?.Invoke(s.GetType(), GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>Runs a part of the frame, telling the allocation probe (when set) what it allocated.</summary>
    private static void Measured<T>(T part, Action<T> run) where T : class
    {
        var probe = AllocationProbeOnly == null ? AllocationProbe : null;
        if (probe == null)
        {
            run(part);
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        run(part);
        probe(part.GetType(), GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void RunStarts()
    {
        int count = _startQueue.Count;
        if (count == 0) return;
        // Starts may queue more starts (for the next frame): take this batch into kept storage.
        var batch = _startBatch;
        batch.Clear();
        batch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.Destroyed) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Not yet: it starts once it is enabled again.
                continue;
            }
            c.Started = true;
            // Most parts of a new soldier (its renderers) have no Start of their own.
            if (!c.TypeInfo.HasStart) continue;
            var probe = AllocationProbeOnly == null ? AllocationProbe : null;
            if (probe == null)
            {
                Guard(c, static x => x.CallStart());
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            ProbingStarts = true;
            try
            {
                Guard(c, static x => x.CallStart());
                // Told while the flag still says so: the bench lists starts apart.
                probe(c.GetType(), GC.GetAllocatedBytesForCurrentThread() - before);
            }
            finally { ProbingStarts = false; }
        }
        batch.Clear();
    }

    private void RunList(List<Component?> list, Action<Component> call)
    {
        int count = list.Count;
        var probe = AllocationProbe;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            if (probe == null || (AllocationProbeOnly != null && c.GetType() != AllocationProbeOnly))
            {
                Guard(c, call);
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Guard(c, call);
            probe(c.GetType(), GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>When set (the bench), told the bytes each component update and each system step allocated, by type.</summary>
    internal static Action<Type, long>? AllocationProbe;

    /// <summary>True while the probe is told about a Start (so the bench can list starts apart).</summary>
    internal static bool ProbingStarts;

    /// <summary>When set (the bench), told of every object created from a template: says what a slow frame did.</summary>
    internal static Action<Template>? InstantiateProbe;

    /// <summary>When set with the probe, only components of this type are measured (a cheap probe for timed runs).</summary>
    internal static Type? AllocationProbeOnly;

    private void Guard(Component c, Action<Component> call)
    {
        if (!CatchExceptions)
        {
            call(c);
            return;
        }
        try { call(c); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    private void Guard(Action call)
    {
        if (!CatchExceptions)
        {
            call();
            return;
        }
        try { call(); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        CompactList(_update, static (c, i) => c.UpdateSlot = i);
        CompactList(_fixed, static (c, i) => c.FixedSlot = i);
        CompactList(_late, static (c, i) => c.LateSlot = i);
        int from = _firstGoneSlot;
        _firstGoneSlot = int.MaxValue;
        if (from < _objects.Count) CompactObjects(from);
    }

    // Keeps the order of those left, and their places right.
    private void CompactObjects(int from)
    {
        int w = from, count = _objects.Count;
        for (int r = from; r < count; r++)
        {
            var o = _objects[r];
            if (o.Destroyed) continue;
            _objects[w] = o;
            o.ObjectSlot = w;
            w++;
        }
        _objects.RemoveRange(w, count - w);
    }

    // Only the parts that move are told their new place: those before the first gap keep theirs,
    // and touching every listed part cost most of the compaction.
    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0, count = list.Count;
        for (int r = 0; r < count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            if (r != w)
            {
                list[w] = c;
                setSlot(c, w);
            }
            w++;
        }
        list.RemoveRange(w, count - w);
    }

    // ----- registration -----
    internal void Register(GameObject obj)
    {
        obj.CreationIndex = _creationCounter++;
        obj.ObjectSlot = _objects.Count;
        _objects.Add(obj);
        AddToTag(obj, obj.Tag);
    }

    internal void OnTagChanged(GameObject obj, string oldTag)
    {
        if (obj.Destroyed) return;
        if (_byTag.TryGetValue(oldTag, out var list)) RemoveFromTag(list, obj);
        AddToTag(obj, obj.Tag);
    }

    // A tag's list is in creation order: the object is found by halving, not by a scan (the
    // untagged list holds most of the scene, and a destroyed soldier takes fifty objects with it).
    private static void RemoveFromTag(List<GameObject> list, GameObject obj)
    {
        // An object tagged as it is built is the last of the untagged list.
        if (list.Count > 0 && ReferenceEquals(list[^1], obj))
        {
            list.RemoveAt(list.Count - 1);
            return;
        }
        int lo = 0, hi = list.Count - 1, key = obj.CreationIndex;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = list[mid].CreationIndex;
            if (at == key)
            {
                if (ReferenceEquals(list[mid], obj)) list.RemoveAt(mid);
                else list.Remove(obj);
                return;
            }
            if (at < key) lo = mid + 1;
            else hi = mid - 1;
        }
        list.Remove(obj);
    }

    private void AddToTag(GameObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        // Keep creation order so "find one" is stable across runs.
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationIndex > obj.CreationIndex) i--;
        list.Insert(i, obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_constructionDepth > 0)
        {
            _pendingWake.Add(c);
            return;
        }
        Wake(c);
    }

    /// <summary>Awake (once, when its object is active) and OnEnable (when enabled).</summary>
    private void Wake(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.TypeInfo.HasAwake)
            {
                Guard(c, static x => x.CallAwake());
                if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
            }
        }
        if (c.Enabled) EnableNow(c);
    }

    private void EnableNow(Component c)
    {
        if (c.EnabledCallbackDone) return;
        c.EnabledCallbackDone = true;
        var t = c.TypeInfo;
        if (t.HasUpdate) { c.UpdateSlot = _update.Count; _update.Add(c); }
        if (t.HasFixedUpdate) { c.FixedSlot = _fixed.Count; _fixed.Add(c); }
        if (t.HasLateUpdate) { c.LateSlot = _late.Count; _late.Add(c); }
        if (!c.Started) _startQueue.Add(c);
        if (t.HasOnEnable) Guard(c, static x => x.CallOnEnable());
    }

    private void DisableNow(Component c)
    {
        if (!c.EnabledCallbackDone) return;
        c.EnabledCallbackDone = false;
        Unschedule(c);
        if (c.TypeInfo.HasOnDisable) Guard(c, static x => x.CallOnDisable());
    }

    private void Unschedule(Component c)
    {
        if (c.UpdateSlot >= 0) { _update[c.UpdateSlot] = null; c.UpdateSlot = -1; _needsCompaction = true; }
        if (c.FixedSlot >= 0) { _fixed[c.FixedSlot] = null; c.FixedSlot = -1; _needsCompaction = true; }
        if (c.LateSlot >= 0) { _late[c.LateSlot] = null; c.LateSlot = -1; _needsCompaction = true; }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) EnableNow(c);
        else DisableNow(c);
    }

    /// <summary>Recomputes active-in-hierarchy below an object and makes the matching calls.</summary>
    internal void RefreshActivation(GameObject root)
    {
        var parent = root.Transform.Parent;
        bool parentActive = parent == null || parent.GameObject.ActiveInHierarchyCached;
        Propagate(root, parentActive);
    }

    private void Propagate(GameObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelf;
        bool was = obj.ActiveInHierarchyCached;
        obj.ActiveInHierarchyCached = now;
        if (now != was && !obj.Destroyed)
        {
            // Copies from the shared pool: menus and markers switch objects on and off often.
            var comps = obj.Components.RentCopy(out int n);
            try
            {
                if (now)
                {
                    for (int i = 0; i < n; i++)
                    {
                        var c = comps[i];
                        if (_constructionDepth > 0 && !c.Awoken) continue; // woken when construction ends
                        Wake(c);
                    }
                }
                else
                {
                    // Routines stop with an inactive object; delayed calls do not.
                    Routines.StopAllOf(obj);
                    for (int i = 0; i < n; i++) DisableNow(comps[i]);
                }
            }
            finally
            {
                PooledCopy.Return(comps);
            }
        }
        var children = obj.Transform.Children;
        if (children.Count == 0) return;
        var copy = children.RentCopy(out int count);
        try
        {
            for (int i = 0; i < count; i++) Propagate(copy[i].GameObject, now);
        }
        finally
        {
            PooledCopy.Return(copy);
        }
    }

    // ----- construction (templates and scenes) -----
    internal void BeginConstruction() => _constructionDepth++;

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Waking may create further objects; those wake immediately (depth is 0 again), each
        // construction from its own copy, taken from the shared pool (a soldier wakes sixty parts).
        int count = _pendingWake.Count;
        if (count == 0) return;
        var batch = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _pendingWake.CopyTo(batch);
        _pendingWake.Clear();
        try
        {
            for (int i = 0; i < count; i++) Wake(batch[i]);
        }
        finally
        {
            PooledCopy.Return(batch);
        }
    }

    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        InstantiateProbe?.Invoke(template);
        if (template.Reusable && TakeKept(template, position, rotation, parent) is { } again) return again;
        BeginConstruction();
        GameObject obj;
        try
        {
            obj = new GameObject(template.Name) { Template = template };
            if (parent != null) obj.Transform.SetParent(parent, false);
            template.Build(obj);
            if (position.HasValue) obj.Transform.Position = position.Value;
            if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
        }
        finally
        {
            EndConstruction();
        }
        return obj;
    }

    /// <summary>Runs a build action with creation calls held until it has finished.</summary>
    public void Construct(Action build)
    {
        BeginConstruction();
        try { build(); }
        finally { EndConstruction(); }
    }

    // ----- reusable objects -----
    // Taken from the end, the last put away first. Lists, not stacks: a list's code over objects is
    // bound long before play, a stack's pop was bound at the first take (the first shot's tracer, 15 µs).
    private readonly Dictionary<Template, List<GameObject>> _kept = new();
    private const int KeptAhead = 64;

    /// <summary>
    /// Puts an object of a reusable template away for the next create call: it leaves the scene
    /// (inactive; its routines, delayed calls and pending destruction dropped). Any other object,
    /// or one under a parent, is destroyed.
    /// </summary>
    public void Recycle(GameObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        if (obj.Template is not { Reusable: true } template || obj.Transform.Parent != null)
        {
            DestroyNow(obj);
            return;
        }
        if (_delayedDestroy.Count > 0) _delayedDestroy.DropUnder(obj.Transform);
        DropDelayedCalls(obj);
        obj.SetActive(false);
        // Room for a heavy fight's worth at once: the stack grew in frames of play.
        if (!_kept.TryGetValue(template, out var kept)) _kept[template] = kept = new List<GameObject>(KeptAhead);
        kept.Add(obj);
    }

    /// <summary>
    /// Makes objects of a reusable template ahead (as a scene is built) and puts them away, until
    /// this many wait for the next create calls. They are not woken: their components' creation
    /// and enabling calls run when a create call takes one, as for a new object. The first build of
    /// a template in a process makes its components' types and binds its code, in the play frame
    /// that first needs one.
    /// </summary>
    public void KeepReady(Template template, int count)
    {
        if (!template.Reusable) throw new ArgumentException($"template {template.Name} is not reusable", nameof(template));
        int waiting = 0;
        if (_kept.TryGetValue(template, out var kept))
            foreach (var obj in kept)
                if (!obj.Destroyed) waiting++;
        if (waiting >= count) return;
        // Built as a create call builds, and put away inactive before the construction ends, so none wakes.
        BeginConstruction();
        try
        {
            for (int i = waiting; i < count; i++)
            {
                int from = _pendingWake.Count;
                var obj = new GameObject(template.Name) { Template = template };
                template.Build(obj);
                obj.KeptWakeOrder = BuiltOrder(obj, from);
                obj.SetActive(false);
                Recycle(obj);
            }
        }
        finally
        {
            EndConstruction();
        }
    }

    // The components the build added, in that order: woken in hierarchy order when taken, a
    // child's part added before its root's would wake and update in another order than in a
    // fresh build, and the battle with it.
    private Component[] BuiltOrder(GameObject obj, int from)
    {
        var order = new List<Component>(_pendingWake.Count - from);
        for (int i = from; i < _pendingWake.Count; i++)
        {
            var c = _pendingWake[i];
            if (c.GameObject.Transform.IsChildOf(obj.Transform)) order.Add(c);
        }
        return order.ToArray();
    }

    private void DropDelayedCalls(GameObject obj)
    {
        Delays.DropObject(obj);
        foreach (var child in obj.Transform.Children) DropDelayedCalls(child.GameObject);
    }

    private GameObject? TakeKept(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!_kept.TryGetValue(template, out var kept))
        {
            // Made at the first create call (a frame that makes an object anyway), not at the first put-away.
            _kept[template] = new List<GameObject>(KeptAhead);
            return null;
        }
        while (kept.Count > 0)
        {
            var obj = kept[^1];
            kept.RemoveAt(kept.Count - 1);
            if (obj.Destroyed) continue;
            if (parent != null) obj.Transform.SetParent(parent, false);
            if (position.HasValue) obj.Transform.Position = position.Value;
            if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
            // Enabled again now, started again at the next frame's start, as a new object would be.
            Unstart(obj);
            if (obj.KeptWakeOrder is { } order) WakeAsBuilt(obj, order);
            else obj.SetActive(true);
            return obj;
        }
        return null;
    }

    // Activated inside a construction, so none of its parts wakes in hierarchy order; they wake
    // when it ends, in the order its build added them, as a fresh build's do.
    private void WakeAsBuilt(GameObject obj, Component[] order)
    {
        obj.KeptWakeOrder = null;
        BeginConstruction();
        try
        {
            obj.SetActive(true);
            // One by one: adding the array whole goes through its collection interface, bound at
            // the first take of a process (the first shot's tracer, 20 µs).
            foreach (var c in order) _pendingWake.Add(c);
        }
        finally
        {
            EndConstruction();
        }
    }

    private static void Unstart(GameObject obj)
    {
        foreach (var c in obj.Components) c.Started = false;
        foreach (var child in obj.Transform.Children) Unstart(child.GameObject);
    }

    // ----- destruction -----
    public void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.Destroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add(obj, Time.GameTime + delaySeconds);
            return;
        }
        DestroyNow(obj);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.Destroyed) return;
        // Children first, so a parent's OnDestroy still sees itself intact. The copies come
        // from the shared pool: bullets, flashes and shells go every few frames.
        var children = obj.Transform.Children;
        if (children.Count > 0)
        {
            var copy = children.RentCopy(out int count);
            try
            {
                for (int i = 0; i < count; i++) DestroyNow(copy[i].GameObject);
            }
            finally
            {
                PooledCopy.Return(copy);
            }
        }
        bool wasActive = obj.ActiveInHierarchy;
        Routines.StopAllOf(obj);
        Delays.DropObject(obj);
        var comps = obj.Components.RentCopy(out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (wasActive) DisableNow(c);
                if (c.Awoken && c.TypeInfo.HasOnDestroy) Guard(c, OnDestroyCall);
                Unschedule(c);
                c.Destroyed = true;
            }
        }
        finally
        {
            PooledCopy.Return(comps);
        }
        obj.Destroyed = true;
        obj.World.NoteGone(obj);
        if (_byTag.TryGetValue(obj.Tag, out var list)) RemoveFromTag(list, obj);
        obj.Transform.Parent?.RemoveChildInternal(obj.Transform);
        obj.Transform.ClearParentInternal();
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (!CatchExceptions)
            {
                s.ObjectDestroyed(obj);
                continue;
            }
            try { s.ObjectDestroyed(obj); }
            catch (Exception e) { Log.Error(e.ToString()); }
        }
        _needsCompaction = true;
    }

    private void NoteGone(GameObject obj)
    {
        if (obj.ObjectSlot < _firstGoneSlot) _firstGoneSlot = obj.ObjectSlot;
        _needsCompaction = true;
    }

    // One delegate for both ways a component goes, made with the world's type: a lambda's own is
    // made at its first call, and the first component destroyed alone (an agent) was in play.
    private static readonly Action<Component> OnDestroyCall = static x => x.CallOnDestroy();

    public void DestroyComponent(Component? c)
    {
        if (c == null || c.Destroyed) return;
        Routines.StopAll(c);
        Delays.Cancel(c, null);
        if (c.GameObject.ActiveInHierarchy) DisableNow(c);
        if (c.Awoken && c.TypeInfo.HasOnDestroy) Guard(c, OnDestroyCall);
        Unschedule(c);
        c.Destroyed = true;
        c.GameObject.RemoveComponentInternal(c);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        // Every frame while bodies wait to go: no LINQ, no closure, kept storage.
        var due = _dueDestroys;
        due.Clear();
        _delayedDestroy.TakeDue(Time.GameTime, due);
        if (due.Count == 0) return;
        foreach (var obj in due) DestroyNow(obj);
        due.Clear();
    }

    internal static void MarkPersistent(GameObject obj) => obj.Transform.Root.GameObject.Persistent = true;

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var obj in _objects.ToArray())
            if (!obj.Destroyed && obj.Transform.Parent == null && !obj.Persistent) DestroyNow(obj);
        _delayedDestroy.DropDestroyed();
        _kept.Clear();
        Compact();
    }

    internal void NotifySceneLoaded(string name)
    {
        foreach (var s in _systems.ToArray()) Guard(() => s.SceneLoaded(name));
    }

    // ----- finding -----
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list) || list.Count == 0) return Array.Empty<GameObject>();
        int n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) n++;
        if (n == 0) return Array.Empty<GameObject>();
        var result = new GameObject[n];
        int i = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) result[i++] = o;
        return result;
    }

    /// <summary>Every object carrying the tag, active or not, in creation order; nothing is copied.</summary>
    internal ListView<GameObject> TaggedObjects(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? new ListView<GameObject>(list) : default;

    /// <summary>Every active object carrying the tag, in creation order, into a list the caller keeps (cleared first): no array per call.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>How many active objects carry the tag, without allocating.</summary>
    public int CountWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        foreach (var o in list) if (o.ActiveInHierarchy) n++;
        return n;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (!o.Destroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}()"/>, into a list the caller keeps (cleared first): no array per call.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var o in _objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed) results.Add(t);
        }
    }
}
