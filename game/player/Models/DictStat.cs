using Glowboard.Engine;
using Plugins.Utility;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A dictionary stat, stored as the JSON text of its key and value arrays.</summary>
public sealed class DictStat<TKey, TValue> : JsonStat<ObservableDict<TKey, TValue>> where TKey : notnull
{
    /// <summary>Empty text gives an empty dictionary.</summary>
    public DictStat(string current) : base(Read(current), current) { }

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    protected override ObservableDict<TKey, TValue> Parse(string text) => Read(text);

    protected override void Subscribe(ObservableDict<TKey, TValue> live, Action handler) => live.Changed += handler;

    protected override void Unsubscribe(ObservableDict<TKey, TValue> live, Action handler) => live.Changed -= handler;

    private static ObservableDict<TKey, TValue> Read(string text) =>
        string.IsNullOrWhiteSpace(text) ? new ObservableDict<TKey, TValue>() : JsonRecords.FromJson<ObservableDict<TKey, TValue>>(text);
}
