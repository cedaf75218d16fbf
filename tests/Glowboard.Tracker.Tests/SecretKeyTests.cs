/*
 * Checks how a game's secret key guards the tracker and that the key itself is kept nowhere. The
 * first two tests go through a running server: refusals must give nothing away, and the key must
 * not turn up in what is stored or answered. The others call SecretHash and SecretKeyVerifier
 * directly, with sound hashes and with malformed ones.
 */
using System.Net;
using Glowboard.Tracker.Games;
using Tracker.Tests.Support;

namespace Tracker.Tests;

public class SecretKeyTests
{
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_wrong_key_or_an_unknown_game_gets_the_same_refusal_and_nothing_is_stored(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);

        var (wrongStatus, wrong) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: TestTracker.SecretKey + "x"));
        var (unknownStatus, unknown) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", gameId: 8));
        // An empty key is a faulty request (400), not a wrong key (403).
        var (emptyStatus, _) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: ""));

        Assert.Equal(HttpStatusCode.Forbidden, wrongStatus);
        Assert.Equal(HttpStatusCode.Forbidden, unknownStatus);
        Assert.Equal(HttpStatusCode.BadRequest, emptyStatus);
        // Compared as whole text: any difference would tell a caller which game ids exist.
        Assert.Equal(wrong.ToJsonString(), unknown.ToJsonString());
        Assert.Equal(2, wrong["ServerReturnCode"]!.GetValue<int>());
        Assert.Equal(0, await tracker.RecordCountAsync());
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_key_is_in_no_table_log_file_or_answer(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        // The step lacks its proper fields, so this request with the right key is refused, and the
        // refusal can be checked for echoing the key.
        var (_, refused) = await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, "[{\"bad\":1}]"));
        await tracker.PostAsync("initialize", ClientForms.Initialize("device-2", secretKey: TestTracker.SecretKey + "-wrong"));

        var stored = await tracker.EverythingStoredAsync();

        Assert.DoesNotContain(TestTracker.SecretKey, stored, StringComparison.Ordinal);
        // Form posts are URL-encoded, so a raw body that had been stored would hold the key only
        // in its escaped form, which the search above could miss.
        Assert.DoesNotContain(Uri.EscapeDataString(TestTracker.SecretKey), stored, StringComparison.Ordinal);
        Assert.DoesNotContain(TestTracker.SecretKey, refused.ToJsonString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secretKey", (await tracker.RowsAsync("SELECT fields FROM request_log"))[0][0] as string, StringComparison.Ordinal);
        // The stored hash starts with the name of its scheme, followed by a $ separator.
        Assert.StartsWith("pbkdf2-sha256$", await tracker.ScalarAsync<string>("SELECT secret_hash FROM games"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case differs only in its last character. The last one has a letter outside ASCII
    /// and the characters + / =, which encodings tend to change.
    /// </summary>
    [Theory]
    [InlineData("the-key", "the-key", true)]
    [InlineData("the-key", "the-kez", false)]
    [InlineData("the-key", "", false)]
    [InlineData("kÿ+/=", "kÿ+/=", true)]
    public void A_hash_accepts_its_own_key_only(string key, string presented, bool accepted)
    {
        // The low iteration count keeps the test quick. The same hash is used for all three checks
        // that follow.
        var hash = SecretHash.Create(key, iterations: 1_000);
        var verifier = new SecretKeyVerifier();

        Assert.Equal(accepted, SecretHash.Verify(presented, hash));
        // The remembered verdict answers the same as the slow hash, the first time and the next.
        Assert.Equal(accepted, verifier.Verify(presented, hash));
        Assert.Equal(accepted, verifier.Verify(presented, hash));
        // Hashing the same key again gives another text because each hash has its own salt, so
        // hashes can be checked only through Verify and not by comparing them.
        Assert.NotEqual(hash, SecretHash.Create(key, iterations: 1_000));
    }

    /// <summary>
    /// Besides the empty text, the cases vary one part each: the number after the scheme, the
    /// scheme's name, and a salt that is not Base64.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$100$c2FsdHNhbHQ=$aGFzaGhhc2hoYXNoaGFzaA==")]
    [InlineData("md5$100000$c2FsdHNhbHQ=$aGFzaGhhc2hoYXNoaGFzaA==")]
    [InlineData("pbkdf2-sha256$100000$not base64$aGFzaA==")]
    public void A_stored_text_that_is_not_a_sound_hash_accepts_nothing(string stored)
    {
        Assert.False(SecretHash.IsWellFormed(stored));
        // Verify has to answer false for such text, not throw, even when the presented key is
        // empty.
        Assert.False(SecretHash.Verify("", stored));
    }
}
