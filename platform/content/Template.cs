using System.Numerics;

namespace Platform.Content;

/// <summary>An object template from content/: a detached prototype that instances are copied from.</summary>
public sealed class Template : Asset
{
    internal SceneObject Prototype { get; }

    internal Template(SceneObject prototype) { Prototype = prototype; }

    public string RootName => Prototype.Name;

    /// <summary>A live copy of the template, under <paramref name="parent"/> or at the root of the scene.</summary>
    public SceneObject Instantiate(Transform? parent = null) => ObjectCopier.Instantiate(Prototype, parent, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Instantiate(Prototype, parent, (position, rotation));

    /// <summary>A component of the prototype, to read its configured values without making an instance.</summary>
    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();
}
