namespace ZantoGM.RemoteSettings;

/// <summary>A remote variable of one value type.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
{
    protected RemoteVariable(string remoteKey, T defaultValue) : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        // Comes last because attaching may call the derived `UpdateValue` at once; assigning the
        // default afterwards would overwrite the loaded value.
        Attach();
    }

    public T DefaultValue { get; }

    public T Value { get; protected set; }

    public T Default => DefaultValue;
}
