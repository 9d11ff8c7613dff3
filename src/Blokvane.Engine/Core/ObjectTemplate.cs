namespace Blokvane.Engine;

/// <summary>
/// A recipe for a fresh object tree: cloning a template runs its builder on a new root object. Creation calls of the
/// new components run after the whole tree is built.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string name { get; } = name;

    internal Action<SceneObject> build { get; } = build;

    public override string ToString() => name;
}
