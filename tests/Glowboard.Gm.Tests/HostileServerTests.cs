/*
 * Takes the client through five tracker attempts whose answers quote the secret key, then searches
 * the captured log for it. Answer makes the first four attempts fail in different ways and lets
 * the fifth succeed, so that several logging paths see the key. KeyForms holds the spellings built
 * by the encoding helpers and serves both the answers and the final search.
 */
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;
using JsonSerializer = System.Text.Json.JsonSerializer;
using JsonSerializerOptions = System.Text.Json.JsonSerializerOptions;

namespace Glowboard.Gm.Tests;

/// <summary>A tracker that quotes the secret key back everywhere it can, with the GM logger switched on.</summary>
public class HostileServerTests
{
    /// <summary>
    /// Masking the plain key alone would let an encoded one through: a slash, for example, can come
    /// back as %2F, %2f or \/ depending on the encoding.
    /// </summary>
    private static readonly string[] KeyForms =
    [
        GmTestContext.Secret,
        FormEncoded(GmTestContext.Secret),
        LowerHex(FormEncoded(GmTestContext.Secret)),
        Uri.EscapeDataString(GmTestContext.Secret),
        JsonInner(GmTestContext.Secret),
        JsonInner(FormEncoded(GmTestContext.Secret)),
        JsonInner(GmTestContext.Secret, relaxed: true).Replace("/", "\\/", StringComparison.Ordinal),
    ];

    [Fact]
    public void A_server_echoing_the_key_in_every_field_and_error_body_never_gets_it_into_a_log_line()
    {
        using var gm = new GmTestContext();
        gm.Server!.Handler = request => Answer(gm.Server.RequestCount, request);
        gm.CreateController();

        for (var attempt = 1; attempt <= 5; attempt++)
        {
            gm.WaitForAttempt(attempt);
            // The simulated wait lets the next retry come due; after the fifth attempt there is
            // nothing more to wait for.
            if (attempt < 5) gm.Host.RunSeconds(10.1);
        }
        gm.Host.RunSeconds(0.2);

        Assert.True(ZanGm.IsInitialized);
        Assert.True(ZanGmControllerBase.IsInitialized);
        // These messages prove that the paths which could have leaked the key did log something.
        // Without them, and the mask check after them, a silent logger would pass the search.
        foreach (var expected in new[] { "Initialization FAILED!", "Server Error! ServerReturnCode", "Response CAN NOT be parsed", "no valid playerId", "MALFORMED serverTime", "MALFORMED abTestId" })
            Assert.True(gm.LogsContain(expected), expected);
        Assert.True(gm.LogsContain(LogRedactionMask), "the key was there to be masked");
        foreach (var form in KeyForms) Assert.False(gm.LogsContain(form), "the key as " + form);
    }

    private const string LogRedactionMask = "***";

    /// <summary>Each attempt fails in its own way, quoting the key, until the fifth is accepted with the key in every other field.</summary>
    private static ScriptedResponse Answer(int attempt, RecordedRequest request)
    {
        // Each attempt quotes the key inside different text. In the fourth the return code is fine
        // but playerId is the key; in the fifth playerId is a real number, so the bad serverTime
        // and abTestId are only reported.
        var quoted = string.Join(" ", KeyForms);
        var key = JsonSerializer.Serialize(GmTestContext.Secret);
        return attempt switch
        {
            1 => ScriptedResponse.WithStatus(500, "bad request: " + request.BodyText + " " + quoted),
            2 => ScriptedResponse.Json("{\"ServerReturnCode\":" + key + ",\"echo\":" + JsonSerializer.Serialize(request.BodyText) + "}"),
            3 => ScriptedResponse.Ok("<html>" + request.BodyText + " " + quoted + "</html>"),
            4 => ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":" + key + "}"),
            _ => ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":77,\"abTestId\":" + key + ",\"abTestGroup\":" + key
                + ",\"gameSettings\":" + key + ",\"serverTime\":" + key + ",\"settings\":" + key + "}"),
        };
    }

    private static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Serializing adds a quote at each end; the range cuts both off and leaves the escaped text as
    /// it stands inside a JSON string.
    /// </summary>
    private static string JsonInner(string text, bool relaxed = false) =>
        (relaxed ? JsonSerializer.Serialize(text, RelaxedJson) : JsonSerializer.Serialize(text))[1..^1];

    /// <summary>
    /// Encodes through the client's own WebForm and cuts off the field name, so the form matches
    /// what the request body really contains.
    /// </summary>
    private static string FormEncoded(string value) =>
        System.Text.Encoding.ASCII.GetString(new WebForm().Add("k", value).Encode())["k=".Length..];

    /// <summary>
    /// Only the percent escapes change, %2F to %2f; letters of the key outside them keep their
    /// case.
    /// </summary>
    private static string LowerHex(string encoded) => Regex.Replace(encoded, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant());
}
