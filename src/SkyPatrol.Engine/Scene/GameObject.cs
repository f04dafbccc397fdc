/*
 * Holds the identity, active state and component list of one scene object, and delegates lifecycle
 * work to its World. Construction registers the object with that world and gives it a Transform,
 * whose parent links form the hierarchy that the searches and the active state follow. Changing
 * the active flag or the parent makes the world recompute the cached hierarchy state downwards,
 * waking, enabling or disabling components on the way. Adding a component hands it to the world,
 * which may wake it before the call returns.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Core;

/// <summary>A scene object: a name, tag, layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> Components = new();
    /// <summary>Attached components that listen for visibility changes (the render registry watches only their renderers).</summary>
    internal int VisibilityListeners;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors'; the world refreshes it
    /// on activation and parent changes.
    /// </summary>
    bool _activeInHierarchy;
    string _tag = "Untagged";
    int _layer;

    public GameObject(string name = "GameObject", Transform parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name = "GameObject", Transform parent = null)
    {
        World = world ?? throw new InvalidOperationException("No world is running on this thread");
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
        if (parent != null)
        {
            // Keeps the local pose, so the object starts at the parent's origin. The layer is
            // copied only here; later parent changes leave it alone.
            Transform.SetParent(parent, false);
            _layer = parent.GameObject._layer;
        }
        // Needed for an object without a parent; with one, SetParent has already refreshed the
        // flag through OnParentChanged.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public World World { get; private set; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Free slot for the content and the renderer (e.g. the template this object came from).</summary>
    public object UserData { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) { Debug.LogWarning("Layer " + value + " is out of range for " + Name); return; }
            _layer = value;
        }
    }

    /// <summary>Sets the layer of this object and its whole subtree.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.GameObject.SetLayerRecursively(layer);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        // Under an inactive parent only the own flag changes: ActiveInHierarchy stays false and no
        // component wakes.
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.UpdateActiveRecursive(this);
    }

    /// <summary>
    /// Reads the parent's cached flag instead of climbing the chain, so parents must be refreshed
    /// before their children, as UpdateActiveRecursive does.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null || p.GameObject._activeInHierarchy;
    }

    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;

    internal void OnParentChanged() => World?.UpdateActiveRecursive(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components that take constructor arguments).</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) { Debug.LogWarning("AddComponent on destroyed object " + Name); return c; }
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached");
        // Owner and traits must be set before OnComponentAdded, because waking reads both and can
        // run Awake and OnEnable right there.
        c.GameObject = this;
        c.Traits = ComponentTraits.For(c.GetType());
        Components.Add(c);
        // Only the step from 0 to 1 listeners notifies the world; DestroyComponentNow counts back
        // down and notifies at 0.
        if (c.Traits.HasVisibilityHooks && VisibilityListeners++ == 0) World.VisibilityListenersChanged(this);
        World.OnComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets the subtree and world searches collect into one
        // list.
        foreach (var c in Components) if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, its own components included.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public static GameObject Find(string name) => World.Current.Find(name);

    public override string ToString() => Name;
}
