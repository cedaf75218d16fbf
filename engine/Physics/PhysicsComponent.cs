namespace Glowboard.Engine;

/// <summary>A component the physics world keeps track of while its object is active in a world.</summary>
public abstract class PhysicsComponent : Component
{
    internal PhysicsWorld? Registry;
    internal int Slot = -1;

    internal override void EngineActivated()
    {
        if (IsDestroyPending) return;
        SceneObject.World?.Engine.Physics.Register(this);
    }

    internal override void EngineDeactivated() => Registry?.Unregister(this);

    internal override void EngineDestroyed() => Registry?.Unregister(this);

    internal override void ResetEngineState()
    {
        Registry = null;
        Slot = -1;
    }
}

/// <summary>Physics members in registration order; removal leaves a hole until the next compaction, so no one shifts mid-step.</summary>
internal sealed class SlotList<T> where T : PhysicsComponent
{
    private readonly List<T?> _items = new();
    private int _holes;

    public int Count => _items.Count;

    public int LiveCount => _items.Count - _holes;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (item.Slot >= 0 && item.Slot < _items.Count && ReferenceEquals(_items[item.Slot], item))
        {
            _items[item.Slot] = null;
            _holes++;
        }
        item.Slot = -1;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            item.Slot = w;
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
