using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// A template: code that builds a fresh object hierarchy. Instances are named "&lt;name&gt;(Clone)".
/// The builder runs inside the current peer; the new objects wake only once placed.
/// </summary>
public sealed class Prefab
{
    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        Build = build;
        CloneName = name + "(Clone)";
    }

    public string Name { get; }
    /// <summary>The name of every instance, made once rather than at each instantiation.</summary>
    public string CloneName { get; }
    public Func<GameObject> Build { get; }

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        PeerContext.Current.Scenes.Instantiate(this, position, rotation, parent);

    public override string ToString() => Name;
}

/// <summary>Templates of one peer by name (the networking layer creates objects from a template name).</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Prefab> byName = new(StringComparer.Ordinal);

    public void Register(Prefab prefab) => byName[prefab.Name] = prefab;

    public Prefab? Get(string name) => byName.GetValueOrDefault(name);

    public bool Contains(string name) => byName.ContainsKey(name);

    public IEnumerable<string> Names => byName.Keys;
}
