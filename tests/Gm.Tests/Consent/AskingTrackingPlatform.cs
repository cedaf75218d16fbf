using ZantoGM;

namespace Gm.Tests.Consent;

/// <summary>A platform that asks: the status starts undetermined and the prompt is answered when the test says so.</summary>
internal sealed class AskingTrackingPlatform : ITrackingAuthorizationPlatform
{
    private Action<IDFAAuthorizationStatus>? _pending;

    public bool HasTrackingPrompt => true;
    public bool RequiresAuthorization { get; set; } = true;
    public IDFAAuthorizationStatus Status { get; set; } = IDFAAuthorizationStatus.NotDetermined;
    public int PromptsShown { get; private set; }
    public bool IsPromptUp => _pending is not null;

    public void ShowPrompt(Action<IDFAAuthorizationStatus> answered)
    {
        PromptsShown++;
        _pending = answered;
    }

    /// <summary>The user answers the prompt that is up.</summary>
    public void Answer(IDFAAuthorizationStatus status)
    {
        var answered = _pending ?? throw new InvalidOperationException("No prompt is up.");
        _pending = null;
        Status = status;
        answered(status);
    }
}
