using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Game.Content.Showcase;

/// <summary>
/// Meshes shared by every figure, so the renderer can draw all limbs of a kind at once; kept low
/// in triangles because fifty of them walk about at once.
/// </summary>
public sealed class FigureParts
{
    public readonly Mesh Torso = Primitives.Capsule(0.28f, 1.0f, 8, 4);
    public readonly Mesh Head = Primitives.Sphere(0.16f, 8, 5);
    public readonly Mesh Limb = Primitives.Box(new Vector3(0.14f, 0.7f, 0.14f));
}

/// <summary>Puts together a simple jointed figure: torso, head, arms and legs on hinge objects.</summary>
public static class FigureBuilder
{
    public static void Build(GameObject root, FigureParts parts, Material coat, Material skin, Material trousers, Walker walker)
    {
        var torso = new GameObject("torso", root.Transform);
        torso.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        MeshRenderer.Attach(torso, parts.Torso, coat);
        var head = new GameObject("head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        MeshRenderer.Attach(head, parts.Head, skin);
        walker.LeftArm = Limb(root, parts, "left arm", new Vector3(-0.36f, 1.6f, 0), coat);
        walker.RightArm = Limb(root, parts, "right arm", new Vector3(0.36f, 1.6f, 0), coat);
        walker.LeftLeg = Limb(root, parts, "left leg", new Vector3(-0.13f, 0.8f, 0), trousers);
        walker.RightLeg = Limb(root, parts, "right leg", new Vector3(0.13f, 0.8f, 0), trousers);
    }

    private static Transform Limb(GameObject root, FigureParts parts, string name, Vector3 joint, Material m)
    {
        var hinge = new GameObject(name, root.Transform);
        hinge.Transform.LocalPosition = joint;
        var limb = new GameObject(name + " mesh", hinge.Transform);
        limb.Transform.LocalPosition = new Vector3(0, -0.38f, 0);
        MeshRenderer.Attach(limb, parts.Limb, m);
        return hinge.Transform;
    }
}

/// <summary>Walks its figure round a circle over the terrain, swinging arms and legs.</summary>
public sealed class Walker : Component
{
    public TerrainData? Terrain { get; set; }
    public Vector2 Center { get; set; }
    public float Radius { get; set; } = 10f;
    public float Angle { get; set; }
    public float Speed { get; set; } = 1.4f;
    public bool Clockwise { get; set; }
    public float Phase { get; set; }
    public Transform? LeftArm, RightArm, LeftLeg, RightLeg;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Angle += (Clockwise ? 1f : -1f) * Speed / MathF.Max(1f, Radius) * dt;
        Phase += Speed * 3.2f * dt;
        Place();
    }

    /// <summary>Stands the figure at its place on the circle, facing the way it walks.</summary>
    public void Place()
    {
        float x = Center.X + MathF.Sin(Angle) * Radius, z = Center.Y + MathF.Cos(Angle) * Radius;
        float y = Terrain?.SampleHeight(x, z) ?? 0f;
        Transform.Position = new Vector3(x, y, z);
        var tangent = Clockwise ? new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle)) : new Vector3(-MathF.Cos(Angle), 0, MathF.Sin(Angle));
        Transform.Rotation = MathUtil.LookRotation(tangent);
        float swing = MathF.Sin(Phase) * 32f;
        if (LeftArm != null) LeftArm.LocalEulerAngles = new Vector3(swing, 0, 0);
        if (RightArm != null) RightArm.LocalEulerAngles = new Vector3(-swing, 0, 0);
        if (LeftLeg != null) LeftLeg.LocalEulerAngles = new Vector3(-swing, 0, 0);
        if (RightLeg != null) RightLeg.LocalEulerAngles = new Vector3(swing, 0, 0);
    }
}

/// <summary>Turns the camera slowly from side to side.</summary>
public sealed class SlowPan : Component
{
    private Vector3 _start;
    private float _t;

    public float Amplitude { get; set; } = 6f;

    protected override void Start() => _start = Transform.EulerAngles;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.EulerAngles = new Vector3(_start.X, _start.Y + MathF.Sin(_t * 0.15f) * Amplitude, 0f);
    }
}

/// <summary>Sets off a mix of effects between the camera and the village, at once and then every few seconds.</summary>
public sealed class EffectBursts : Component
{
    private float _next;

    public TerrainData? Terrain { get; set; }
    public float Interval { get; set; } = 2.5f;

    protected override void Start() => Burst();

    protected override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next <= 0f) Burst();
    }

    private Vector3 At(float x, float z, float above) => new(x, (Terrain?.SampleHeight(x, z) ?? 0f) + above, z);

    private void Burst()
    {
        _next = Interval;
        Effects.Spawn(EffectKind.Explosion, At(10f, -22f, 2f), 2.2f);
        Effects.Spawn(EffectKind.Smoke, At(-16f, -14f, 1.5f), 2f);
        Effects.Spawn(EffectKind.Dust, At(0f, -40f, 0.3f), 1.8f);
        Effects.Spawn(EffectKind.MuzzleFlash, At(-3f, -44f, 1.5f), 1.5f);
        Effects.Spawn(EffectKind.Blood, At(3f, -42f, 1.4f), 1.5f);
        Effects.Spawn(EffectKind.Spark, At(6f, -46f, 1.2f), 1.5f);
    }
}
