namespace ZantoGM;

/// <summary>The records of one progress send, as serialized for it.</summary>
#pragma warning disable CA1711 // the design's name
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();
}
