using System.Text.RegularExpressions;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>A session record's key: the player id, "_" and the Unix seconds at which the client packed the record.</summary>
public static partial class SessionKeys
{
    public const int MaxKeysPerConfirmation = 10_000;

    public static bool IsValid(string key) => Pattern().IsMatch(key);

    [GeneratedRegex(@"^[0-9]{1,20}_-?[0-9]{1,20}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
