using Glowboard.Engine;
using Plugins.Utility;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A list stat, stored as a JSON object whose single member <c>_list</c> holds the elements.</summary>
public sealed class ListStat<T> : JsonStat<ObservableList<T>>
{
    private const string ListMember = "_list";

    /// <summary>Empty text gives an empty list; a bare JSON array is accepted too.</summary>
    public ListStat(string current) : base(Read(current), current) { }

    public override Type GetStatType() => typeof(ObservableList<T>);

    protected override ObservableList<T> Parse(string text) => Read(text);

    protected override void Subscribe(ObservableList<T> live, Action handler) => live.Changed += handler;

    protected override void Unsubscribe(ObservableList<T> live, Action handler) => live.Changed -= handler;

    private static ObservableList<T> Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new ObservableList<T>();
        if (!text.Contains(ListMember, StringComparison.Ordinal)) text = "{\"" + ListMember + "\":" + text + "}";
        return JsonRecords.FromJson<ObservableList<T>>(text);
    }
}
