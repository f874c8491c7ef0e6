namespace Ridgeline.Engine;

/// <summary>A background scene load: progress runs 0 to 0.9 while loading, then waits for activation.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>The scene's own preparation, stepped once a frame; null for a scene without one.</summary>
    internal IEnumerator<float>? Preparation;
}

/// <summary>
/// Scenes registered by name and built in code. A load destroys every object except those that
/// survive loads, then builds the new scene with creation calls held until it is complete.
/// A load asked for during a frame happens at the end of that frame, so no component is torn
/// down in the middle of its own call.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<IEnumerator<float>>> _preparations = new(StringComparer.Ordinal);
    private string? _pending;
    private SceneLoad? _background;

    internal SceneManager(World world) => _world = world;

    /// <summary>Frames a background load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; set; } = 10;

    public string? ActiveScene { get; private set; }

    /// <summary>Number of loads completed (tests watch it).</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action build) => _scenes[name] = build;

    /// <summary>
    /// Work a background load of the scene does before the build (reading files, warming caches):
    /// each step of the sequence runs in one frame and yields how much of the work is done (0..1),
    /// which becomes the load's progress. Without one, a load takes <see cref="BackgroundLoadFrames"/>.
    /// </summary>
    public void RegisterPreparation(string name, Func<IEnumerator<float>> prepare) => _preparations[name] = prepare;

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    public IEnumerable<string> Names => _scenes.Keys;

    public void Load(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered");
            return;
        }
        if (_world.InFrame) _pending = name;
        else LoadNow(name);
    }

    /// <summary>Reloads the scene that is open.</summary>
    public void Reload()
    {
        if (ActiveScene == null)
        {
            Log.Error("no scene is open to reload");
            return;
        }
        Load(ActiveScene);
    }

    public SceneLoad? LoadAsync(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered");
            return null;
        }
        _background = new SceneLoad(name);
        if (_preparations.TryGetValue(name, out var prepare)) _background.Preparation = prepare();
        return _background;
    }

    internal void EndOfFrame()
    {
        if (_background != null)
        {
            var op = _background;
            if (op.Preparation != null)
            {
                if (op.Preparation.MoveNext())
                    op.Progress = Math.Clamp(float.IsFinite(op.Preparation.Current) ? op.Preparation.Current : 0f, 0f, 1f) * 0.89f;
                else
                {
                    op.Preparation.Dispose();
                    op.Preparation = null;
                    op.Progress = 0.9f;
                }
            }
            else if (op.Progress < 0.9f)
                op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, BackgroundLoadFrames));
            else if (op.AllowSceneActivation)
            {
                _background = null;
                LoadNow(op.SceneName);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_pending != null)
        {
            var name = _pending;
            _pending = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        ComponentType.PrepareLoadedTypes();
        _world.DestroySceneObjects();
        ActiveScene = name;
        _world.Construct(_scenes[name]);
        LoadCount++;
        _world.NotifySceneLoaded(name);
        if (SettleHeapAfterLoad) SettleHeap();
        PooledCopy.Prime<Transform>(HierarchyDepth);
        PooledCopy.Prime<Component>(HierarchyDepth);
    }

    /// <summary>Levels of children a scene's objects go down (a soldier's bones, its kit on them).</summary>
    private const int HierarchyDepth = 16;

    /// <summary>
    /// Collect once when a scene is built, as a loading screen does: the scene's objects are
    /// promoted out of the young generation here, so the first collections in play do not have to
    /// trace and move the whole new scene (a frame of 10-20 ms), and what the last scene left is freed.
    /// </summary>
    public static bool SettleHeapAfterLoad { get; set; } = true;

    private static void SettleHeap()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Rendering.SceneBake.Record("heap settled", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}
