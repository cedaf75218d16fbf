using Glowboard.Engine;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>
/// A piece of screen content: an editor-placed, inactive scene object that its manager activates to open
/// and deactivates to close. It keeps its field values between openings.
/// </summary>
public abstract class ContentBase : Behaviour
{
    /// <summary>The content type of the current or last opening.</summary>
    public string ContentType = "";

    /// <summary>Sounds a view may play; the framework itself plays none.</summary>
    public object? OpeningAudioClip;
    public object? ClosingAudioClip;

    public Action<bool>? CloseCallback;
    public Action? OpenCallback;

    /// <summary>The outcome the view reports when it closes; subclasses set it.</summary>
    public bool IsSuccess;

    /// <summary>The parameters of the current or last opening.</summary>
    public ContentParams? Params { get; private set; }

    /// <summary>The view has finished opening.</summary>
    public event Action? Opened;

    /// <summary>The view has closed, with its success flag.</summary>
    public event Action<bool>? Closed;

    /// <summary>The view has become active.</summary>
    public event Action? Opening;

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Hides the view; nothing else.</summary>
    public virtual void Close() => SceneObject.SetActive(false);

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        var success = IsSuccess;
        Closed?.Invoke(success);
        CloseCallback?.Invoke(success);
    }

    public void Initialize(ContentParams contentParams)
    {
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    public void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        OnOpening();
    }

    public void OnOpening() => Opening?.Invoke();
}
