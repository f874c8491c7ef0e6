/*
 * Turns a world into raylib draw calls. Draw loads shaders and textures on first use, drops the
 * old scene's uploads when the world or scene generation changes, and rebuilds the shared render
 * list. For each camera it then sets viewport, matrices and scene uniforms before drawing opaque
 * batches, contact shadows, sky, transparent meshes and sprites in that order. Surface programs
 * live in six slots, picked by Variant from the surface look and whether a blast is lit, with
 * fallbacks aliasing earlier slots. rlgl collects vertices and draws them only on a flush, so each
 * pass flushes before it changes blend, depth, culling or shader state, and puts that state back
 * afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using EngineColor = Ridgeline.Engine.Color;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;

namespace Ridgeline.Desktop.Rendering;

/// <summary>
/// Draws the world's render list with raylib: per camera the opaque meshes grouped by mesh and
/// colour (instanced when repeated), the sky behind them, then see-through meshes and effect sprites.
/// Engine matrices are System.Numerics row-vector ones: they are transposed for raylib. The view
/// keeps the engine's left-handed camera space (+X right on screen), so no mirroring is needed
/// beyond the winding swap done at upload.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// rlgl's own primitive mode numbers, passed to Rlgl.Begin.
    /// </summary>
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    /// <summary>
    /// Two placements of a mesh cost two ordinary draws; from three on they go out as one instanced
    /// call.
    /// </summary>
    private const int InstancingThreshold = 3;
    /// <summary>
    /// Share of the normalised depth range, which is 2 deep, given to an overlay camera: -1..1 is
    /// squeezed into -1..-0.99.
    /// </summary>
    private const float OverlayDepthRange = 0.01f;

    private readonly MeshCache _cache = new();
    private readonly RenderList _list = new();
    /// <summary>
    /// Shared by all cameras and kept between frames. An entry being present does not mean it is
    /// drawn now: _batchOrder says which keys the current camera uses.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<BatchKey> _staleBatches = new();
    /// <summary>
    /// Created once and reused, so sorting does not allocate a delegate per camera. It reads
    /// _batchDistance through this object, so that list must be refilled in place before each sort.
    /// </summary>
    private Comparison<int>? _nearestBatchFirst;
    /// <summary>
    /// Advances once per Draw call, not per camera, and serves as the clock for letting old batches
    /// go.
    /// </summary>
    private int _drawnFrames;

    /// <summary>A batch no camera has drawn for this many frames is let go (its mesh went away).</summary>
    private const int BatchSweepFrames = 600;

    /// <summary>The placements of one mesh and look this frame, kept from frame to frame with their storage.</summary>
    private sealed class Batch
    {
        /// <summary>
        /// Refilled for each camera. Clearing keeps the capacity, so a steady scene stops
        /// allocating.
        /// </summary>
        public readonly List<Matrix4x4> Worlds = new();
        /// <summary>
        /// Value of _drawnFrames when a camera last added a placement.
        /// </summary>
        public int LastUsed;
    }
    /// <summary>
    /// Keys with at least one placement for the current camera. _batchDistance runs parallel to it,
    /// and _sortedBatches holds indices into both.
    /// </summary>
    private readonly List<BatchKey> _batchOrder = new();
    private readonly Dictionary<Surface, Texture2D> _surfaceTextures = new();
    /// <summary>
    /// Keyed by (ground, steep). These depend on surface kinds alone, so they outlive a scene
    /// change and are freed in Dispose.
    /// </summary>
    private readonly Dictionary<(Surface, Surface), Texture2D> _groundPairs = new();
    /// <summary>
    /// Keyed by object identity, so two maps with equal contents still get a texture each. Emptied
    /// when the scene changes.
    /// </summary>
    private readonly Dictionary<TerrainLightmap, Texture2D> _lightmaps = new(ReferenceEqualityComparer.Instance);
    private Texture2D _clouds;
    /// <summary>
    /// _texturesOk gates all texturing and clouds; _texturesCounted makes the texture time be
    /// reported for the first scene only.
    /// </summary>
    private bool _texturesOk, _texturesCounted;
    private readonly List<float> _batchDistance = new();
    private readonly List<int> _sortedBatches = new();
    /// <summary>
    /// Scratch space for transposed matrices. It grows and is not shrunk, so entries past the
    /// current batch's count are stale.
    /// </summary>
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>
    /// Three looks times two flash states. It must match the numbering in Load and Variant if a
    /// look is added.
    /// </summary>
    private const int Variants = 6;
    // Surface shaders by variant (look x 2 + flash), drawn one by one and instanced.
    private readonly Shader[] _plain = new Shader[Variants], _inst = new Shader[Variants];
    /// <summary>
    /// Uniform locations by the same slot number. Locations belong to one linked program, so a slot
    /// must never be used with another program's entry.
    /// </summary>
    private readonly LitLocations[] _plainLoc = new LitLocations[Variants], _instLoc = new LitLocations[Variants];
    /// <summary>
    /// True where the slot holds a program of its own rather than an alias of another slot. Scene
    /// uniforms and unloading go by these flags, so a shared program is handled once.
    /// </summary>
    private readonly bool[] _ownPlain = new bool[Variants], _ownInst = new bool[Variants];
    private Shader _sky, _puff;
    private bool _puffOk;
    private Material _material, _materialInstanced;
    private SkyLocations _skyLoc;
    private bool _instancing, _skyOk, _loaded;
    /// <summary>
    /// The scene whose meshes and lightmaps are currently uploaded, identified together with the
    /// generation below.
    /// </summary>
    private World? _world;
    private int _sceneGeneration = -1;

    /// <summary>
    /// Both counters restart in each Draw and add up over all its cameras.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Time the last frame spent reading the world into the render list.</summary>
    public double ListMilliseconds { get; private set; }
    /// <summary>
    /// The live list, not a snapshot: the next Draw rebuilds it in place.
    /// </summary>
    public RenderList LastList => _list;

    /// <summary>
    /// Holds everything that changes the shader, a uniform or a texture for a draw. A new per-item
    /// look property must be added here, or items that differ in it would be merged and drawn
    /// alike.
    /// </summary>
    private readonly record struct BatchKey(EngineMesh Mesh, EngineColor Color, bool Unlit, Surface Surface, Surface Steep, TerrainLightmap? Lightmap);

    /// <summary>
    /// A uniform a variant does not use is dropped by the GLSL compiler and gets location -1.
    /// OpenGL ignores writes to -1, so the same upload code serves every variant.
    /// </summary>
    private struct LitLocations
    {
        public int ViewPos, SunDir, SunColor, Ambient, FogColor, FogDensity, Unlit, Detail, LightRect, FlashPos, FlashColor;
    }

    private struct SkyLocations
    {
        public int Right, Up, Forward, TanHalf, Horizon, Zenith, SunDir, SunColor, CloudCover;
    }

    /// <summary>World units one repeat of each surface's texture covers.</summary>
    private static float TileSize(Surface s) => s switch
    {
        Surface.Sand => 7f,
        Surface.Rock => 9f,
        Surface.Grass => 6f,
        Surface.Snow => 9f,
        Surface.Concrete => 4f,
        Surface.Plaster => 5f,
        Surface.Wood => 2.4f,
        Surface.RustedMetal => 3f,
        Surface.Canvas => 2f,
        Surface.Camouflage => 1.6f,
        _ => 4f,
    };

    /// <summary>
    /// Needs a live graphics context, which is why Draw calls it lazily instead of a constructor
    /// doing so.
    /// </summary>
    public void Load()
    {
        // Ascending order matters: later slots fall back to slots 0 and 1, which must already be
        // filled.
        for (int v = 0; v < Variants; v++)
        {
            // Slot number is look * 2 + flash, so v = 5 gives look 2 (Ground) with flash on.
            // Variant computes the same number in the other direction.
            var look = (Shaders.SurfaceLook)(v / 2);
            string fragment = Shaders.LitFragmentFor(look, flash: v % 2 == 1);
            var plain = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            if (Raylib.IsShaderValid(plain))
            {
                _plain[v] = plain;
                _ownPlain[v] = true;
            }
            else if (v == 0)
            {
                Log.Error("the lit shader did not compile; drawing with raylib's default shader (no light or fog)");
                _plain[0] = Raylib.LoadShaderFromMemory((string?)null, (string?)null);
                _ownPlain[0] = true;
            }
            else
            {
                Log.Warning($"the {look} surface shader did not compile; those surfaces are drawn plain");
                // A flash slot borrows the plain flash program if that one compiled, otherwise
                // slot 0. For example slot 3 takes slot 1, while slot 4 takes slot 0. The own flag
                // stays false, so Dispose will not unload the borrowed program twice.
                _plain[v] = _plain[v % 2 == 1 && _ownPlain[1] ? 1 : 0];
            }
            // Looked up for borrowed programs too, so the locations match whatever program ended
            // up in the slot.
            _plainLoc[v] = Locate(_plain[v]);
            _plain[v].Locs[(int)ShaderLocationIndex.VectorView] = _plainLoc[v].ViewPos;

            var inst = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, fragment);
            if (Raylib.IsShaderValid(inst))
            {
                // DrawMeshInstanced feeds the per-instance matrices through the MatrixModel slot,
                // so that slot has to point at the vertex attribute instead of a uniform.
                inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
                _inst[v] = inst;
                _ownInst[v] = true;
                _instLoc[v] = Locate(inst);
            }
            else if (v > 0 && _ownInst[0])
            {
                _inst[v] = _inst[0];
                _instLoc[v] = _instLoc[0];
            }
        }
        // Slot 0 alone decides, because it is what the other instanced slots fall back to.
        _instancing = _ownInst[0];
        if (!_instancing) Log.Warning("the instanced shader did not compile; repeated meshes are drawn one by one");

        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyOk = Raylib.IsShaderValid(_sky);
        if (_skyOk)
        {
            _skyLoc = new SkyLocations
            {
                Right = Raylib.GetShaderLocation(_sky, "camRight"),
                Up = Raylib.GetShaderLocation(_sky, "camUp"),
                Forward = Raylib.GetShaderLocation(_sky, "camForward"),
                TanHalf = Raylib.GetShaderLocation(_sky, "tanHalf"),
                Horizon = Raylib.GetShaderLocation(_sky, "horizon"),
                Zenith = Raylib.GetShaderLocation(_sky, "zenith"),
                SunDir = Raylib.GetShaderLocation(_sky, "sunDir"),
                SunColor = Raylib.GetShaderLocation(_sky, "sunColor"),
                CloudCover = Raylib.GetShaderLocation(_sky, "cloudCover"),
            };
        }
        else Log.Warning("the sky shader did not compile; cameras clear to the fog colour instead");

        _puff = Raylib.LoadShaderFromMemory(Shaders.BillboardVertex, Shaders.BillboardFragment);
        _puffOk = Raylib.IsShaderValid(_puff);
        if (!_puffOk) Log.Warning("the effect sprite shader did not compile; effects are drawn as plain soft discs");
        LoadTextures();
        // Two reusable materials. Their shader, colour and maps are overwritten before each draw,
        // so the shaders set here are only starting values.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _plain[0];
        _materialInstanced = Raylib.LoadMaterialDefault();
        _materialInstanced.Shader = _instancing ? _inst[0] : _plain[0];
        _loaded = true;
    }

    /// <summary>Makes (or takes from the process cache) every surface's texture and the clouds, and uploads them.</summary>
    private void LoadTextures()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool cached = ProceduralTextures.WarmAll();
        // Every enum value gets an entry, which lets SetSurface index the dictionary without a
        // lookup test.
        foreach (var surface in Enum.GetValues<Surface>())
            _surfaceTextures[surface] = Upload(ProceduralTextures.For(surface), repeat: true);
        _clouds = Upload(ProceduralTextures.Clouds(), repeat: true);
        // The clouds are uploaded last and their texture id stands for the whole set.
        _texturesOk = _clouds.Id != 0;
        TextureMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        TexturesCached = cached;
    }

    /// <summary>Time the surface textures took to make and upload when the renderer started.</summary>
    public double TextureMilliseconds { get; private set; }
    public bool TexturesCached { get; private set; }

    private static Texture2D Upload(byte[] grey, bool repeat) => Upload(grey, null, repeat);

    /// <summary>
    /// Uploads one picture, or two as the grey and alpha channels of one texture (so the ground
    /// reads both its own and its rock texture in a single sample).
    /// </summary>
    private static Texture2D Upload(byte[] grey, byte[]? alpha, bool repeat)
    {
        // Mip levels made here by averaging, all uploaded at once: generating them on the GPU is
        // another full pass on a software rasteriser.
        int size = ProceduralTextures.Size, levels = 1, total = size * size;
        // Counts the levels down to 1x1 and their texels together. A size of 4 gives 3 levels and
        // 16 + 4 + 1 = 21 texels. The halving assumes a power-of-two size.
        for (int s = size; s > 1; s /= 2) { levels++; total += (s / 2) * (s / 2); }
        int channels = alpha == null ? 1 : 2;
        // All levels lie back to back, largest first, which is the layout raylib reads when
        // Mipmaps is above 1.
        var data = new byte[total * channels];
        for (int i = 0; i < size * size; i++)
        {
            // Fills level 0, interleaving the two channels when there is an alpha picture. Both
            // arrays need at least size * size bytes.
            data[i * channels] = grey[i];
            if (alpha != null) data[i * 2 + 1] = alpha[i];
        }
        // Offsets in texels, not bytes; the channel count is multiplied in at each access.
        int src = 0, dst = size * size;
        for (int s = size; s > 1; s /= 2)
        {
            int h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                    for (int c = 0; c < channels; c++)
                    {
                        // Top-left texel of the 2x2 block being averaged, with s as the row
                        // length. For s = 4, x = 0, y = 1 the block is texels 8, 9, 12 and 13 of
                        // the source level.
                        int a = src + (2 * y) * s + 2 * x;
                        int sum = data[a * channels + c] + data[(a + 1) * channels + c] + data[(a + s) * channels + c] + data[(a + s + 1) * channels + c];
                        // Adding 2 rounds to nearest: a sum of 10 gives 3, where plain division
                        // would give 2. Four texels of 255 give 1022 / 4 = 255, so the result fits
                        // a byte.
                        data[(dst + y * h + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
            // The level just written becomes the source of the next one.
            src = dst;
            dst += h * h;
        }
        // The array is pinned only for the upload. The image points into managed memory, so it
        // must not be passed to UnloadImage.
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = size,
                Height = size,
                Mipmaps = levels,
                Format = alpha == null ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            // Mip levels but no blend between them: half the texel reads of trilinear, and no visible seam at this scale.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>The ground's texture and its steep-ground texture in one (grey and alpha), made on first use.</summary>
    private Texture2D GroundPair(Surface ground, Surface steep)
    {
        if (_groundPairs.TryGetValue((ground, steep), out var tex)) return tex;
        // Ground goes to grey and steep to alpha, the order in which the ground shader blends them
        // by slope. Swapping them would put rock on the flats.
        tex = Upload(ProceduralTextures.For(ground), ProceduralTextures.For(steep), repeat: true);
        _groundPairs[(ground, steep)] = tex;
        return tex;
    }

    /// <summary>
    /// Uploads a map on first use and then returns the cached texture, so changes to the texels of
    /// the same object do not show until the scene's lightmaps are cleared.
    /// </summary>
    private Texture2D LightmapTexture(TerrainLightmap map)
    {
        if (_lightmaps.TryGetValue(map, out var tex)) return tex;
        // Two bytes per texel are read, so Texels must hold at least Resolution * Resolution * 2
        // bytes. The ground shader takes the first as sun shadow and the second as occlusion.
        fixed (byte* p = map.Texels)
        {
            var image = new Image
            {
                Data = p,
                Width = map.Resolution,
                Height = map.Resolution,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Ground beyond the map's edge then takes the edge value instead of wrapping round to the
        // far side's shadows.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _lightmaps[map] = tex;
        return tex;
    }

    /// <summary>
    /// Emptying the dictionary matters as much as unloading: a left-over entry would hand out the
    /// id of a freed texture.
    /// </summary>
    private void ClearLightmaps()
    {
        foreach (var t in _lightmaps.Values) Raylib.UnloadTexture(t);
        _lightmaps.Clear();
    }

    private static LitLocations Locate(Shader s) => new()
    {
        ViewPos = Raylib.GetShaderLocation(s, "viewPos"),
        SunDir = Raylib.GetShaderLocation(s, "sunDir"),
        SunColor = Raylib.GetShaderLocation(s, "sunColor"),
        Ambient = Raylib.GetShaderLocation(s, "ambient"),
        FogColor = Raylib.GetShaderLocation(s, "fogColor"),
        FogDensity = Raylib.GetShaderLocation(s, "fogDensity"),
        Unlit = Raylib.GetShaderLocation(s, "unlit"),
        Detail = Raylib.GetShaderLocation(s, "detail"),
        LightRect = Raylib.GetShaderLocation(s, "lightRect"),
        FlashPos = Raylib.GetShaderLocation(s, "flashPos"),
        FlashColor = Raylib.GetShaderLocation(s, "flashColor"),
    };

    /// <summary>
    /// Draws every camera of the world into the current target (the window, or an offscreen
    /// picture) whose size in pixels is given.
    /// </summary>
    public void Draw(World world, int targetWidth, int targetHeight)
    {
        if (!_loaded) Load();
        var registry = world.GetSystem<RenderRegistry>();
        if (!ReferenceEquals(world, _world) || registry.SceneGeneration != _sceneGeneration)
        {
            // A new scene: what the old one uploaded is of no further use.
            _cache.Clear();
            // The keys refer to the old scene's meshes and lightmaps and would keep them in
            // memory.
            _batches.Clear();
            ClearLightmaps();
            // The surface textures are made once per run; later scenes reuse them.
            SceneBake.Record("surface textures", _texturesCounted ? 0 : TextureMilliseconds, cached: _texturesCounted || TexturesCached);
            _texturesCounted = true;
            _world = world;
            _sceneGeneration = registry.SceneGeneration;
        }

        _drawnFrames++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Must come before the cameras are walked: views, sun, fog, sky colours and the flash
        // radius that picks shader variants are all read from this list.
        _list.Build(world);
        ListMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        DrawCalls = 0;
        Triangles = 0;

        // Sends out whatever the caller queued in rlgl while its own matrices still apply.
        Rlgl.DrawRenderBatchActive();
        // Put back at the end, so drawing that follows finds the caller's matrices unchanged.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int fbWidth = targetWidth, fbHeight = targetHeight;

        if (_list.Views.Count == 0)
        {
            // No camera: show the horizon colour rather than last frame's leftovers.
            Raylib.ClearBackground(ToRl(_list.SkyHorizon));
        }

        foreach (var view in _list.Views)
        {
            var vp = view.Viewport;
            // Camera rectangles are measured from the top-left; OpenGL's from the bottom-left.
            int x = (int)MathF.Round(vp.X * fbWidth);
            // At least one pixel each way, so a very small camera rectangle never gives an empty
            // viewport.
            int w = Math.Max(1, (int)MathF.Round(vp.Width * fbWidth)), h = Math.Max(1, (int)MathF.Round(vp.Height * fbHeight));
            // Flips the axis. With a target 1000 high, a camera at Y = 0 with height 0.25 gives h
            // = 250 and y = 750, the top quarter in OpenGL's terms.
            int y = fbHeight - (int)MathF.Round(vp.Y * fbHeight) - h;
            Rlgl.Viewport(x, y, w, h);
            bool partial = !vp.IsFull;
            if (partial)
            {
                // A clear ignores the viewport and obeys only the scissor; without it this camera
                // would wipe the others' pictures.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
            }

            var projection = view.Projection;
            if (!view.ClearDepthOnly)
            {
                // With a sky, the horizon colour is cleared first, so something fitting remains if
                // the sky shader is unavailable.
                var bg = view.DrawSky ? _list.SkyHorizon : view.BackgroundColor;
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                // No depth-only clear in rlgl: squeeze this camera's depth into the front sliver of
                // the range instead, so it lands in front of everything drawn before.
                var squeeze = Matrix4x4.Identity;
                // With row vectors, z becomes 0.005 * z - 0.995 * w. Depth -1 stays at -1 and
                // depth 1 lands on -0.99, so the overlay still sorts within itself.
                squeeze.M33 = OverlayDepthRange * 0.5f;
                squeeze.M43 = -1f + OverlayDepthRange * 0.5f;
                // Multiplied on the right because row vectors pass through the projection first
                // and the squeeze second.
                projection *= squeeze;
            }

            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Repeated per camera because the eye position differs. Borrowed slots are skipped, as
            // the program's owner has already received the values.
            for (int v = 0; v < Variants; v++)
            {
                if (_ownPlain[v]) SetSceneUniforms(_plain[v], _plainLoc[v], view);
                if (_ownInst[v]) SetSceneUniforms(_inst[v], _instLoc[v], view);
            }

            // Opaque surfaces and the sky need no blending; on a software rasteriser skipping the
            // read-back of every covered pixel is a real saving.
            Rlgl.DrawRenderBatchActive();
            // Only valid after the flush above, since blend state takes effect when vertices are
            // drawn, not when they are queued.
            Rlgl.DisableColorBlend();
            DrawOpaque(view);
            // Needs the opaque depth to test against. It switches blending on for itself and off
            // again before the sky.
            DrawContactShadows(view);
            // The sky goes in after the opaque world, only where nothing was drawn, at the far plane.
            if (!view.ClearDepthOnly && view.DrawSky && _skyOk) DrawSky(view);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            // Sprites follow the see-through meshes, and neither pass writes depth, so sprites
            // blend over those meshes even where they lie farther away.
            DrawTransparent(view);
            DrawBillboards(view);

            // Queued vertices have to go out before the scissor, viewport or matrices change for
            // the next camera.
            Rlgl.DrawRenderBatchActive();
            if (partial) Rlgl.DisableScissorTest();
        }

        // Leaves the state that flat drawing expects: full target, no depth test, and blending
        // still on from the last camera's pass.
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetSceneUniforms(Shader s, in LitLocations loc, CameraView view)
    {
        Raylib.SetShaderValue(s, loc.ViewPos, view.Position, ShaderUniformDataType.Vec3);
        // The direction points the way the light travels, since the shader negates it. It must not
        // be zero: normalising a zero vector gives NaN and would spoil the lighting.
        Raylib.SetShaderValue(s, loc.SunDir, Vector3.Normalize(_list.SunDirection), ShaderUniformDataType.Vec3);
        var sun = _list.SunColor;
        float k = _list.SunIntensity;
        Raylib.SetShaderValue(s, loc.SunColor, new Vector3(sun.R * k, sun.G * k, sun.B * k), ShaderUniformDataType.Vec3);
        var a = _list.Ambient;
        Raylib.SetShaderValue(s, loc.Ambient, new Vector3(a.R, a.G, a.B), ShaderUniformDataType.Vec3);
        var f = _list.FogColor;
        Raylib.SetShaderValue(s, loc.FogColor, new Vector3(f.R, f.G, f.B), ShaderUniformDataType.Vec3);
        // Density 0 makes the shader's visibility exp(0) = 1, so switching fog off needs no
        // separate shader.
        Raylib.SetShaderValue(s, loc.FogDensity, _list.Fog ? _list.FogDensity : 0f, ShaderUniformDataType.Float);
        // Only a default; SetColor writes the real value before each batch.
        Raylib.SetShaderValue(s, loc.Unlit, 0f, ShaderUniformDataType.Float);
        var fp = _list.FlashPosition;
        // The radius travels in w, and the shader divides by its square. Variant picks a flash
        // program only for a radius above zero, so that division does not meet zero.
        Raylib.SetShaderValue(s, loc.FlashPos, new Vector4(fp.X, fp.Y, fp.Z, _list.FlashRadius), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, loc.FlashColor, _list.FlashLight, ShaderUniformDataType.Vec3);
    }

    private void DrawSky(CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // The quad lies exactly at the far plane. It is tested against the world's depth but must
        // not write its own.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        // Half the vertical view angle, in degrees until converted. 60 degrees gives tan 30 =
        // 0.577, and an aspect of 16:9 widens that to about 1.03 across.
        float tanY = MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        Raylib.SetShaderValue(_sky, _skyLoc.Right, view.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.Up, view.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.Forward, view.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.TanHalf, new Vector2(tanY * view.Aspect, tanY), ShaderUniformDataType.Vec2);
        var hz = _list.SkyHorizon;
        var zn = _list.SkyZenith;
        Raylib.SetShaderValue(_sky, _skyLoc.Horizon, new Vector3(hz.R, hz.G, hz.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.Zenith, new Vector3(zn.R, zn.G, zn.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLoc.SunDir, Vector3.Normalize(_list.SunDirection), ShaderUniformDataType.Vec3);
        var sc = _list.SunColor;
        Raylib.SetShaderValue(_sky, _skyLoc.SunColor, new Vector3(sc.R, sc.G, sc.B), ShaderUniformDataType.Vec3);
        // Zero cover makes the shader skip its cloud branch, so a missing cloud texture is not
        // sampled.
        Raylib.SetShaderValue(_sky, _skyLoc.CloudCover, _texturesOk ? _list.CloudCover : 0f, ShaderUniformDataType.Float);
        Rlgl.Begin(RlTriangles);
        // After Begin: a new kind of primitive starts a batch entry on the default texture.
        if (_texturesOk) Rlgl.SetTexture(_clouds.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Corners are already in clip space and the sky's vertex shader ignores the matrices, so
        // these two triangles fill the viewport.
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        // Has to happen while the sky shader and cloud texture are still bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCalls++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawOpaque(CameraView view)
    {
        // Lists are emptied per camera, while their entries stay for the next use.
        foreach (var batch in _batches.Values) batch.Worlds.Clear();
        _batchOrder.Clear();
        foreach (var item in view.Opaque)
        {
            var key = new BatchKey(item.Mesh, item.Color, item.Unlit, item.Surface, item.Steep, item.Lightmap);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
            // An empty list means this camera has not met the key yet, so each key is recorded
            // once. This relies on all lists having been cleared above.
            if (batch.Worlds.Count == 0) _batchOrder.Add(key);
            batch.Worlds.Add(item.World);
            batch.LastUsed = _drawnFrames;
        }
        // Nearest batches first: the rasteriser then skips shading most of what they hide.
        var eye = view.Position;
        _batchDistance.Clear();
        foreach (var key in _batchOrder)
        {
            // The first placement stands for the whole batch. A poor guess costs only speed,
            // because the depth test still settles what is visible.
            var first = _batches[key].Worlds[0];
            var centre = Vector3.Transform(key.Mesh.Bounds.Center, first);
            _batchDistance.Add(Vector3.DistanceSquared(eye, centre));
        }
        _sortedBatches.Clear();
        // Indices are sorted rather than keys, so keys and distances stay lined up.
        for (int i = 0; i < _batchOrder.Count; i++) _sortedBatches.Add(i);
        _sortedBatches.Sort(_nearestBatchFirst ??= (a, b) => _batchDistance[a].CompareTo(_batchDistance[b]));
        foreach (int index in _sortedBatches)
        {
            var key = _batchOrder[index];
            var worlds = _batches[key].Worlds;
            var mesh = _cache.Get(key.Mesh);
            if (_instancing && worlds.Count >= InstancingThreshold)
            {
                // At least doubles when it grows: 300 placements turn 256 into 512, while 2000
                // turn it into exactly 2000.
                if (_instanceBuffer.Length < worlds.Count) _instanceBuffer = new Matrix4x4[Math.Max(worlds.Count, _instanceBuffer.Length * 2)];
                for (int i = 0; i < worlds.Count; i++) _instanceBuffer[i] = Matrix4x4.Transpose(worlds[i]);
                int v = Variant(key.Surface, key.Steep, key.Lightmap);
                _materialInstanced.Shader = _inst[v];
                SetColor(ref _materialInstanced, _inst[v], _instLoc[v], key.Color, key.Unlit);
                SetSurface(ref _materialInstanced, _inst[v], _instLoc[v], key.Surface, key.Steep, key.Lightmap);
                Raylib.DrawMeshInstanced(mesh, _materialInstanced, _instanceBuffer, worlds.Count);
                DrawCalls++;
            }
            else
            {
                int v = Variant(key.Surface, key.Steep, key.Lightmap);
                _material.Shader = _plain[v];
                SetColor(ref _material, _plain[v], _plainLoc[v], key.Color, key.Unlit);
                SetSurface(ref _material, _plain[v], _plainLoc[v], key.Surface, key.Steep, key.Lightmap);
                // Colour and surface were set once above and hold for the whole batch; only the
                // matrix changes.
                foreach (var m in worlds)
                {
                    Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(m));
                    DrawCalls++;
                }
            }
            Triangles += key.Mesh.TriangleCount * worlds.Count;
        }
        // Drop batches of meshes that went away, so the dictionary does not keep them alive. Only
        // batches no camera has drawn for a while: the scope and the main view draw different
        // things, and dropping what the other drew made its lists (and their storage) anew every frame.
        if (_drawnFrames % BatchSweepFrames == 0 && _batches.Count > 4 * Math.Max(16, _batchOrder.Count))
        {
            // Reached on every 600th frame, and only when the dictionary is well oversized: with
            // 10 batches in view it must hold more than 64 entries, with 50 more than 200.
            _staleBatches.Clear();
            foreach (var (k, b) in _batches)
                if (_drawnFrames - b.LastUsed >= BatchSweepFrames) _staleBatches.Add(k);
            // Removed in a second pass so the dictionary is not altered while it is being walked.
            foreach (var k in _staleBatches) _batches.Remove(k);
            _staleBatches.Clear();
        }
    }

    private void DrawTransparent(CameraView view)
    {
        if (view.Transparent.Count == 0) return;
        // Without depth writes one pane cannot hide another behind it. The items blend in list
        // order, so the list's order decides what appears on top.
        Rlgl.DisableDepthMask();
        foreach (var item in view.Transparent)
        {
            // No lightmap is passed, so this gives Plain or Textured, never Ground.
            int v = Variant(item.Surface, Surface.Plain, null);
            _material.Shader = _plain[v];
            SetColor(ref _material, _plain[v], _plainLoc[v], item.Color, item.Unlit);
            SetSurface(ref _material, _plain[v], _plainLoc[v], item.Surface, Surface.Plain, null);
            Raylib.DrawMesh(_cache.Get(item.Mesh), _material, Matrix4x4.Transpose(item.World));
            DrawCalls++;
            Triangles += item.Mesh.TriangleCount;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawBillboards(CameraView view)
    {
        if (view.Billboards.Count == 0) return;
        // The puff shader shapes its sprites from the cloud texture, so it needs both. DrawDiscs
        // needs neither.
        if (!_puffOk || !_texturesOk)
        {
            DrawDiscs(view);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_puff);
        // Using the camera's own axes turns each sprite to face it.
        var right = view.Right;
        var up = view.Up;
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(_clouds.Id);
        int index = 0;
        foreach (var b in view.Billboards)
        {
            var c = b.Color;
            // Size is the full width, and Corner expects the half.
            float r = b.Size * 0.5f;
            // Each sprite reads its own patch of the noise: the whole part of the coordinates picks it.
            float seed = (index++ * 7) % 64;
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            // The shader halves u and adds 0.5, so seed 7 runs from 13 to 14.999 and becomes 7 to
            // 7.9995: whole part 7, fraction across the sprite. Ending at 0.999 rather than 1
            // keeps the far edge from reaching 8 and reading as another sprite's start.
            Corner(b.Position, -right - up, r, seed * 2f - 1f, -1f);
            Corner(b.Position, right - up, r, seed * 2f + 0.999f, -1f);
            Corner(b.Position, right + up, r, seed * 2f + 0.999f, 0.999f);
            Corner(b.Position, -right + up, r, seed * 2f - 1f, 0.999f);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        // Counted as one call for all sprites together.
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The direction is a sum of two axes and deliberately not unit length, so r is half the side
    /// of the square, not half its diagonal.
    /// </summary>
    private static void Corner(Vector3 centre, Vector3 dir, float r, float u, float v)
    {
        var p = centre + dir * r;
        // rlgl attaches the current texture coordinate to the next vertex, so it must be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws each sprite as a fan of ten triangles with raylib's current shader and relies on
    /// vertex colours alone for the soft edge.
    /// </summary>
    private void DrawDiscs(CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = view.Right;
        var up = view.Up;
        const int segments = 10;
        // One point more than there are segments: the last repeats the first at a full turn, so i
        // + 1 needs no wrap.
        Span<Vector2> ring = stackalloc Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Rlgl.Begin(RlTriangles);
        foreach (var b in view.Billboards)
        {
            // A soft disc: opaque centre fading to a clear rim.
            var c = b.Color;
            float r = b.Size * 0.5f;
            byte cr = c.R8, cg = c.G8, cb = c.B8, ca = c.A8;
            for (int i = 0; i < segments; i++)
            {
                var p0 = b.Position + (right * ring[i].X + up * ring[i].Y) * r;
                var p1 = b.Position + (right * ring[i + 1].X + up * ring[i + 1].Y) * r;
                Rlgl.Color4ub(cr, cg, cb, ca);
                Rlgl.Vertex3f(b.Position.X, b.Position.Y, b.Position.Z);
                // Applies to both rim vertices that follow. Alpha is interpolated from the
                // centre's value to 0.
                Rlgl.Color4ub(cr, cg, cb, 0);
                Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The shader variant a surface needs this frame.</summary>
    private int Variant(Surface surface, Surface steep, TerrainLightmap? lightmap)
    {
        // Ground needs both a lightmap and a steep surface; with one of them missing the surface
        // is just Textured. SetSurface makes the same choice of texture, and the two must stay in
        // step.
        var look = !_texturesOk || surface == Surface.Plain ? Shaders.SurfaceLook.Plain
            : lightmap != null && steep != Surface.Plain ? Shaders.SurfaceLook.Ground
            : Shaders.SurfaceLook.Textured;
        // Ground during a blast is 2 * 2 + 1 = 5. The radius comes from the current list, so every
        // batch in a frame gets the same flash state.
        return (int)look * 2 + (_list.FlashRadius > 0f ? 1 : 0);
    }

    private void SetSurface(ref Material material, Shader shader, in LitLocations loc, Surface surface, Surface steep, TerrainLightmap? lightmap)
    {
        bool textured = _texturesOk && surface != Surface.Plain;
        bool hasSteep = _texturesOk && steep != Surface.Plain;
        material.Maps[0].Texture = textured ? (hasSteep && lightmap != null ? GroundPair(surface, steep) : _surfaceTextures[surface]) : default;
        material.Maps[1].Texture = default;
        // Map 2 feeds the shader's texture2. It is reset when there is no lightmap, so the
        // previous batch's map does not linger in the shared material.
        material.Maps[2].Texture = lightmap != null ? LightmapTexture(lightmap) : default;
        // rlgl's default texture is a single white texel, which leaves the colour unchanged in a
        // shader that multiplies by it.
        if (!textured) material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // x is repeats per world unit: grass with a tile of 6 gives about 0.167. The other three
        // are 0 or 1 flags.
        var detail = new Vector4(1f / TileSize(surface), textured ? 1f : 0f, hasSteep ? 1f : 0f, lightmap != null ? 1f : 0f);
        Raylib.SetShaderValue(shader, loc.Detail, detail, ShaderUniformDataType.Vec4);
        // Origin and inverse size turn a ground position into map coordinates: with origin -500
        // and size 1000, x = 0 lands on 0.5.
        if (lightmap != null)
            Raylib.SetShaderValue(shader, loc.LightRect,
                new Vector4(lightmap.Origin.X, lightmap.Origin.Y, 1f / lightmap.Size, 1f / lightmap.Size), ShaderUniformDataType.Vec4);
    }

    /// <summary>Soft dark discs flat on the ground under soldiers and vehicles, blended over the world.</summary>
    private void DrawContactShadows(CameraView view)
    {
        if (view.ContactShadows.Count == 0) return;
        // Called with blending off, so earlier vertices are flushed before it is turned on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        const int segments = 12;
        Rlgl.Begin(RlTriangles);
        foreach (var c in view.ContactShadows)
        {
            // Strength is clamped before the cast, as a value past 1 would not fit a byte. A
            // strength of 0.5 gives 127.
            byte a = (byte)(Math.Clamp(c.Strength, 0f, 1f) * 255f);
            var p = c.Position;
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                // The rim keeps the centre's height, so the disc is level and does not follow a
                // slope.
                Rlgl.Vertex3f(p.X + MathF.Cos(a0) * c.Radius, p.Y, p.Z + MathF.Sin(a0) * c.Radius);
                Rlgl.Vertex3f(p.X + MathF.Cos(a1) * c.Radius, p.Y, p.Z + MathF.Sin(a1) * c.Radius);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Returns to the unblended state Draw set for the opaque and sky passes.
        Rlgl.DisableColorBlend();
    }

    private static void SetColor(ref Material material, Shader shader, in LitLocations loc, EngineColor color, bool unlit)
    {
        // raylib uploads this map colour as colDiffuse when it draws the mesh. The unlit switch is
        // this renderer's own uniform and has to be written by hand.
        material.Maps[0].Color = ToRl(color);
        Raylib.SetShaderValue(shader, loc.Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // Without a Load there is nothing on the GPU to free; this also makes a second call do
        // nothing. The graphics context must still be open.
        if (!_loaded) return;
        _cache.Dispose();
        ClearLightmaps();
        foreach (var t in _surfaceTextures.Values) Raylib.UnloadTexture(t);
        _surfaceTextures.Clear();
        foreach (var t in _groundPairs.Values) Raylib.UnloadTexture(t);
        _groundPairs.Clear();
        if (_clouds.Id != 0) Raylib.UnloadTexture(_clouds);
        for (int v = 0; v < Variants; v++)
        {
            // Borrowed slots are skipped, so each program is unloaded once, by the slot that owns
            // it.
            if (_ownPlain[v]) Raylib.UnloadShader(_plain[v]);
            if (_ownInst[v]) Raylib.UnloadShader(_inst[v]);
            _ownPlain[v] = _ownInst[v] = false;
        }
        if (_skyOk) Raylib.UnloadShader(_sky);
        if (_puffOk) Raylib.UnloadShader(_puff);
        _loaded = false;
    }
}
