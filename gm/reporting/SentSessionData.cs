namespace ZantoGM;

/// <summary>One session record awaiting the tracker's acknowledgement; the one-letter fields are the stored member names.</summary>
public struct SentSessionData
{
    public string k;
    public int d;
    public string i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public readonly string Key => k;
    public readonly int Duration => d;
    public readonly string ImpressionData => i;
}
