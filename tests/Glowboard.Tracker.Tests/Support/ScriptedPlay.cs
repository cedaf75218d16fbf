using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// A scripted run of several installs through the client's forms: registrations, session records with impressions,
/// confirmations, level progress with players dropping out, a payment and performance reports.
/// </summary>
internal static class ScriptedPlay
{
    public const int Installs = 6;

    public static async Task RunAsync(TestTracker tracker)
    {
        string[] models = ["Pixel 7", "Galaxy A14", "Moto G22"];
        for (var i = 0; i < Installs; i++)
        {
            var player = await tracker.InitializeAsync($"scripted-device-{i}");
            var id = player.ToString(CultureInfo.InvariantCulture);
            // Sessions: one long one pieced from 30-second records, one short one an hour later.
            var records = Enumerable.Range(0, 2 + i).Select(r => ($"{id}_{1_700_000_000 + r * 30}", 30, r == 0 ? ClientForms.TwoImpressions : "{}"))
                .Append(($"{id}_{1_700_003_600}", 12 + i, "{}")).ToArray();
            await Accept(tracker, "updateSessionData", ClientForms.SessionData(player, ClientForms.SessionContainer(records)));
            await Accept(tracker, "updateSessionDataSuccess", ClientForms.SessionDataSuccess(string.Join(",", records.Select(r => r.Item1))));
            // Everyone starts; fewer finish each further level.
            var steps = new List<string> { ClientForms.ProgressStep("GameStart", 1, 8 + i, 1) };
            for (var level = 1; level <= 5 - i / 2; level++)
            {
                if (level == 2 && i % 2 == 0) steps.Add(ClientForms.ProgressStep($"L{level:D3}", 1, 25, 0));
                steps.Add(ClientForms.ProgressStep($"L{level:D3}", 1, 20 + level * 6 + i, 1));
            }
            await Accept(tracker, "updatePlayerProgress", ClientForms.Progress(player, "[" + string.Join(",", steps) + "]"));
            await Accept(tracker, "performance", ClientForms.Performance(models[i % models.Length], "Android OS 14", 10 - i % 3 * 2, 30 + i, 58 - i % 3 * 9));
            if (i == 1) await Accept(tracker, "payment", ClientForms.Payment(player, "scripted-receipt", "4.99", "USD"));
        }
    }

    private static Task<(HttpStatusCode, JsonObject)> Accept(TestTracker tracker, string endpoint, IEnumerable<KeyValuePair<string, string>> form) => ReportTests.AssertAccepted(tracker, endpoint, form);
}
