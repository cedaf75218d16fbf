namespace ZantoGM;

/// <summary>The stored raw impressions of the current session.</summary>
public sealed class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();
}
