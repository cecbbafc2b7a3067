namespace Gridville.Engine;

/// <summary>A scene node: name, layer, tag, active flag, components and its transform.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    internal bool SurvivesSceneLoad { get; set; }
    /// <summary>The world the object was made in.</summary>
    public World World { get; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        this.name = name;
        transform = new Transform(this);
        World.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    /// <summary>Layer 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // Physics counts its colliders by layer, to pass by the grids a query's layers are not in.
            if (transform.PhysicsProxies != null) World.PhysicsWorld.OnLayerChanged(transform, value);
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Whether this object and every one above it is active; kept up to date as flags and parents change.</summary>
    public bool activeInHierarchy => !IsDestroyed && _activeInHierarchy;

    // Pushed down the tree when a flag or a parent changes, so that the thousands of components asked every
    // frame read a field of their own instead of walking up or reading their object.
    bool _activeInHierarchy = true;

    /// <summary>Brings the kept activity of this object, its components and everything below it up to date under a parent of the given activity.</summary>
    internal void PropagateActivity(bool parentActive)
    {
        bool active = parentActive && _activeSelf;
        // Unchanged here means unchanged below: each object's activity follows only its parent's and its own flag.
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        foreach (var c in _components) c._objectActive = active;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.PropagateActivity(active);
    }

    /// <summary>The activity a child of <paramref name="t"/> inherits (true under no parent).</summary>
    internal static bool ActiveUnder(Transform? t) => t == null || t.gameObject._activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        PropagateActivity(ActiveUnder(transform.parent));
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.OnActiveChanged(this, nowActive);
    }

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>On this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go._activeSelf) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>On this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first live object with that name, anywhere in the scene.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    internal void MarkDestroyed() => IsDestroyed = true;
}
