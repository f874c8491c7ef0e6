using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>One mesh to draw: world matrix in the row-vector convention of System.Numerics.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Color Color, bool Unlit, GameObject Source)
{
    /// <summary>What the surface is made of (its detail texture).</summary>
    public Surface Surface { get; init; }

    /// <summary>A terrain's texture for steep ground (Plain: none).</summary>
    public Surface Steep { get; init; }

    /// <summary>A terrain's baked light, if it has one.</summary>
    public TerrainLightmap? Lightmap { get; init; }
}

/// <summary>A soft dark disc on the ground under a soldier or vehicle.</summary>
public readonly record struct ContactShadowItem(Vector3 Position, float Radius, float Strength);

/// <summary>One camera-facing sprite.</summary>
public readonly record struct BillboardItem(Vector3 Position, float Size, Color Color, EffectKind Kind, float DistanceSquared);

/// <summary>What one camera draws this frame, with the camera's placement and projection frozen.</summary>
public sealed class CameraView
{
    internal CameraView(Camera camera) => Camera = camera;

    public Camera Camera { get; internal set; }
    public float Depth { get; internal set; }
    public bool ClearDepthOnly { get; internal set; }
    public bool DrawSky { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public ViewportRect Viewport { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Vector3 Forward { get; internal set; }
    public Vector3 Right { get; internal set; }
    public Vector3 Up { get; internal set; }
    public float FieldOfView { get; internal set; }
    public float Aspect { get; internal set; }
    public float NearClip { get; internal set; }
    public float FarClip { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>Opaque meshes in registration order (the renderer groups them by mesh and colour).</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>See-through meshes, farthest first.</summary>
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Sprites, farthest first.</summary>
    public List<BillboardItem> Billboards { get; } = new();

    /// <summary>Soft shadows on the ground under moving things.</summary>
    public List<ContactShadowItem> ContactShadows { get; } = new();

    /// <summary>Meshes left out because they were outside the view.</summary>
    public int Culled { get; internal set; }

    internal void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        Billboards.Clear();
        ContactShadows.Clear();
        Culled = 0;
    }
}

/// <summary>
/// Everything a frame draws, read from the world without touching the GPU: per enabled camera
/// (ascending depth, creation order on ties) the meshes of enabled renderers on active objects in
/// the camera's layers, plus the sun, fog and sky. Rebuilt each frame into the same lists.
/// </summary>
public sealed class RenderList
{
    private readonly List<CameraView> _views = new();
    private readonly List<CameraView> _pool = new();
    private readonly List<Camera> _sortedCameras = new();

    public ListView<CameraView> Views => _views;

    public Vector3 SunDirection { get; private set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    public Color SunColor { get; private set; } = Color.White;
    public float SunIntensity { get; private set; } = 1f;
    public bool Fog { get; private set; }
    public Color FogColor { get; private set; }
    public float FogDensity { get; private set; }
    public Color Ambient { get; private set; }
    public Color SkyHorizon { get; private set; }
    public Color SkyZenith { get; private set; }
    public float CloudCover { get; private set; }

    /// <summary>The brightest blast this frame: where it is, its light and how far it reaches (0: none).</summary>
    public Vector3 FlashPosition { get; private set; }
    public Vector3 FlashLight { get; private set; }
    public float FlashRadius { get; private set; }

    /// <summary>Turn off to list everything regardless of the view (tests of the selection itself).</summary>
    public bool FrustumCulling { get; set; } = true;

    public static RenderList Extract(World world)
    {
        var list = new RenderList();
        list.Build(world);
        return list;
    }

    public void Build(World world)
    {
        var reg = world.GetSystem<RenderRegistry>();
        foreach (var v in _views) v.Clear();
        _pool.AddRange(_views);
        _views.Clear();

        Fog = RenderSettings.Fog;
        FogColor = RenderSettings.FogColor;
        FogDensity = RenderSettings.FogDensity;
        Ambient = RenderSettings.AmbientLight;
        SkyHorizon = RenderSettings.SkyHorizonColor;
        SkyZenith = RenderSettings.SkyZenithColor;
        CloudCover = RenderSettings.CloudCover;

        SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        SunColor = Color.White;
        SunIntensity = 1f;
        foreach (var l in reg.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            SunDirection = l.Direction;
            SunColor = l.Color;
            SunIntensity = l.Intensity;
            break;
        }

        FlashRadius = 0f;
        float brightest = 0f;
        foreach (var e in reg.Effects)
        {
            if (e.Kind != EffectKind.Explosion || !e.IsActiveAndEnabled) continue;
            var c = e.CurrentColor;
            float strength = c.A * (1f - Math.Clamp(e.Age / e.Lifetime, 0f, 1f));
            if (strength <= brightest) continue;
            brightest = strength;
            FlashPosition = e.Transform.Position + new Vector3(0f, 1f, 0f);
            FlashLight = new Vector3(1.6f, 1.0f, 0.45f) * strength;
            FlashRadius = 6f + e.CurrentSize * 2.5f;
        }

        _sortedCameras.Clear();
        foreach (var c in reg.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps the order stable and allocates nothing: ascending depth, creation order on ties.
            int at = _sortedCameras.Count;
            while (at > 0 && Before(c, _sortedCameras[at - 1])) at--;
            _sortedCameras.Insert(at, c);
        }
        // A full-screen camera that clears colour hides everything drawn before it (the kill
        // camera over the player's view): the cameras below it are not drawn at all.
        int first = 0;
        for (int i = _sortedCameras.Count - 1; i > 0; i--)
        {
            var c = _sortedCameras[i];
            if (!c.ClearDepthOnly && c.Viewport.IsFull)
            {
                first = i;
                break;
            }
        }
        HiddenCameras = first;
        CountWhatMayShow(reg);
        for (int i = first; i < _sortedCameras.Count; i++)
        {
            var view = Take(_sortedCameras[i]);
            Reserve(view);
            Fill(view, reg);
            _views.Add(view);
        }
    }

    // Upper bounds of what one view can list this frame. A view's lists are made big enough for all
    // of it at once (with room to spare), so that a wider view or a spawn later in the mission does
    // not grow them piece by piece in play frames.
    private int _meshesThatMayShow, _seeThroughThatMayShow, _spritesThatMayShow, _shadowsThatMayShow;

    private void CountWhatMayShow(RenderRegistry reg)
    {
        int meshes = reg.Renderers.Count, seeThrough = 0;
        foreach (var terrain in reg.Terrains) meshes += terrain.Meshes.Count;
        foreach (var r in reg.Renderers)
            if (r.Material.IsTransparent) seeThrough++;
        _seeThroughThatMayShow = seeThrough;
        int sprites = 0;
        foreach (var e in reg.Effects) sprites += Math.Max(1, e.Puffs.Count);
        // Effects come and go in play without new objects (taken from their pool): the sprites are
        // counted for as many as the scene has room for, each with all its puffs, not for those
        // showing now, or the list grew in a frame where one more smoke puff appeared.
        sprites = Math.Max(sprites, reg.EffectsRoom * Effects.MostPuffs);
        _meshesThatMayShow = meshes;
        _spritesThatMayShow = sprites;
        _shadowsThatMayShow = reg.ContactShadows.Count;
    }

    private void Reserve(CameraView view)
    {
        Reserve(view.Opaque, _meshesThatMayShow);
        Reserve(view.Transparent, _seeThroughThatMayShow);
        Reserve(view.Billboards, _spritesThatMayShow);
        Reserve(view.ContactShadows, _shadowsThatMayShow);
    }

    private static void Reserve<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = count * 2;
    }

    /// <summary>Cameras left out this frame because a later full-screen camera covers them.</summary>
    public int HiddenCameras { get; private set; }

    private static bool Before(Camera a, Camera b) =>
        a.Depth < b.Depth || (a.Depth == b.Depth && a.GameObject.CreationIndex < b.GameObject.CreationIndex);

    private CameraView Take(Camera cam)
    {
        CameraView v;
        if (_pool.Count > 0)
        {
            v = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            v.Camera = cam;
        }
        else v = new CameraView(cam);
        var t = cam.Transform;
        var rot = t.Rotation;
        v.Depth = cam.Depth;
        v.ClearDepthOnly = cam.ClearDepthOnly;
        v.DrawSky = cam.DrawSky;
        v.BackgroundColor = cam.BackgroundColor;
        v.Viewport = cam.Viewport;
        v.Position = t.Position;
        v.Forward = Vector3.Transform(Vector3.UnitZ, rot);
        v.Right = Vector3.Transform(Vector3.UnitX, rot);
        v.Up = Vector3.Transform(Vector3.UnitY, rot);
        v.FieldOfView = cam.FieldOfView;
        v.Aspect = cam.Aspect;
        v.NearClip = cam.NearClip;
        v.FarClip = cam.FarClip;
        v.View = cam.WorldToCameraMatrix;
        v.Projection = cam.ProjectionMatrix;
        return v;
    }

    private void Fill(CameraView view, RenderRegistry reg)
    {
        int mask = view.Camera.CullingMask;
        var frustum = new ViewFrustum(view);

        foreach (var terrain in reg.Terrains)
        {
            if (!terrain.IsActiveAndEnabled || (mask & (1 << terrain.GameObject.Layer)) == 0) continue;
            var m = terrain.Transform.LocalToWorld;
            var color = terrain.Material.EffectiveColor;
            var meshes = terrain.Meshes;
            // Indexed: a foreach over the interface boxed an enumerator per terrain per camera per frame.
            for (int i = 0; i < meshes.Count; i++)
                Add(view, frustum, meshes[i], m, color, terrain.Material.Unlit, terrain.GameObject, terrain.Material.Surface,
                    terrain.Material.SteepSurface, terrain.Lightmap);
        }

        foreach (var r in reg.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mat = r.Material;
            Add(view, frustum, mesh, r.Transform.LocalToWorld, mat.EffectiveColor, mat.Unlit, r.GameObject, mat.Surface);
        }

        if (view.Transparent.Count > 1)
        {
            _eye = view.Position;
            view.Transparent.Sort(_farthestFirst ??= FarthestFirst);
        }

        foreach (var e in reg.Effects)
        {
            if (!e.IsActiveAndEnabled || (mask & (1 << e.GameObject.Layer)) == 0) continue;
            var color = e.CurrentColor;
            if (color.A <= 0.002f) continue;
            float size = e.CurrentSize;
            if (e.Puffs.Count == 0) AddBillboard(view, frustum, e.Transform.Position, size, color, e.Kind);
            else
                foreach (var p in e.Puffs)
                    if (e.Age >= p.Delay) AddBillboard(view, frustum, e.PuffPosition(p), size * p.SizeScale, color, e.Kind);
        }
        foreach (var c in reg.ContactShadows)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            var pos = c.Transform.Position;
            if (FrustumCulling && !frustum.MayContain(pos, c.Radius)) continue;
            view.ContactShadows.Add(new ContactShadowItem(pos + new Vector3(0f, c.Lift, 0f), c.Radius, c.Strength));
        }
        if (view.Billboards.Count > 1)
            view.Billboards.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
    }

    // One comparison for every frame, made once: a lambda holding the eye was a new closure per camera
    // per frame, and sorting with an IComparer makes a delegate of it on every sort.
    private Comparison<DrawItem>? _farthestFirst;
    private Vector3 _eye;

    private int FarthestFirst(DrawItem a, DrawItem b) =>
        Vector3.DistanceSquared(_eye, b.World.Translation).CompareTo(Vector3.DistanceSquared(_eye, a.World.Translation));

    private void Add(CameraView view, in ViewFrustum frustum, Mesh mesh, Matrix4x4 world, Color color, bool unlit, GameObject source,
        Surface surface = Surface.Plain, Surface steep = Surface.Plain, TerrainLightmap? lightmap = null)
    {
        if (color.A <= 0.002f) return;
        if (FrustumCulling)
        {
            var b = mesh.TransformedBounds(world);
            if (!frustum.MayContain(b.Center, b.Extents.Length()))
            {
                view.Culled++;
                return;
            }
        }
        var item = new DrawItem(mesh, world, color, unlit, source) { Surface = surface, Steep = steep, Lightmap = lightmap };
        if (color.A < 0.999f) view.Transparent.Add(item);
        else view.Opaque.Add(item);
    }

    private void AddBillboard(CameraView view, in ViewFrustum frustum, Vector3 pos, float size, Color color, EffectKind kind)
    {
        if (FrustumCulling && !frustum.MayContain(pos, size)) return;
        view.Billboards.Add(new BillboardItem(pos, size, color, kind, Vector3.DistanceSquared(pos, view.Position)));
    }

    /// <summary>Sphere test against the view's pyramid (in camera space, conservative).</summary>
    private readonly struct ViewFrustum
    {
        private readonly Matrix4x4 _view;
        private readonly float _tanX, _tanY, _near, _far;
        private readonly float _secX, _secY;

        public ViewFrustum(CameraView v)
        {
            _view = v.View;
            _tanY = MathF.Tan(v.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            _tanX = _tanY * v.Aspect;
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _near = v.NearClip;
            _far = v.FarClip;
        }

        public bool MayContain(Vector3 center, float radius)
        {
            var c = Vector3.Transform(center, _view);
            if (c.Z + radius < _near || c.Z - radius > _far) return false;
            // Distance to each side plane through the eye: |x| - z·tan, scaled by the plane's slope.
            if (MathF.Abs(c.X) - c.Z * _tanX > radius * _secX) return false;
            if (MathF.Abs(c.Y) - c.Z * _tanY > radius * _secY) return false;
            return true;
        }
    }
}
