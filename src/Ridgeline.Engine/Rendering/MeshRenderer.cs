namespace Ridgeline.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a material, while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Used when a renderer has no material of its own.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.7f, 0.7f, 0.7f), name: "default");

    public Mesh? Mesh { get; set; }

    private Material? _material;

    /// <summary>The material drawn with; never null (the default grey when unset).</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set => _material = value;
    }

    public bool HasOwnMaterial => _material != null;

    /// <summary>Accepted for the authored content; the renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Accepted for the authored content; the renderer draws no shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box of the mesh (a point at the object without a mesh).</summary>
    public Bounds WorldBounds => Mesh?.TransformedBounds(Transform.LocalToWorld) ?? new Bounds(Transform.Position, default);

    /// <summary>Where the registry keeps this renderer while it shows (-1 when it does not).</summary>
    internal int RegistrySlot = -1;

    protected override void OnEnable() => World.Current.GetSystem<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderRegistry>().Remove(this);

    /// <summary>Convenience for code-built scenes.</summary>
    public static MeshRenderer Attach(GameObject obj, Mesh mesh, Material? material = null)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (material != null) r.Material = material;
        return r;
    }
}
