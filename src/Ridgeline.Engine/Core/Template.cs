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

    public override string ToString() => Name;
}
