namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Core;

/// <summary>
/// An object template: a factory that builds a fresh object tree each time it is instantiated,
/// so every copy has its own components and children.
/// </summary>
public sealed class Template
{
    readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal GameObject Build(World world)
    {
        var go = _build(world);
        if (go == null) throw new InvalidOperationException("Template " + Name + " built nothing");
        return go;
    }

    public override string ToString() => Name;
}

/// <summary>Content resources loaded by name; the content registers them at start-up.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Register(string name, object resource) => _items[name] = resource;
    public bool Contains(string name) => _items.ContainsKey(name);

    /// <summary>The resource of that name and type, or null (logged) when there is none.</summary>
    public T Load<T>(string name) where T : class
    {
        if (name != null && _items.TryGetValue(name, out var o) && o is T t) return t;
        Debug.LogWarning("Resource not found: " + name);
        return null;
    }
}

/// <summary>Resource loading for game code, on the running world.</summary>
public static class Resources
{
    public static T Load<T>(string name) where T : class => World.Current.Resources.Load<T>(name);
    public static Template Load(string name) => World.Current.Resources.Load<Template>(name);
}
