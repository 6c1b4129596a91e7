namespace Quorvel.Engine;

/// <summary>
/// A recipe for a hierarchy of objects: instantiating it creates a root named <see cref="Name"/> and lets
/// <see cref="Build"/> add children, components and their editor-set values. Each instantiation builds afresh, so
/// instances never share mutable state. Creation calls run after the build, once the whole hierarchy exists.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a template needs a name", nameof(name));
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Fills <paramref name="root"/> (already named, placed and parented) with the template's content.</summary>
    public void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
