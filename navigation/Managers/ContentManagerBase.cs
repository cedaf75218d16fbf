using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoNavigation.Models;
using ZantoUtils;

namespace ZantoNavigation;

/// <summary>
/// What the panel, popup and overlay managers share: the views by content type (per UI variation), the one active
/// piece of content, the manager-level events, and closing the active content before a follow-up.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    public const string DefaultVariation = "Default";

    /// <summary>Content type to the editor-placed view that shows it.</summary>
    public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase?> { }

    /// <summary>UI variation name to that variation's definitions.</summary>
    public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary> { }

    public UiVariationsDictionary Variations;

    private readonly Dictionary<Type, string> _typeDictionary = new();
    private Action? _doAfterCloseAction;

    protected readonly ZanLog Log = new("ContentManagerBase", DebugLevels.Info);

    protected ContentManagerBase()
    {
        Variations = new UiVariationsDictionary();
        Variations[DefaultVariation] = new ContentDefinitionDictionary();
    }

    public ContentParams? ActiveParams { get; protected set; }

    public ContentBase? ActiveView { get; protected set; }

    /// <summary>A request passed the checks and is about to become active.</summary>
    public event Action<string>? Opening;

    /// <summary>The active view reported that it finished opening.</summary>
    public event Action<string>? Opened;

    /// <summary>A close of the active view was requested.</summary>
    public event Action<string>? Closing;

    /// <summary>The active view reported that it closed; the manager is idle again.</summary>
    public event Action<string>? Closed;

    public event Action<string>? ActiveViewChanged;

    /// <summary>The UI variation whose definitions are used; no setting changes it.</summary>
    protected virtual string SelectedVariation => DefaultVariation;

    /// <summary>The definitions of the selected UI variation.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            var name = SelectedVariation;
            if (string.IsNullOrEmpty(name))
            {
                Log.Error("Selected variation string is null or empty. Fallback to Default.");
                name = DefaultVariation;
            }
            else if (!Variations.ContainsKey(name))
            {
                Log.Error("Variation " + name + " definitions does not exist. Fallback to Default.");
                name = DefaultVariation;
            }
            return Variations[name];
        }
    }

    /// <summary>Maps each view class to its content type, once; definitions added later are not in the map.</summary>
    protected override void Start()
    {
        foreach (var (contentType, view) in Definitions)
        {
            if (view is null) continue;
            var viewClass = view.GetType();
            if (_typeDictionary.TryGetValue(viewClass, out var first))
            {
                // One class serves one content type; the first definition keeps it.
                Log.Error(contentType + " uses the view class " + viewClass.Name + " of " + first + "; each view class may be defined under one content type only.");
                continue;
            }
            _typeDictionary.Add(viewClass, contentType);
        }
    }

    /// <summary>The view of class <typeparamref name="T"/>; fails with key-not-found for a class that is not defined.</summary>
    public T? GetDefinition<T>() where T : ContentBase => (T?)Definitions[_typeDictionary[typeof(T)]];

    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out var definitions))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = new ContentDefinitionDictionary();
            Variations.Add(variation, definitions);
        }
        if (!definitions.ContainsKey(contentType)) definitions.Add(contentType, content);
        else Log.Error(contentType + " alreadys EXISTS in definitions!");
    }

    /// <summary>Makes the content active and listens to its view; the caller then opens the view.</summary>
    public virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }
        var contentType = contentParams.ContentType;
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view) || view is null)
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        Opening?.Invoke(contentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentType);
        // A view that closed before it reported opening (or one opened again while active) still holds the handlers
        // of that opening; one subscription per view keeps each opening to one Opened and one Closed.
        view.Opened -= ContentOpened;
        view.Opened += ContentOpened;
        view.Closed -= ContentClosed;
        view.Closed += ContentClosed;
        return view;
    }

    /// <summary>Announces the close of the active content; the managers close the view after calling this.</summary>
    public virtual void Close()
    {
        if (ActiveView is not null) Closing?.Invoke(ActiveView.ContentType);
    }

    /// <summary>
    /// Closes the active content and runs <paramref name="onClosed"/> one fixed step after it reported closed;
    /// with nothing active it runs at once.
    /// </summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            onClosed?.Invoke();
            return;
        }
        if (onClosed is not null) _doAfterCloseAction = onClosed;
        Closed += OnPreviousContentClosed;
        Close();
    }

    public virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        ActiveView.Opened -= ContentOpened;
        var contentType = ActiveParams?.ContentType ?? ActiveView.ContentType;
        Opened?.Invoke(contentType);
        Log.Info("Content Opened: " + contentType);
    }

    public virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        var contentType = ActiveParams?.ContentType ?? ActiveView.ContentType;
        ActiveView.Closed -= ContentClosed;
        // Closed before it reported opening: a late report must not reach the next content.
        ActiveView.Opened -= ContentOpened;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }

    public bool CompareActiveContentType(string contentType) => ActiveView is not null && ActiveView.ContentType == contentType;

    /// <summary>
    /// False, with an error naming the kind, when the content type is defined by a view that this manager cannot show.
    /// Missing definitions pass here and are reported by <see cref="Initialize"/>.
    /// </summary>
    protected bool IsDefinedAs<TView>(ContentParams? contentParams, string kind) where TView : ContentBase
    {
        if (contentParams?.ContentType is not { } contentType) return true;
        if (!Definitions.TryGetValue(contentType, out var view) || view is null || view is TView) return true;
        Log.Error("Content type " + contentType + " is not defined as " + kind + "!");
        return false;
    }

    private void OnPreviousContentClosed(string contentType)
    {
        Closed -= OnPreviousContentClosed;
        CoroutineController.DoAfterFixedStep(() =>
        {
            // Cleared before running, so a follow-up that itself closes and defers keeps its own action.
            var action = _doAfterCloseAction;
            _doAfterCloseAction = null;
            action?.Invoke();
        });
    }
}
