using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine;

namespace Ridgeline.Desktop.Rendering;

/// <summary>
/// Where the 3D pass goes: straight into the window, or (at a render scale below 1, or with
/// anti-aliasing on) into an offscreen target that is then stretched onto the window, through
/// the edge-smoothing shader when that is on. The UI is drawn afterwards at the window's own
/// resolution, so text stays sharp whatever the scale.
/// </summary>
internal sealed class FramePipeline : IDisposable
{
    public const float MinScale = 0.4f;

    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _targetW, _targetH;
    private Shader _fxaa;
    private bool _fxaaOk, _loaded;
    private int _texelLoc;

    public FramePipeline(float renderScale, bool antiAlias)
    {
        RenderScale = float.IsFinite(renderScale) ? Math.Clamp(renderScale, MinScale, 1f) : 1f;
        AntiAlias = antiAlias;
    }

    /// <summary>Fraction of the window's resolution the 3D pass is drawn at.</summary>
    public float RenderScale { get; }

    /// <summary>Edge smoothing of the world picture (a full-screen pass).</summary>
    public bool AntiAlias { get; }

    public bool Offscreen => RenderScale < 0.999f || (AntiAlias && _fxaaOk);

    private void Load()
    {
        _loaded = true;
        if (!AntiAlias) return;
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        _fxaaOk = Raylib.IsShaderValid(_fxaa);
        if (_fxaaOk) _texelLoc = Raylib.GetShaderLocation(_fxaa, "texel");
        else Log.Warning("the edge-smoothing shader did not compile; the world is drawn without it");
    }

    /// <summary>Draws the world (between BeginDrawing and the UI).</summary>
    public void DrawWorld(WorldRenderer renderer, World world, int windowW, int windowH)
    {
        if (!_loaded) Load();
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        if (!Offscreen)
        {
            renderer.Draw(world, fbW, fbH);
            return;
        }
        int w = Math.Max(16, (int)MathF.Round(fbW * RenderScale)), h = Math.Max(16, (int)MathF.Round(fbH * RenderScale));
        if (!_hasTarget || w != _targetW || h != _targetH)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            _hasTarget = Raylib.IsRenderTextureValid(_target);
            if (!_hasTarget)
            {
                Log.Warning($"no {w}x{h} offscreen target could be made; drawing the world straight to the window");
                renderer.Draw(world, fbW, fbH);
                return;
            }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _targetW = w;
            _targetH = h;
        }
        Raylib.BeginTextureMode(_target);
        renderer.Draw(world, w, h);
        Raylib.EndTextureMode();

        // The offscreen picture is upside down for OpenGL: flip it on the way to the window.
        var source = new Rectangle(0, 0, w, -h);
        var dest = new Rectangle(0, 0, windowW, windowH);
        bool smooth = AntiAlias && _fxaaOk;
        if (smooth)
        {
            Raylib.BeginShaderMode(_fxaa);
            Raylib.SetShaderValue(_fxaa, _texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (smooth) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        if (_fxaaOk) Raylib.UnloadShader(_fxaa);
        _hasTarget = _fxaaOk = false;
    }
}
