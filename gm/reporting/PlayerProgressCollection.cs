namespace ZantoGM;

/// <summary>The records of one progress send, as serialized for it.</summary>
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();
}
