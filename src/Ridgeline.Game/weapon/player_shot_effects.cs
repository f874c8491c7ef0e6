using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Core;
using Ridgeline.Game.Enemies;

namespace Ridgeline.Game.Weapon;

/// <summary>What a shot struck, as its effects see it.</summary>
public enum ShotSurface { Nothing, Ground, Wall, Metal, Soldier, SoldierHead }

/// <summary>
/// What the player sees of their own shot: the muzzle flash (at the muzzle when the rifle is in
/// view, a brief glow over the scope when zoomed), a faint tracer to where the bullet went, and
/// where it struck, by surface: dust on the ground, sparks on metal (vehicles, barrels), a puff
/// on walls, blood at the point on a soldier, with the hit marker on the sight. The rifle calls
/// <see cref="on_shot"/> once per accepted shot, before it hands out the damage.
/// </summary>
public sealed class player_shot_effects : Component
{
    /// <summary>How far a tracer into the empty sky is drawn.</summary>
    public const float SkyTracerLength = 400f;
    public const float ScopeFlashSeconds = 0.09f;
    /// <summary>Length of the tracer's streak (the tracer template's own).</summary>
    public const float TracerLength = 5f;

    public Transform? muzzle;
    public hit_marker? marker;
    /// <summary>The glow over the scope for a zoomed shot.</summary>
    public Image? scope_flash;
    public Template? tracer;

    public ShotSurface last_surface;
    public Vector3 last_point;
    private double _flashUntil = -1;

    /// <summary>Tracers made with the scene: one flies for under a second, and shots are further apart.</summary>
    public const int TracersAhead = 2;

    // Compiled on the code warm-up's worker, not ahead, as the rifle's shot is: first run at the first shot.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void on_shot(Vector3 origin, Vector3 direction, bool struck, in RaycastHit hit)
    {
        var dir = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var end = struck ? hit.Point : origin + dir * SkyTracerLength;
        last_point = end;
        last_surface = struck ? SurfaceOf(hit) : ShotSurface.Nothing;

        Flash();
        LaunchTracer(end);
        if (struck) Impact(hit, last_surface);
    }

    /// <summary>Sorts what a shot struck into the surfaces that look different.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ShotSurface SurfaceOf(in RaycastHit hit)
    {
        if (hit.Collider is TerrainCollider) return ShotSurface.Ground;
        var obj = hit.GameObject;
        if (obj.CompareTag(Tags.head)) return ShotSurface.SoldierHead;
        var root = obj.Transform.Root.GameObject;
        if (obj.GetComponentInParent<enemy_damage>() != null) return ShotSurface.Soldier;
        if (obj.CompareTag(Tags.Enemy) || root.CompareTag(Tags.Enemy) || obj.CompareTag(Tags.explosion_barrel))
            return ShotSurface.Metal;
        return ShotSurface.Wall;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Flash()
    {
        if (Gun.Zooming)
        {
            if (scope_flash == null) return;
            _flashUntil = Time.UnscaledTime + ScopeFlashSeconds;
            scope_flash.GameObject.SetActive(true);
            return;
        }
        if (muzzle == null || muzzle.GameObject.IsDestroyed) return;
        // Drawn by the rifle camera with the rifle itself.
        var flash = Effects.Spawn(EffectKind.MuzzleFlash, muzzle.Position, 0.12f, Layers.Rifle);
        flash.Lifetime = 0.08f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LaunchTracer(Vector3 end)
    {
        if (tracer == null) return;
        // From the muzzle when the rifle is in view; from just under the scope otherwise.
        var cam = Camera.Main;
        Vector3 start = muzzle != null && !Gun.Zooming ? muzzle.Position
            : cam != null ? cam.Transform.Position - cam.Transform.Up * 0.15f + cam.Transform.Forward * 0.5f
            : end;
        // The streak trails its head: start the head one streak ahead, so the streak begins at the muzzle.
        var path = end - start;
        float length = path.Length();
        if (length < 1e-3f) return;
        var head = start + path / length * MathF.Min(TracerLength, length);
        var obj = Instantiate(tracer, head, MathUtil.LookRotation(path));
        var streak = obj.GetComponent<tracer_streak>();
        if (streak != null) streak.end = end;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Impact(in RaycastHit hit, ShotSurface surface)
    {
        var at = hit.Point + hit.Normal * 0.05f;
        switch (surface)
        {
            case ShotSurface.Ground:
                Effects.Spawn(EffectKind.Dust, at, 0.7f);
                break;
            case ShotSurface.Metal:
                Effects.Spawn(EffectKind.Spark, at, 0.5f);
                marker?.show_hit(false);
                break;
            case ShotSurface.Soldier:
            case ShotSurface.SoldierHead:
                Effects.Spawn(EffectKind.Blood, hit.Point, 0.6f);
                var soldier = hit.GameObject.GetComponentInParent<enemy_damage>();
                if (soldier != null) soldier.blood_shown_frame = Time.FrameCount;
                marker?.show_hit(surface == ShotSurface.SoldierHead);
                break;
            default:
                WallPuff(at, hit.Normal);
                break;
        }
    }

    /// <summary>A grey puff of plaster blown back off the wall, with a few flecks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WallPuff(Vector3 at, Vector3 normal)
    {
        var puff = Effects.Spawn(EffectKind.Smoke, at, 0.35f);
        puff.StartColor = new Color(0.92f, 0.9f, 0.86f, 1f);
        puff.EndColor = new Color(0.85f, 0.83f, 0.8f, 0f);
        puff.StartSize = 1f;
        puff.EndSize = 3f;
        puff.Lifetime = 1.8f;
        puff.Velocity = normal * 0.8f + new Vector3(0f, 0.3f, 0f);
        var flecks = Effects.Spawn(EffectKind.Dust, at, 0.45f);
        flecks.StartColor = new Color(0.7f, 0.68f, 0.64f, 0.9f);
    }

    protected override void Update()
    {
        if (_flashUntil < 0 || scope_flash == null) return;
        float left = (float)(_flashUntil - Time.UnscaledTime);
        if (left <= 0f)
        {
            _flashUntil = -1;
            scope_flash.GameObject.SetActive(false);
            return;
        }
        scope_flash.Color = scope_flash.Color.WithAlpha(0.35f * left / ScopeFlashSeconds);
    }
}
