using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;

namespace ZantoUtils;

/// <summary>The process-wide answer to "is the network reachable now", refreshed once a second.</summary>
public static class InternetConnectionController
{
    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    // A wait holds nothing but its length, so every pass of the poll can share one.
    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    /// <summary>Raised with the new value when <see cref="HasConnection"/> changes.</summary>
    public static event Action<bool>? StatusChanged;

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            SafeEvent.Raise(StatusChanged, value, "InternetConnectionController.StatusChanged");
        }
    }

    /// <summary>The last state read from the platform; only a change between reachable and unreachable is announced.</summary>
    public static NetworkReachability InternetReachability
    {
        get => _internetReachability;
        set
        {
            if (_internetReachability == value) return;
            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static bool IsInitialized => _isInitialized;

    /// <summary>Reads the reachability once and starts the poll; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InternetReachability = Application.InternetReachability;
        CoroutineController.StartCoroutine(CheckInternetConnectionRoutine());
    }

    /// <summary>Runs the action now when connected, otherwise once, on the first poll that finds the network.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (HasConnection)
        {
            action();
            return;
        }
        // Apart: a handler capturing the action would be made at every call, a connected one included.
        WaitForConnection(action);
    }

    private static void WaitForConnection(Action action)
    {
        void OnStatusChanged(bool hasConnection)
        {
            if (!hasConnection) return;
            StatusChanged -= OnStatusChanged;
            action();
        }

        StatusChanged += OnStatusChanged;
    }

    public static IEnumerator CheckInternetConnectionRoutine()
    {
        while (true)
        {
            InternetReachability = Application.InternetReachability;
            yield return PollInterval;
        }
    }

    /// <summary>Forgets everything, for a fresh engine in the same process.</summary>
    internal static void Reset()
    {
        StatusChanged = null;
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
    }
}
