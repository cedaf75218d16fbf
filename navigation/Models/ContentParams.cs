namespace ZantoNavigation.Models;

/// <summary>What one opening of a piece of content carries: which content, and whom to tell when it opened or closed.</summary>
public class ContentParams
{
    public string ContentType = "";

    /// <summary>Called with the view's success flag once the view has closed.</summary>
    public Action<bool>? CloseCallback;

    /// <summary>Called once the view has finished opening.</summary>
    public Action? OpenCallback;

    public ContentParams() { }

    public ContentParams(string contentType) => ContentType = contentType;
}
