namespace Ridgeline.Engine;

/// <summary>
/// A reusable, code-built recipe for scene objects. <see cref="Build"/> fills a fresh root object
/// (children, components, authored field values); the components' creation and enabling calls
/// run only once the whole recipe is built, still inside the create call.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }

    /// <summary>
    /// Objects of this template that are put away (<see cref="Component.Recycle"/>) are kept and
    /// handed out again by the next create call instead of being built anew: for things made many
    /// times a second. A handed-out object is placed like a new one, its components are enabled
    /// again and start again the next frame; their fields keep their values, so such components
    /// set up what their life changes in OnEnable or Start.
    /// </summary>
    public bool Reusable { get; init; }

    public override string ToString() => Name;
}
