using System.Net;
using System.Text.RegularExpressions;
using Glowboard.Tracker.Dashboard;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>An HTTPS client with its own cookie jar that reads the dashboard's anti-forgery token from each page it gets.</summary>
internal sealed partial class DashboardClient : IDisposable
{
    private readonly HttpClient _http;

    public DashboardClient(TestTracker tracker)
    {
        Cookies = new CookieContainer();
        var handler = TestTracker.TrustingHandler(tracker.Server.Certificates.RootFile);
        handler.CookieContainer = Cookies;
        // Redirects are handed back unfollowed, since SignInAsync checks the redirect status and
        // its Location header.
        handler.AllowAutoRedirect = false;
        _http = new HttpClient(handler) { BaseAddress = tracker.Server.BaseAddress };
    }

    public CookieContainer Cookies { get; }

    /// <summary>The token of the last page read.</summary>
    public string? Token { get; private set; }

    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> GetAsync(string path)
    {
        var response = await _http.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();
        Remember(body);
        return (response.StatusCode, body, response);
    }

    /// <summary>Posts a form, with the last page's token unless <paramref name="withToken"/> is false.</summary>
    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, bool withToken = true)
    {
        var all = fields.ToList();
        // Before any page has given a token, the post goes out without the field even when
        // withToken is true.
        if (withToken && Token is not null) all.Add(new(DashboardEndpoints.AntiforgeryField, Token));
        var response = await _http.PostAsync(path, new FormUrlEncodedContent(all));
        var body = await response.Content.ReadAsStringAsync();
        Remember(body);
        return (response.StatusCode, body, response);
    }

    /// <summary>Posts a form carrying a token of the caller's choosing (one taken from another session, say).</summary>
    public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> PostAsWithTokenAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, string token)
    {
        var response = await _http.PostAsync(path, new FormUrlEncodedContent(fields.Append(new(DashboardEndpoints.AntiforgeryField, token))));
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>Signs in to the account (the first owner unless another is named) and gives where the sign-in leads.</summary>
    public async Task<string?> SignInAsync(string password, string account = AdminPassword.AccountName, bool firstPassword = false)
    {
        await GetAsync("/dashboard/login");
        var (status, _, response) = await PostAsync("/dashboard/login", [new("account", account), new("password", password)]);
        Assert.True(status == HttpStatusCode.Redirect, $"sign-in answered {(int)status}");
        var location = response.Headers.Location?.OriginalString;
        Assert.Equal(firstPassword ? DashboardEndpoints.PasswordPath : "/dashboard", location);
        return location;
    }

    /// <summary>
    /// Disposing the client also disposes the handler it was built on.
    /// </summary>
    public void Dispose() => _http.Dispose();

    private void Remember(string body)
    {
        var match = TokenPattern().Match(body);
        // A body without a token leaves the previous one in place, so it survives redirects and
        // plain answers. Decoding undoes the attribute's HTML escaping, for example &#x2B; back to
        // +.
        if (match.Success) Token = WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>
    /// Matches only when value directly follows name, and needs at least one character, so an empty
    /// value does not replace the token.
    /// </summary>
    [GeneratedRegex("name=\"__antiforgery\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
