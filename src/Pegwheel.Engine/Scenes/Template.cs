namespace Pegwheel.Engine.Scenes;

/// <summary>
/// A named factory for an object tree (what scene data calls a template). Every instantiation
/// builds a fresh tree; nothing is shared between instances except what the factory shares
/// on purpose (meshes, base materials, clips).
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string name { get; } = name;

    /// <summary>Fills a new, empty root object (already named after the template and parented).</summary>
    internal void Build(SceneObject root) => build(root);

    public override string ToString() => name;
}
