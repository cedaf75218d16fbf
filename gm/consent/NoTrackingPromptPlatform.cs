namespace ZantoGM;

/// <summary>A platform without a tracking prompt (the desktop): nothing is ever asked, the status is not necessary.</summary>
public sealed class NoTrackingPromptPlatform : ITrackingAuthorizationPlatform
{
    public bool HasTrackingPrompt => false;

    public bool RequiresAuthorization => false;

    public IDFAAuthorizationStatus Status => IDFAAuthorizationStatus.NotNecessary;

    public void ShowPrompt(Action<IDFAAuthorizationStatus> answered) =>
        throw new InvalidOperationException("This platform has no tracking prompt.");
}
