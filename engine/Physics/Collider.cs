using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// Base of the shapes rays and triggers see. The world-space shape comes from the transform's position,
/// rotation and lossy scale, and is rebuilt only when the transform chain or the shape's settings change.
/// </summary>
public abstract class Collider : PhysicsComponent
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Transform[] _chain = [];
    private int[] _chainVersions = [];
    private int _shapeVersion;
    private int _builtShapeVersion = -1;
    private bool _shapeBuilt;
    private bool _reshapedSinceTriggerCheck;

    internal WorldShape Shape;

    // Trigger bookkeeping, owned by the physics world.
    internal List<Collider>? Contacts;
    internal bool Tracked;
    internal bool TrackedTrigger;
    internal int QueryStamp;
    internal GridSlot TriggerSlot;

    // The rays' broad phase, owned by the physics world too.
    internal GridSlot RaySlot;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>A disabled collider is never hit by rays and takes part in no trigger overlap.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The rigid body on this object or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            RefreshShape();
            return (Shape.Min, Shape.Max);
        }
    }

    /// <summary>Tells the cache that a shape setting (size, centre, radius) changed.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion++;
        Registry?.NoteShapeSetting();
    }

    /// <summary>Fills the world shape from the transform's pose; axes are unit vectors, half extents non-negative.</summary>
    internal abstract void BuildShape(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Rebuilds the world shape when the pose or settings changed; true when it did.</summary>
    internal bool RefreshShape()
    {
        if (_shapeBuilt && _builtShapeVersion == _shapeVersion && ChainUnchanged()) return false;
        RecordChain();
        _builtShapeVersion = _shapeVersion;
        _shapeBuilt = true;
        var t = Transform;
        BuildShape(ref Shape, t.Position, t.Rotation, t.LossyScale);
        Shape.UpdateBounds();
        _reshapedSinceTriggerCheck = true;
        return true;
    }

    /// <summary>
    /// Whether the shape was rebuilt since the trigger check last asked: a ray between two steps may have refreshed
    /// it first, and the trigger check must still see the move.
    /// </summary>
    internal bool TakeReshaped()
    {
        var reshaped = _reshapedSinceTriggerCheck;
        _reshapedSinceTriggerCheck = false;
        return reshaped;
    }

    private bool ChainUnchanged()
    {
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            if (i >= _chain.Length || !ReferenceEquals(_chain[i], t) || _chainVersions[i] != t.Version) return false;
        }
        return i == _chain.Length;
    }

    private void RecordChain()
    {
        var depth = 0;
        for (var t = Transform; t is not null; t = t.Parent) depth++;
        if (_chain.Length != depth)
        {
            _chain = new Transform[depth];
            _chainVersions = new int[depth];
        }
        var i = 0;
        for (var t = Transform; t is not null; t = t.Parent, i++)
        {
            _chain[i] = t;
            _chainVersions[i] = t.Version;
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Contacts = null;
        Tracked = false;
        TriggerSlot = default;
        _reshapedSinceTriggerCheck = false;
        RaySlot = default;
        _chain = [];
        _chainVersions = [];
        _shapeBuilt = false;
    }
}
