using System.Numerics;

namespace Gridville.Engine;

public enum Space { Self, World }

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves (renderers cache on it).</summary>
    public int Version { get; private set; }

    /// <summary>Set by physics on transforms that carry colliders: it is told when one starts to move after being read.</summary>
    internal bool PhysicsWatched;
    /// <summary>Physics' entries for the colliders on this transform (null when it carries none).</summary>
    internal List<Physics.Proxy>? PhysicsProxies;
    /// <summary>Set while the transform waits in physics' list of moved transforms.</summary>
    internal bool PhysicsMoveQueued;

    /// <summary>Static mesh renderers on this object: the scene's renderer list is told when such a transform moves.</summary>
    internal int StaticRenderers;

    public GameObject gameObject { get; }
    internal Transform(GameObject go) { gameObject = go; }

    public string name => gameObject.name;
    public Transform? parent => _parent;
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        Vector3 pos = position;
        Quaternion rot = rotation;
        Vector3 scale = lossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else gameObject.World.RemoveRoot(gameObject);
        _parent = newParent;
        gameObject.PropagateActivity(GameObject.ActiveUnder(newParent));
        if (PhysicsWatched || _children.Count > 0) gameObject.World.PhysicsWorld.OnReparented(this);
        if (newParent != null) newParent._children.Add(this);
        else gameObject.World.AddRoot(gameObject);
        MarkDirty();
        if (worldPositionStays)
        {
            rotation = rot;
            position = pos;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
        }
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
    }

    /// <summary>Takes every destroyed child off the list in one pass (a parent of thousands losing many at once).</summary>
    internal void DetachDestroyedChildren()
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].gameObject.IsDestroyed) _children[i]._parent = null;
        _children.RemoveAll(c => c._parent == null);
    }

    public Vector3 localPosition { get => _localPosition; set => SetLocalPosition(value); }
    public Quaternion localRotation { get => _localRotation; set => SetLocalRotation(Quaternion.Normalize(value)); }
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    // A value written again unchanged moves nothing: a body at rest or an agent facing its way already tells
    // nobody (physics, renderers) that it moved. Compared bit for bit, so even a zero's sign is kept.
    void SetLocalPosition(Vector3 value)
    {
        if (Same(_localPosition, value)) return;
        _localPosition = value;
        MarkDirty();
    }

    void SetLocalRotation(Quaternion normalized)
    {
        if (Same(_localRotation, normalized)) return;
        _localRotation = normalized;
        MarkDirty();
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    void MarkDirty()
    {
        if (_dirty)
        {
            Version++;
            if (StaticRenderers > 0) gameObject.World.Renderers.Moved(this);
            return;
        }
        MarkSubtreeDirty(this);
    }

    // Recursion instead of a work stack: hierarchies are shallow and this runs for every moved body.
    static void MarkSubtreeDirty(Transform t)
    {
        t._dirty = true;
        t.Version++;
        if (t.PhysicsWatched) t.gameObject.World.PhysicsWorld.OnTransformMoved(t);
        if (t.StaticRenderers > 0) t.gameObject.World.Renderers.Moved(t);
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i]._dirty) MarkSubtreeDirty(children[i]);
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set => SetLocalPosition(_parent == null ? value : _parent.InverseTransformPoint(value));
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => SetLocalRotation(Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.rotation) * value));
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }

    /// <summary>Move by a vector, along this transform's own axes by default.</summary>
    public void Translate(Vector3 v, Space space = Space.Self) =>
        position += space == Space.Self ? TransformDirection(v) : v;

    /// <summary>Rotate by Euler angles in degrees, about this transform's own axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotation.Euler(eulerDegrees);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Rotation.AngleAxis(degrees, axis);
        else rotation = Rotation.AngleAxis(degrees, axis) * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Moves this transform to the end of its parent's children: under a canvas, drawn last and pressed first.</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null || _parent._children[^1] == this) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        MarkDirty();
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);
}
