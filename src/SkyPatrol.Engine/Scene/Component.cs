using System.Collections;
using System.Numerics;
using System.Reflection;

namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Time;
using SkyPatrol.Engine.Core;

/// <summary>
/// Base of everything attached to a scene object. Override the lifecycle hooks you need;
/// the world only calls the per-frame hooks a type actually overrides.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken, Started, Destroyed, EnabledCalled;
    /// <summary>Waiting in the world's start list (a flag, so filling a city with cars is not a search per component).</summary>
    internal bool StartQueued;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal ComponentTraits Traits;

    public GameObject GameObject { get; internal set; }
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject?.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Disabled components get no per-frame calls and their sequences stop.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.World.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject != null && GameObject.ActiveInHierarchy;

    /// <summary>True once destroyed (or its object destroyed); such a component must not be used.</summary>
    public bool IsDestroyed => Destroyed;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Contacts. The other collider's object, tag and layer are on the argument.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => (c = GameObject.GetComponent<T>()) != null;
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        if (routine == null) return null;
        if (Destroyed || GameObject == null) { Debug.LogWarning("Cannot start a sequence on a destroyed component"); return null; }
        if (!IsActiveAndEnabled) { Debug.LogWarning("Sequence not started: " + GetType().Name + " on " + Name + " is inactive"); return null; }
        return World.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence s) { if (s != null && s.Owner == this) World?.Sequences.Stop(s); }
    public void StopAllSequences() => GameObject?.World.Sequences.StopAll(this);

    public override string ToString() => (GameObject?.Name ?? "(destroyed)") + " (" + GetType().Name + ")";

    // Static conveniences in the style of the game code.
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);
    public static GameObject Instantiate(Template template, Transform parent = null) =>
        World.Current.Instantiate(template, parent);
    public static void Destroy(GameObject obj) => obj?.World.Destroy(obj);
    public static void Destroy(Component c) => c?.GameObject?.World.Destroy(c);
    public static void Destroy(GameObject obj, float delaySeconds) => obj?.World.Destroy(obj, delaySeconds);
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;
    /// <summary>Listens for OnBecameVisible / OnBecameInvisible: only renderers on such objects need the visibility pass.</summary>
    public bool HasVisibilityHooks;
    /// <summary>Which contact hooks the type overrides (see <see cref="FindContactHooks"/>).</summary>
    public int ContactHooks;
    static readonly Dictionary<Type, ComponentTraits> Cache = new();
    static readonly object Gate = new();

    public static ComponentTraits For(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var tr)) return tr;
            tr = new ComponentTraits
            {
                HasUpdate = Overrides(t, nameof(Component.Update)),
                HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
                HasVisibilityHooks = Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible)),
                ContactHooks = FindContactHooks(t),
            };
            Cache[t] = tr;
            return tr;
        }
    }

    /// <summary>
    /// Bits 0-5: OnTriggerEnter/Stay/Exit, OnCollisionEnter/Stay/Exit overridden. Found here, as the component is
    /// added, and not at its first contact: the look-up allocates, and a suspect's first knock mid-chase paid it.
    /// </summary>
    internal static int FindContactHooks(Type t)
    {
        int v = 0;
        for (int i = 0; i < 6; i++)
        {
            string name = i switch
            {
                0 => nameof(Component.OnTriggerEnter), 1 => nameof(Component.OnTriggerStay), 2 => nameof(Component.OnTriggerExit),
                3 => nameof(Component.OnCollisionEnter), 4 => nameof(Component.OnCollisionStay), _ => nameof(Component.OnCollisionExit),
            };
            var arg = i < 3 ? typeof(Collider) : typeof(Collision);
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
            if (m != null && m.DeclaringType != typeof(Component)) v |= 1 << i;
        }
        return v;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
