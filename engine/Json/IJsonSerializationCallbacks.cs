namespace Glowboard.Engine;

/// <summary>Hooks a record can implement to prepare its stored form before a save and rebuild its live state after a load.</summary>
public interface IJsonSerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}

/// <summary>Stores a non-public field too (public fields and properties are stored anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Leaves a public field or property out of the stored form.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonIgnoreAttribute : Attribute { }
