namespace ZantoGM;

/// <summary>
/// A platform that asks, for exercising the asking branches on a desktop: the status starts undetermined and the
/// prompt stays up until <see cref="Answer"/> gives the user's decision.
/// </summary>
public sealed class SimulatedTrackingPlatform : ITrackingAuthorizationPlatform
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
        var answered = _pending ?? throw new InvalidOperationException("No tracking prompt is up.");
        _pending = null;
        Status = status;
        answered(status);
    }
}
