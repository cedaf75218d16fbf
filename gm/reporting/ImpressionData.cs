namespace ZantoGM;

/// <summary>Impressions of one ad network and format, merged; the one-letter fields are the stored member names.</summary>
public struct ImpressionData
{
    public string n;
    public string g;
    public string f;
    public int c;
    public float r;
    public string v;

    public ImpressionData(string adNetwork, string adGroupType, string adUnitFormat, int watchCount, float adRevenue, string mopubSdkVersion)
    {
        n = adNetwork;
        g = adGroupType;
        f = adUnitFormat;
        c = watchCount;
        r = adRevenue;
        v = mopubSdkVersion;
    }

    public readonly string AdNetwork => n;
    public readonly string AdGroupType => g;
    public readonly string AdUnitFormat => f;
    public readonly int WatchCount => c;
    public readonly float AdRevenue => r;
    public readonly string MopubSdkVersion => v;

    /// <summary>Records of one network and format merge under this key.</summary>
    public readonly string CollectionKey => n + "_" + f;
}
