/*
 * Registers three console lines, one that acts and two that only read. The read lines pass
 * lambdas, so the status and the tuner state are fetched anew whenever the console asks for their
 * text. Describe turns a tuner state, or its absence, into that text.
 */
using System.Globalization;
using Game.Scripts.Views.Common;
using ZantoGM;

namespace Game.Scripts.Debugging;

/// <summary>The console options of the services around the game: the consent overlay and the live tuner's state.</summary>
public static class GameDebugOptions
{
    public static void Register()
    {
        DebugConsoleService.AddOption(new DebugActionOption("Consent overlay", () => CommonUiController.ShowConsentOverlay()));
        DebugConsoleService.AddOption(new DebugInfoOption("Tracking status", () => ZanGmIDFAController.IDFAAuthorizationStatus.ToString()));
        DebugConsoleService.AddOption(new DebugInfoOption("Live tuning", () => Describe(ZanGm.LiveTune?.State)));
    }

    /// <summary>The tuner's state in one line.</summary>
    public static string Describe(ZanGmLiveTuneState? state)
    {
        if (state is null) return "not started (the GM client is not set up)";
        if (!state.IsLiveTuneEnabled) return $"off, quality {state.CurrentQualitySetting}";
        // One decimal at most: 60 reads "60", 59.94 reads "59.9".
        var fps = state.FpsOnLastSnapshot.ToString("0.#", CultureInfo.InvariantCulture);
        // Completion wins over a pending apply result: with both flags set the line reads "done".
        var progress = state.IsTuningCompleted ? "done" : state.WaitingForApplyResult ? "checking a change" : "measuring";
        return $"{progress}, quality {state.CurrentQualitySetting} (was {state.PreviousQualitySetting}), {fps} fps of {state.TargetFps}, from {state.Source}";
    }
}
