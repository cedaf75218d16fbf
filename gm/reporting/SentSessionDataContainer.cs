namespace ZantoGM;

/// <summary>The session records not yet acknowledged (stored under the member name "impressionDataList").</summary>
public sealed class SentSessionDataContainer
{
    public List<SentSessionData> impressionDataList = new();

    public List<SentSessionData> SentImpressionDataList => impressionDataList;
}
