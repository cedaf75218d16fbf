using System.Globalization;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoCoroutine;
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Connectivity;

/// <summary>A fresh engine on the manual clock with a network whose reachability the test sets.</summary>
internal sealed class ConnectivityFixture : IDisposable
{
    private readonly IPlatformServices _previous;

    public ConnectivityFixture(NetworkReachability reachability)
    {
        InternetConnectionController.Reset();
        _previous = Application.Services;
        Network = new TestNetwork { Reachability = reachability };
        Application.Services = Network;
        Host = new TestHost();
        // The scheduler's registry is process-wide; a worker made for this engine drops routines left by earlier tests.
        _ = CoroutineWorker.Instance;
    }

    public TestNetwork Network { get; }
    public TestHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Application.Services = _previous;
        InternetConnectionController.Reset();
    }

    internal sealed class TestNetwork : IPlatformServices
    {
        private NetworkReachability _reachability;

        public int Reads { get; private set; }

        public NetworkReachability Reachability
        {
            get
            {
                Reads++;
                return _reachability;
            }
            set => _reachability = value;
        }
        public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
        public string DeviceModel => "Model";
        public string OperatingSystem => "OS";
        public CultureInfo UICulture => CultureInfo.InvariantCulture;
        public void OpenUrl(Uri url) { }
    }
}
