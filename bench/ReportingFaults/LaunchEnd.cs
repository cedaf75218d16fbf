namespace Glowboard.ReportingFaults;

/// <summary>How a launch of the game is ended.</summary>
internal enum LaunchEnd
{
    /// <summary>Normally, by its frame count: the quit takes the pause's path, then waits at most a second for the network.</summary>
    Quit,

    /// <summary>SIGKILL while the tracker holds a report it has taken in and not yet answered.</summary>
    KillMidPost,

    /// <summary>SIGKILL the moment the preference file's temporary copy is being written.</summary>
    KillMidStore,

    /// <summary>SIGKILL at a random moment.</summary>
    KillAtRandom,
}
