/*
 * Turns a client's first call into an InstallRecord and answers with what the client needs to go
 * on. ReadRequest reads the form and works out the A/B group; StoreAsync registers the install,
 * which yields the player id, and builds the answer from that id, the record and the game's
 * settings.
 */
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>
/// "initialize": registers the install (the same device keeps its player id) and answers with the player id, the A/B
/// group, the server time, and the game settings and remote settings as JSON text inside JSON strings.
/// </summary>
public sealed class InitializeEndpoint : TrackerEndpoint<InstallRecord>
{
    public override string Name => "initialize";

    protected override InstallRecord ReadRequest(TrackerForm form, Game game)
    {
        var platform = form.SmallWholeNumber("platform", 0, 1000);
        var environment = form.SmallWholeNumber("environment", 0, 1000);
        var deviceId = form.Text("deviceId", 128);
        var userAge = form.SmallWholeNumber("userAge", -100_000, 100_000);
        var language = form.Text("lang", 64);
        var model = form.Text("deviceModel", 128, allowEmpty: true);
        var os = form.Text("deviceOs", 128, allowEmpty: true);
        var version = form.Text("clientVersion", 32);
        // The record keeps the version as text; the parsed number is dropped, so the call serves
        // only to check the field.
        if (form.Has("clientVersion")) form.Number("clientVersion");
        var advertiserId = form.OptionalText("advertiserId", 128);
        // This field and the next are read but not kept: neither enters the InstallRecord.
        form.Text("refSource", 128, allowEmpty: true);
        form.Text("adjustId", 128, allowEmpty: true);
        var test = game.AbTest;
        // The group is worked out from game id and device id; without a running test both test
        // fields are null.
        return new InstallRecord(game.GameId, deviceId, platform, environment, model, os, language, version, userAge, advertiserId,
            test?.TestId, test?.GroupFor(game.GameId, deviceId));
    }

    protected override async Task<TrackerAnswer> StoreAsync(InstallRecord install, Game game, ReportWriter writer)
    {
        var playerId = await writer.RegisterInstallAsync(install).ConfigureAwait(false);
        var members = new JsonObject { ["playerId"] = playerId };
        // Without a test both members are left out of the answer rather than sent as null.
        if (install.AbTestId is { } testId)
        {
            members["abTestId"] = testId;
            members["abTestGroup"] = install.AbTestGroup;
        }
        members["gameSettings"] = game.GameSettings.ToJson();
        members["serverTime"] = writer.Now;
        members["settings"] = game.RemoteSettings.ToJson();
        return TrackerAnswer.Success(members);
    }
}
