using System.Globalization;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;

namespace Glowboard.Gm.Tests.Reporting.Support;

/// <summary>What every tracker request must look like on the wire.</summary>
internal static class TrackerForm
{
    public static readonly string[] Frame = ["clientApiVersion", "secretKey", "gameId"];

    /// <summary>A single-piece form post to the endpoint carrying the frame and then exactly these fields, in order.</summary>
    public static void AssertForm(RecordedRequest request, string endpoint, params string[] fields)
    {
        Assert.Equal("POST", request.Method);
        Assert.Equal("/tracker/" + endpoint, request.Path);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(request.Body.Length.ToString(CultureInfo.InvariantCulture), request.Header("Content-Length"));
        Assert.False(request.WasChunked);
        Assert.False(request.HasHeader("Expect"));
        Assert.Equal([.. Frame, .. fields], request.Form.Select(f => f.Key));
        Assert.Equal("1.2", request.FormValue("clientApiVersion"));
        Assert.Equal(GmTestContext.Secret, request.FormValue("secretKey"));
        Assert.Equal(GmTestContext.GameId.ToString(CultureInfo.InvariantCulture), request.FormValue("gameId"));
    }
}
