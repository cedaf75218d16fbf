namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A stat stored as text that it rebuilds its live value from (the list, dictionary and model kinds).</summary>
public interface ITextStat
{
    string Text { get; }

    void Reconstruct(string text);
}
