using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using ZantoFacebook;
using ZantoGM;

namespace Glowboard.Gm.Tests.Consent;

/// <summary>A GM test context without a server, with the tracking controller fresh and initialized on the given platform.</summary>
internal sealed class ConsentTestContext : IDisposable
{
    public ConsentTestContext(ITrackingAuthorizationPlatform? platform = null, string? settings = null, bool startServer = false)
    {
        Gm = new GmTestContext(startServer);
        ZanGmIDFAController.Reset();
        ZanFacebookController.Reset();
        ZanFacebookController.Sdk = Sdk;
        if (platform is not null) ZanGmIDFAController.Platform = platform;
        if (settings is not null) LoadSettings(settings);
        ZanGmIDFAController.Initialize();
        ZanGmIDFAController.AuthorizationStatusChanged += StatusChanges.Add;
        ZanGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => CustomUiRequests.Add((atStart, isInitial));
        ZanGmIDFAController.IDFANativeUiAuthorizationInitiated += (atStart, isInitial, count) => NativePrompts.Add((atStart, isInitial, count));
    }

    public GmTestContext Gm { get; }
    public SimulatedAppEventsSdk Sdk { get; private set; } = new();
    public List<IDFAAuthorizationStatus> StatusChanges { get; } = new();
    public List<(bool AtStart, bool IsInitial)> CustomUiRequests { get; } = new();
    public List<(bool AtStart, bool IsInitial, int Count)> NativePrompts { get; } = new();

    public int LinesContaining(string text) => Gm.Logs.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Loads remote settings the way an offline launch does, from the stored copy.</summary>
    public static void LoadSettings(string settings)
    {
        _ = ZanGm.RemoteSettings;
        PlayerPrefs.SetString("settings", settings);
        ZanGm.Status = InitializationStatus.Failed;
    }

    /// <summary>
    /// The next launch on the same device: the preferences stay, the social bridge forgets its run and gets a new SDK;
    /// the tracking controller keeps its state.
    /// </summary>
    public SimulatedAppEventsSdk Relaunch()
    {
        ZanFacebookController.Reset();
        Sdk = new SimulatedAppEventsSdk();
        ZanFacebookController.Sdk = Sdk;
        return Sdk;
    }

    public void Dispose()
    {
        ZanFacebookController.Reset();
        ZanGmIDFAController.Reset();
        Gm.Dispose();
    }
}
