using Glowboard.Engine;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>
/// A stat whose live value is an observable object stored as JSON text: every change of the object refreshes the
/// text and marks the stat dirty; the store writes and reads the text.
/// </summary>
public abstract class JsonStat<TLive> : BaseStat, ITextStat where TLive : class
{
    protected readonly StringStat _text = new("");
    protected TLive _live;

    protected JsonStat(TLive live, string text)
    {
        _live = live;
        _text.Current = text;
        Subscribe(_live, OnLiveChanged);
    }

    /// <summary>The stored form: the JSON text of the live object.</summary>
    public string Text => _text.Current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)_live;
    }

    /// <summary>Replaces the live object with another one; the same object again changes nothing.</summary>
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        if (value is not TLive live) throw new InvalidCastException($"The stat holds {typeof(TLive).Name}, not {value?.GetType().Name ?? "nothing"}.");
        if (ReferenceEquals(live, _live)) return false;
        Replace(live);
        OnLiveChanged();
        return true;
    }

    /// <summary>
    /// Takes stored text: keeps it and rebuilds the live object from it, without marking the stat dirty. Text that
    /// does not read as the object is reported and leaves the stat as it was.
    /// </summary>
    public void Reconstruct(string text)
    {
        TLive live;
        try
        {
            live = Parse(text);
        }
        catch (Exception ex) when (ex is FormatException or NotSupportedException)
        {
            Log.Warning($"Stat text could not be read as {typeof(TLive).Name} ({ex.Message}); the stat keeps its value.");
            return;
        }
        _text.Current = text;
        Replace(live);
    }

    /// <summary>Reads the stored text; empty text is an empty object.</summary>
    protected abstract TLive Parse(string text);

    protected abstract void Subscribe(TLive live, Action handler);

    protected abstract void Unsubscribe(TLive live, Action handler);

    private void Replace(TLive live)
    {
        Unsubscribe(_live, OnLiveChanged);
        _live = live;
        Subscribe(_live, OnLiveChanged);
    }

    private void OnLiveChanged()
    {
        _text.Current = JsonRecords.ToJson(_live);
        IsDirty = true;
    }
}
