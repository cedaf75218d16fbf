using Glowboard.Engine;
using Plugins.Utility;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A model stat: a property change of the model marks it dirty; it is stored as the model's JSON text.</summary>
public sealed class ObjectStat<T> : JsonStat<T> where T : class, IObservableModel, new()
{
    public ObjectStat(T model) : base(model, JsonRecords.ToJson(model)) { }

    /// <summary>Empty text gives a new model.</summary>
    public ObjectStat(string current) : base(Read(current), current) { }

    public override Type GetStatType() => typeof(IObservableModel);

    protected override T Parse(string text) => Read(text);

    protected override void Subscribe(T live, Action handler) => live.PropertyChanged += handler;

    protected override void Unsubscribe(T live, Action handler) => live.PropertyChanged -= handler;

    private static T Read(string text) => string.IsNullOrWhiteSpace(text) ? new T() : JsonRecords.FromJson<T>(text);
}
