using System.Numerics;

namespace TempoTower.Runtime;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// World values are composed from the parent chain: parent scale, then rotation, then position.
/// </summary>
/// <remarks>
/// Each world value is kept once worked out, until this transform or one of its ancestors
/// changes: a change clears the kept values of its subtree, and a read works a cleared value
/// out again exactly as the chain gives it, so a kept value is bit for bit the one a fresh walk
/// would give. The renderer reads all three for every sprite every frame, and most of a tower
/// stands still, so most reads are a flag test. Clearing stops at a subtree that keeps nothing,
/// so moving one object many times a frame costs one walk of its subtree at most.
/// </remarks>
public sealed class Transform : Component
{
    private const byte KeptPosition = 1, KeptRotation = 2, KeptScale = 4;

    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;
    /// <summary>Which of the world values above are current.</summary>
    private byte _kept;
    /// <summary>
    /// False only when neither this transform nor any below it keeps a value, so a change need
    /// not walk further down. True here means true on every ancestor as well.
    /// </summary>
    private bool _keepsBelow;
    /// <summary>
    /// Set on a destroyed transform and on anything placed under one: a destroyed object leaves
    /// its parent's list of children, so its parent's changes no longer reach it, and it works
    /// its world values out afresh at every read.
    /// </summary>
    private bool _unkept;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public ListView<Transform> Children => new(_children);
    public Transform GetChild(int index) => _children[index];

    /// <summary>The root of this object's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set
        {
            _localRotation = MathUtil.Euler(value);
            Changed();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if ((_kept & KeptPosition) != 0) return _worldPosition;
            var p = _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
            if (!_unkept)
            {
                _worldPosition = p;
                Kept(KeptPosition);
            }
            return p;
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Changed();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if ((_kept & KeptRotation) != 0) return _worldRotation;
            var r = _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
            if (!_unkept)
            {
                _worldRotation = r;
                Kept(KeptRotation);
            }
            return r;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if ((_kept & KeptScale) != 0) return _worldScale;
            var s = _parent is null ? _localScale : _parent.LossyScale * _localScale;
            if (!_unkept)
            {
                _worldScale = s;
                Kept(KeptScale);
            }
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Marks a world value kept, and that this subtree keeps something, up to the first ancestor already marked.</summary>
    private void Kept(byte value)
    {
        _kept |= value;
        for (var t = this; t is not null && !t._keepsBelow; t = t._parent) t._keepsBelow = true;
    }

    /// <summary>This transform's local values or its parent changed: its subtree's kept world values are cleared.</summary>
    private void Changed()
    {
        if (!_keepsBelow) return;
        _keepsBelow = false;
        _kept = 0;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Changed();
    }

    /// <summary>Whether this subtree works its world values out afresh at every read; see <see cref="_unkept"/>.</summary>
    private void SetUnkept(bool unkept)
    {
        if (_unkept == unkept) return;
        _unkept = unkept;
        for (int i = 0; i < _children.Count; i++) _children[i].SetUnkept(unkept);
    }

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root when null).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        GameObject.TreeChanged(); // the tree it leaves
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.TreeChanged(); // the tree it joins
        Changed();
        SetUnkept(parent is not null && parent._unkept);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            Changed();
        }
        GameObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, like "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        GameObject.TreeChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        Changed();
        SetUnkept(true);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
