namespace Ridgeline.Engine.Rendering;

/// <summary>
/// The drawable things that are enabled and active, kept up to date by their enable/disable
/// calls so a frame never has to search the whole world.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<BillboardEffect> _effects = new();
    private readonly List<TerrainRenderer> _terrains = new();
    private readonly List<ContactShadow> _contactShadows = new();

    // A gone renderer leaves a hole at its place, closed up in order before the list is next read:
    // a scene holds thousands of renderers, and a vehicle or soldier destroyed took each of its
    // dozens out with a search of the whole list (0.1-0.2 ms in the frame of a blast).
    private int _holes;
    // The first place left empty since the list was last closed up: those before it stay where
    // they are. Closed up from the start, every renderer was told its place again (some 900,
    // scattered in memory, 10-13 µs) in each of the 700-odd frames of a mission that lost one,
    // most often the last one made.
    private int _firstHole = int.MaxValue;

    public ListView<MeshRenderer> Renderers
    {
        get
        {
            if (_holes > 0) CloseHoles();
            return _renderers;
        }
    }
    public ListView<Camera> Cameras => _cameras;
    public ListView<Light> Lights => _lights;
    public ListView<BillboardEffect> Effects => _effects;
    public ListView<TerrainRenderer> Terrains => _terrains;
    public ListView<ContactShadow> ContactShadows => _contactShadows;

    /// <summary>Bumped when a scene is built, so the renderer can drop what the old scene uploaded.</summary>
    public int SceneGeneration { get; private set; }

    internal void Add(MeshRenderer r)
    {
        r.RegistrySlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.RegistrySlot;
        r.RegistrySlot = -1;
        if (slot >= 0 && slot < _renderers.Count && ReferenceEquals(_renderers[slot], r))
        {
            _renderers[slot] = null!;
            _holes++;
            _firstHole = Math.Min(_firstHole, slot);
        }
        else
        {
            // Not where it was put: found as before, the places from there on renumbered.
            int at = _renderers.IndexOf(r);
            if (at < 0) return;
            _renderers.RemoveAt(at);
            _firstHole = Math.Min(_firstHole, at);
            CloseHoles();
        }
    }

    private void CloseHoles()
    {
        int kept = Math.Min(_firstHole, _renderers.Count);
        for (int i = kept; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r is null) continue;
            r.RegistrySlot = kept;
            _renderers[kept++] = r;
        }
        _renderers.RemoveRange(kept, _renderers.Count - kept);
        _holes = 0;
        _firstHole = int.MaxValue;
    }
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(BillboardEffect e) => _effects.Add(e);
    /// <summary>Room for that many effects showing at once (their list grew in frames of play).</summary>
    internal void ReserveEffects(int count) => _effects.EnsureCapacity(count);
    /// <summary>How many effects there is room for showing at once.</summary>
    internal int EffectsRoom => _effects.Capacity;
    internal void Remove(BillboardEffect e) => _effects.Remove(e);
    internal void Add(TerrainRenderer t) => _terrains.Add(t);
    internal void Remove(TerrainRenderer t) => _terrains.Remove(t);
    internal void Add(ContactShadow c) => _contactShadows.Add(c);
    internal void Remove(ContactShadow c) => _contactShadows.Remove(c);

    public override void SceneLoaded(string sceneName) => SceneGeneration++;
}
