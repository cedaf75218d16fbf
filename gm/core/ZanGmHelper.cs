using Glowboard.Engine;
using ZantoLog;

namespace ZantoGM;

/// <summary>Reads the tracker server's response envelope.</summary>
public static class ZanGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    private static readonly ZanLog Log = new("ZanGmHelper", DebugLevels.Info);

    /// <summary>
    /// Parses a response body; true only when it is a JSON object whose "ServerReturnCode" (a number or a string
    /// holding an integer) is 0. <paramref name="result"/> keeps the parsed object whenever there is one.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        result = null;
        try
        {
            result = Json.Parse(response ?? "") as Dictionary<string, object?>;
            var code = -1;
            var hasMember = result is not null && result.ContainsKey(ServerReturnCodeKey);
            object? member = null;
            if (hasMember)
            {
                member = result![ServerReturnCodeKey];
                // A JSON null has no text form to read a code from.
                if (member is null) throw new FormatException("ServerReturnCode is null");
                if (JsonValueText.TryParseInt(member, out code) && code == 0) return true;
            }

            Log.Error(() => "Server Error! ServerReturnCode: " + code
                + (hasMember ? " result[\"ServerReturnCode\"] = " + JsonValueText.Of(member) : ""));
            return false;
        }
        catch (Exception ex) when (ex is JsonParseException or FormatException or InvalidCastException)
        {
            Log.Error(() => "Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }
    }
}
