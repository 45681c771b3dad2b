namespace RouteSiege.Engine;

/// <summary>
/// A recipe for a tree of scene objects, registered under a path. Instantiating it makes a root object
/// with the template's name and lets the builder fill it; the components' creation callbacks run once the
/// whole tree is built, so builders may set fields after adding a component.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> build;

    public ObjectTemplate(string path, string name, Action<SceneObject> build)
    {
        Path = path;
        Name = name;
        this.build = build;
    }

    public string Path { get; }

    public string Name { get; }

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => Path;
}
