/*
 * Stores a local position, rotation and scale, and works out world values on demand by climbing
 * the parent chain; world setters convert back through the parent and end in the local setters.
 * Those call Touched, which keeps the change counters that caches compare. The tree is held twice,
 * as Parent and as the parent's child list, so both must change together. SetParent does this with
 * checks, pose preservation and lifecycle calls, while the Raw methods only relink and leave the
 * rest to their caller.
 */
using System.Numerics;

namespace Glowboard.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the parent-child tree.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>Bumped whenever this transform's local pose changes; lets caches notice.</summary>
    public int Version { get; private set; }

    // The world's count of pose changes lets caches over many transforms (the rays' broad phase) skip a check of each.
    private void Touched()
    {
        // Children's versions do not move when a parent does, although their world pose changes; a
        // cache of world poses must also watch the ancestors or the world's counter.
        Version++;
        if (OwnerOrNull?.World is { } world) world.PoseChanges++;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touched(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touched(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touched(); }
    }

    /// <summary>Euler angles in degrees: x pitch, y yaw, z roll; applied roll, then pitch, then yaw.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// Row vectors apply the leftmost factor first: scale, rotate, translate. With scale 2, yaw 90
    /// and position (5, 0, 0), the point (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0), then (7, 0,
    /// 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention: a point times this matrix is in world space.</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale on some axis makes the matrix singular; the identity is then returned, and
    /// world points pass through unchanged as local ones.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        // Concatenate applies its first argument first, so the parent's rotation is undone last: a
        // world yaw of 120 under a parent yawed 90 is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn goes first in the product, so it acts about the object's own axes, unlike
    /// Translate, which moves in world space.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(MathUtil.FromEuler(eulerDegrees), _localRotation);

    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = MathUtil.LookRotation(target - Position, up ?? Vector3.UnitY);

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? SceneObject.World?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (Parent is null) { SceneObject.World?.SetRootIndex(SceneObject, value); Touched(); return; }
            var list = Parent._children;
            // Removing first makes list.Count the last valid insert position: with three children,
            // int.MaxValue is clamped to 2 and lands at the end.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Touched();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse making a transform its own parent.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var obj = SceneObject;
        var wasLive = obj.IsLive;
        // World values must be read before detaching, because they are computed through the old
        // parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        DetachFromParentRaw();
        if (parent is null)
        {
            obj.World?.AddRoot(obj);
        }
        else
        {
            if (parent.SceneObject.World != obj.World)
                throw new InvalidOperationException("Cannot parent across worlds or between a template and the scene.");
            SetParentRaw(parent);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when the local pose is kept, because the new parent changes the world pose.
        Touched();
        var isLive = obj.IsLive;
        if (wasLive != isLive)
        {
            if (isLive) Lifecycle.Activate(obj); else Lifecycle.Deactivate(obj);
        }
    }

    /// <summary>
    /// A world scale of 6 under a parent scaled 2 gives 3; a parent scale of 0 cannot be divided
    /// out, so the world value is kept as it is.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Expects Parent to be null and the object to be off the root list; it removes no old links,
    /// bumps no Version and runs no lifecycle.
    /// </summary>
    internal void SetParentRaw(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParentRaw()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.World?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>Copies the local pose of another transform (used by instantiation).</summary>
    internal virtual void CopyPoseFrom(Transform other)
    {
        // Writes the fields directly, so Version is not bumped. A derived transform with more pose
        // fields must override this, since CloneTransform copies nothing else.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    internal Transform CloneTransform()
    {
        // Builds the same runtime type, which needs a public parameterless constructor; owner,
        // parent and children are left for the caller to link.
        var copy = (Transform)Activator.CreateInstance(GetType())!;
        copy.CopyPoseFrom(this);
        return copy;
    }
}
