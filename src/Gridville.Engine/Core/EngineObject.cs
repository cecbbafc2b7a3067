namespace Gridville.Engine;

/// <summary>Base of scene objects and components: can be destroyed, then reads as missing.</summary>
public abstract class EngineObject
{
    static int _made;
    // A number of its own as the hash: the runtime's identity hash is slow to make, and scene objects are
    // table keys everywhere (physics, renderers, traffic). Equality stays identity.
    readonly int _hash = System.Threading.Interlocked.Increment(ref _made);

    public string name { get; set; } = "";

    public override int GetHashCode() => _hash;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>True once the destruction has taken effect (at the end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Destroy at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroy now (used by the world when clearing; game code uses Destroy).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static GameObject Instantiate(ModelTemplate template, Transform? parent = null) => World.Current.Instantiate(template, parent);

    public static GameObject Instantiate(ModelTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(template, position, rotation, parent);

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) go.transform.root.gameObject.SurvivesSceneLoad = true;
    }

    /// <summary>The first live component of the type in the whole scene.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : Component => World.Current.FindObjectsOfType<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>None, or already destroyed.</summary>
    public static bool IsMissing(this EngineObject? obj) => obj is null || obj.IsDestroyed;
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
