using Microsoft.Playwright;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// Chromium from the machine's packages, driven through Playwright (no browser is downloaded). Where it is not
/// installed, <see cref="Unavailable"/> says so and the browser tests are skipped with that reason.
/// </summary>
internal sealed class Browser : IAsyncDisposable
{
    public const string Executable = "/usr/bin/chromium";

    /// <summary>
    /// How long an action, a navigation or an expectation may wait for the page to get where it is going. Each wait
    /// ends as soon as the page is there; the limit only has to outlast a machine running many builds at once.
    /// </summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(2);

    private readonly IPlaywright _playwright;

    private Browser(IPlaywright playwright, IBrowser chromium)
    {
        _playwright = playwright;
        Chromium = chromium;
    }

    public IBrowser Chromium { get; }

    public static string? Unavailable => File.Exists(Executable) ? null : $"Chromium is not installed at {Executable} (.ci/run installs Debian's chromium package)";

    public static async Task<Browser> LaunchAsync()
    {
        if (Unavailable is { } noBrowser) Assert.Skip(noBrowser);
        Assertions.SetDefaultExpectTimeout((float)WaitLimit.TotalMilliseconds);
        var playwright = await Playwright.CreateAsync();
        var chromium = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Executable,
            Headless = true,
            // The sandbox needs user namespaces, which a container running as root does not give.
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        return new Browser(playwright, chromium);
    }

    /// <summary>A fresh browser profile for one test; the tracker's certificate is its own root's, which this profile does not know.</summary>
    /// <remarks>
    /// <paramref name="bypassPageRules"/> lets a test add its own script (the accessibility checker) to pages whose
    /// content security policy allows only the tracker's scripts.
    /// </remarks>
    public async Task<IBrowserContext> NewContextAsync(int width = 1360, int height = 900, bool bypassPageRules = false)
    {
        var context = await Chromium.NewContextAsync(new BrowserNewContextOptions { IgnoreHTTPSErrors = true, ViewportSize = new ViewportSize { Width = width, Height = height }, BypassCSP = bypassPageRules });
        context.SetDefaultTimeout((float)WaitLimit.TotalMilliseconds);
        context.SetDefaultNavigationTimeout((float)WaitLimit.TotalMilliseconds);
        return context;
    }

    public async ValueTask DisposeAsync()
    {
        await Chromium.DisposeAsync();
        _playwright.Dispose();
    }
}
