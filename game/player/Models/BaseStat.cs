namespace Kestiv.Plugins.KesStats.Models;

/// <summary>
/// One saved value of the stat store: the value, a dirty flag that says it still has to be written, and the change
/// notification screens listen to.
/// </summary>
public abstract class BaseStat
{
    /// <summary>Raised every time the stat becomes dirty.</summary>
    public event Action? Changed;

    protected bool _isDirty;

    /// <summary>Changed since it was last written; setting it raises <see cref="Changed"/>, clearing it raises nothing.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value) Changed?.Invoke();
        }
    }

#pragma warning disable CA1716 // the design's Get and Set
    public abstract T Get<T>();

    /// <summary>Stores a value; true when the stored value changed.</summary>
    public abstract bool Set<T>(T value);
#pragma warning restore CA1716

    /// <summary>The value type the stat holds.</summary>
    public abstract Type GetStatType();

    /// <summary>A read or write with another type than the stat's is a programming error.</summary>
    public void ValidateType(Type type)
    {
        if (type != GetStatType())
            throw new InvalidCastException($"The stat holds {GetStatType().Name}, not {type.Name}.");
    }
}
