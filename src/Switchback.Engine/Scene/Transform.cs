/*
 * Stores position, rotation and scale relative to a parent and derives the world values on demand.
 * Setters write the local fields and call MarkDirty, which flags this transform and its
 * descendants; the next world getter calls Refresh, which brings the ancestors up to date first.
 * World setters convert into the parent's space and then store local values, so the local fields
 * are the single source of truth. SetParent is the full way to relink: it keeps child lists, scene
 * roots, placement and activation in step, while the methods ending in Raw change one side of a
 * link and nothing else.
 */
namespace Switchback.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of a <see cref="SceneObject"/> relative to its parent. World values are cached
/// and recomputed only after this transform or one of its ancestors changed.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    /// <summary>
    /// While this is true the four fields below are stale and must be read through the getters. A
    /// dirty transform has dirty descendants, and MarkDirty depends on that.
    /// </summary>
    private bool _worldDirty = true;
    private Vec3 _position;
    private Quat _rotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    private Mat4 _localToWorld = Mat4.Identity;

    /// <summary>Bumped on every change of this transform's world placement; caches compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalised on entry, so repeated small rotations do not let the quaternion's length
            // drift and distort the matrix.
            _localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        // Goes through the parent's inverse matrix: with a parent at (10,0,0), unrotated and
        // scaled by 2, world (14,0,0) is stored as local (2,0,0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        // World rotation is parent times local, so the parent's inverse is applied from the left
        // to get the local part back.
        set => LocalRotation = _parent is null ? value : Quat.Inverse(_parent.Rotation) * value;
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated child of a non-uniformly scaled parent has.</summary>
    public Vec3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    public Mat4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read, as just the forward matrix is cached. Code converting many
    /// points should read it once and keep it.
    /// </summary>
    public Mat4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vec3 Forward
    {
        get => Rotation * Vec3.Forward;
        set => Rotation = Quat.LookRotation(value);
    }

    public Vec3 Right
    {
        get => Rotation * Vec3.Right;
        // Replaces the whole rotation by the one that turns the world's right axis onto the value;
        // the previous rotation plays no part.
        set => Rotation = Quat.FromToRotation(Vec3.Right, value);
    }

    public Vec3 Up
    {
        get => Rotation * Vec3.Up;
        set => Rotation = Quat.FromToRotation(Vec3.Up, value);
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = rotation.Normalized;
        }
        else
        {
            // Both conversions read the parent alone, so writing the position first does not
            // disturb the rotation. One MarkDirty then covers the two changes.
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = (Quat.Inverse(_parent.Rotation) * rotation).Normalized;
        }

        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation)
    {
        _localPosition = position;
        _localRotation = rotation.Normalized;
        MarkDirty();
    }

    public Vec3 TransformPoint(Vec3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vec3 InverseTransformPoint(Vec3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Rotates a direction; scale does not touch it.</summary>
    public Vec3 TransformDirection(Vec3 direction) => Rotation * direction;

    public Vec3 InverseTransformDirection(Vec3 direction) => Quat.Inverse(Rotation) * direction;

    /// <summary>Rotates and scales a vector; position does not touch it.</summary>
    public Vec3 TransformVector(Vec3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    public Vec3 InverseTransformVector(Vec3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    /// <summary>
    /// In Self space the vector is turned by this rotation but not scaled, so a length of 1 moves
    /// the transform 1 world unit whatever its scale.
    /// </summary>
    public void Translate(Vec3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(Vec3 translation, Transform relativeTo) => Position += relativeTo.TransformDirection(translation);

    public void Rotate(Vec3 eulerAngles, Space relativeTo = Space.Self) => Rotate(Quat.Euler(eulerAngles), relativeTo);

    public void Rotate(Vec3 axis, float angle, Space relativeTo = Space.Self) => Rotate(Quat.AngleAxis(angle, axis), relativeTo);

    private void Rotate(Quat delta, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            // Multiplying from the right turns about the transform's own axes; from the left, as
            // below, about the world's.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns this transform about a world axis through a world point, moving and rotating it.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Rotates the offset from the point: around (0,0,0), a transform at (1,0,0) turned 180
        // degrees about the up axis ends at (-1,0,0).
        var position = point + (q * (Position - point));
        SetPositionAndRotation(position, q * Rotation);
    }

    public void LookAt(Vec3 worldPosition) => LookAt(worldPosition, Vec3.Up);

    public void LookAt(Vec3 worldPosition, Vec3 worldUp)
    {
        var direction = worldPosition - Position;
        // Squared length, so the limit is a distance of about 1e-6. Closer than that there is no
        // usable direction, and the rotation is left as it was.
        if (direction.SqrMagnitude > 1e-12f)
        {
            Rotation = Quat.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);

    public int SiblingIndex
    {
        // Roots have their order in the scene's list, other transforms in the parent's. A root
        // without a scene gives -1.
        get => _parent is null ? SceneObject.RootIndex : _parent._children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }

        // The index counts positions after the removal: with A, B, C, moving A to 1 gives B, A, C.
        // Clamping turns a negative index into the first place and int.MaxValue into the last.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        var t = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken for good: if a later part is missing
            // below it, a second child of the same name is not tried. Inactive children match too.
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts with the transform itself, so it counts as its own child. SetParent relies on
        // this to refuse a transform as its own parent.
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Assigning the same parent does nothing, so the sibling order stays as it is and no
        // callbacks run.
        if (parent == _parent)
        {
            return;
        }

        // Without this check the links would form a loop, and Root or the recursive walks would
        // not end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}.");
        }

        // World values must be read before the links change, as they are computed through the old
        // parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.DetachFromRoots();
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // Follows the linking because the scene and template state are taken from the new
            // parent. The child is appended, so it becomes the last sibling.
            SceneObject.MoveToScene(parent.SceneObject);
        }
        else
        {
            SceneObject.AttachToRoots();
        }

        // If false, the local values stay and the object shifts with its new parent.
        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(position);
                _localRotation = (Quat.Inverse(parent.Rotation) * rotation).Normalized;
                // Divides per axis: a world scale of 4 under a parent scaled 2 becomes local 2.
                // With skewed parents this is an approximation, as LossyScale leaves skew out.
                var ps = parent.LossyScale;
                _localScale = new Vec3(SafeDivide(scale.X, ps.X), SafeDivide(scale.Y, ps.Y), SafeDivide(scale.Z, ps.Z));
            }
        }

        // Before HierarchyChanged, so that callbacks run by it read the new world placement and
        // not cached values from the old parent.
        MarkDirty();
        SceneObject.HierarchyChanged();
    }

    /// <summary>
    /// A parent scale of nearly zero would give infinity or NaN; in that case the world scale
    /// itself is kept as the local one, so 3 over 0 gives 3.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Removes one side of the link; the child's own parent field has to be cleared separately, as
    /// DestroyNow does with SetParentRaw.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>
    /// Together with SetParentRaw this forms a link without converting placement, marking dirty, or
    /// touching scene and roots; the caller has to see to those.
    /// </summary>
    internal void AddChildRaw(Transform child) => _children.Add(child);

    internal void SetParentRaw(Transform? parent) => _parent = parent;

    private void MarkDirty()
    {
        // Rises even if the transform is already dirty, or a setter stores an equal value.
        // Descendants that are still dirty are not bumped again until one of their world values
        // has been read.
        Version++;
        if (_worldDirty)
        {
            // Children are already dirty whenever a parent is (the flag only ever clears top-down).
            return;
        }

        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }

        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
            _localToWorld = Mat4.TRS(_localPosition, _localRotation, _localScale);
        }
        else
        {
            // This getter refreshes the parent, and through it the further ancestors. It must stay
            // ahead of the lines that read the parent's rotation and scale fields directly, which
            // would otherwise be stale.
            var parentMatrix = _parent.LocalToWorldMatrix;
            _localToWorld = parentMatrix * Mat4.TRS(_localPosition, _localRotation, _localScale);
            // With a parent at (10,0,0), unrotated and scaled by 2, local (3,0,0) comes out as
            // (16,0,0).
            _position = parentMatrix.MultiplyPoint3x4(_localPosition);
            _rotation = (_parent._rotation * _localRotation).Normalized;
            _lossyScale = Vec3.Scale(_parent._lossyScale, _localScale);
        }

        // Clears this transform alone; its children stay dirty until they are read themselves.
        _worldDirty = false;
    }

    /// <summary>
    /// Copies the placement but not the parent, so the same local values may give a different world
    /// position here.
    /// </summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}
