namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of
/// its children. World values are cached and recomputed lazily after a change up the hierarchy.
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    // A clean world pose or matrix implies clean ancestors, so a transform with both dirty has a dirty subtree.
    private bool _worldDirty = true;
    private bool _matrixDirty = true;
    private Vec3 _worldPosition;
    private Quat _worldRotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>Inverse of the world matrix, kept while the world pose holds: children placed in world space reuse it.</summary>
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _inverseValid;

    /// <summary>Incremented whenever the world pose of this transform may have changed.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Makes room for this many children, so parenting that many in play grows no list.</summary>
    public void EnsureChildCapacity(int count) => ChildList.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent is null ? SceneObject.RootIndex : _parent.ChildList.IndexOf(this);

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vec3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vec3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.InverseWorld());
        }
    }

    public Quat Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quat.Inverse(_parent.Rotation) * value;
        }
    }

    public Vec3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World-space scale, approximated as the product of the local scales up the chain.</summary>
    public Vec3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get => WorldMatrix();
    }

    public Matrix4x4 WorldToLocal => InverseWorld();

    private ref readonly Matrix4x4 InverseWorld()
    {
        if (!_inverseValid)
        {
            Matrix4x4.Invert(WorldMatrix(), out _worldToLocal);
            _inverseValid = true;
        }
        return ref _worldToLocal;
    }

    public Vec3 Forward => Vector3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Up => Vector3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Right => Vector3.Transform(Vec3.UnitX, Rotation);

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Vector3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vector3.Transform(world, Quat.Inverse(Rotation));

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles about the object's own axes (local space).</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vec3(x, y, z));

    /// <summary>Rotates by Euler angles about the world axes.</summary>
    public void RotateWorld(Vec3 eulerDegrees) => Rotation = EulerAngles.ToQuaternion(eulerDegrees) * Rotation;

    /// <summary>Rotates about an axis through a world point.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        var q = Quat.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EulerAngles.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vec3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns the forward axis toward a world point, keeping up as close to worldUp as possible.</summary>
    public void LookAt(Vec3 target, Vec3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp ?? Vec3.UnitY);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is near <paramref name="up"/>.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vec3.UnitX, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vec3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose stays as it was;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");

        Vec3 wp = default; Quat wr = default; Vec3 ws = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is not null) _parent.ChildList.Remove(this);
        else SceneObject.DetachFromRoots();
        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else SceneObject.AttachToRoots();
        if (parent is not null && !ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene) && parent.SceneObject.Scene is not null)
            SceneObject.MoveToScene(parent.SceneObject.Scene);

        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Position = wp;
            Rotation = wr;
        }
        else
        {
            MarkDirty();
        }
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void SetParentForCopy(Transform parent)
    {
        _parent = parent;
        parent.ChildList.Add(this);
        MarkDirty();
    }

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    /// <summary>The descendant at a path of child names separated by '/', or null (reads the path in place).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var children = t.ChildList;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Name)) { next = children[i]; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        if (_worldDirty && _matrixDirty) return;
        _worldDirty = true;
        _matrixDirty = true;
        _inverseValid = false;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    /// <summary>World position, rotation and scale; the world matrix waits until something asks for it.</summary>
    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var parent = _parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.UpdateWorld();
            _worldPosition = Vector3.Transform(_localPosition, parent.WorldMatrix());
            _worldRotation = Quat.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    private ref readonly Matrix4x4 WorldMatrix()
    {
        if (!_matrixDirty) return ref _localToWorld;
        // Scale, rotation and translation written straight into one matrix: the same values as
        // multiplying the three, for a fraction of the work.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        _localToWorld = _parent is null ? local : Matrix4x4.Multiply(local, _parent.WorldMatrix());
        _matrixDirty = false;
        return ref _localToWorld;
    }
}
