namespace ZantoGM;

/// <summary>The build's GM options, set on the GM controller.</summary>
public sealed class GameSettings
{
    /// <summary>The game's id in the iOS app store.</summary>
    public string AppStoreId { get; set; } = "";

    /// <summary>Keep unfinished progress records across launches.</summary>
    public bool PersistentProgressEnabled { get; set; }

    public bool SubscriptionEnabled { get; set; }

    public bool LegacyMarketingEnabled { get; set; }
}
