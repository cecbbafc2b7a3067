namespace Gridville.Engine;

/// <summary>
/// A behaviour attached to a game object. The world calls the virtual callbacks:
/// Awake at creation, Start once before the first Update, then Update / FixedUpdate / LateUpdate.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    bool _enabled = true;
    internal bool _awoken, _started, _startQueued;
    internal int _creationIndex;
    internal int _executionOrder;
    internal bool _oncePerFrame;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    internal GameObject? AttachedObject => _gameObject;
    internal void Attach(GameObject go) { _gameObject = go; name = go.name; _objectActive = go.activeInHierarchy; }
    /// <summary>Its object's <see cref="GameObject.activeInHierarchy"/>, kept here by the object (false while unattached).</summary>
    internal bool _objectActive;
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;

    /// <summary>Disabled components get no Update, FixedUpdate or LateUpdate.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value && !_started && gameObject.activeInHierarchy) World.Current.QueueStart(this);
            if (value) OnEnable(); else OnDisable();
        }
    }

    // A destroyed object's components are destroyed before it, so the component's own flags say it all.
    public bool isActiveAndEnabled => _enabled && _objectActive && !IsDestroyed;

    internal bool _resting;

    /// <summary>
    /// Resting: its Update, FixedUpdate and LateUpdate are passed by until <see cref="Wake"/>, in its place in
    /// the order. For one of thousands that mostly has nothing to do (a junction nobody is crossing), so the
    /// frame does not call them all to find that out; whatever gives it something to do wakes it.
    /// </summary>
    public bool IsResting => _resting;
    public void Rest() => _resting = true;
    public void Wake() => _resting = false;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnMouseUpAsButton() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => World.Current.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Current.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);
}

/// <summary>Lower numbers start earlier; equal orders start in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Update and LateUpdate run once per frame, in its first step, however many steps a sped-up frame runs:
/// for the camera and interface parts that go by the host's frames, not by game time.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOncePerFrameAttribute : Attribute;
