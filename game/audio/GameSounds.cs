namespace Game.Scripts.Audio;

/// <summary>
/// The game's moments call these to be heard. Each goes to the scene's <see cref="SoundDirector"/>; without one
/// (a scene built without sound) nothing happens.
/// </summary>
public static class GameSounds
{
    public static void Play(SoundCue cue) => SoundDirector.Instance?.Play(cue);

    /// <summary>An LED seated: a pop a little higher than the last one of the same stroke.</summary>
    public static void Seat() => SoundDirector.Instance?.Seat();

    /// <summary>The pointer went down: the next pops start again from the lowest.</summary>
    public static void StrokeBegan() => SoundDirector.Instance?.StrokeBegan();

    /// <summary>A socket knocked off the board: its LED lands on the table a moment later.</summary>
    public static void Knocked() => SoundDirector.Instance?.Knocked();

    /// <summary>Coin <paramref name="index"/> of a payout arrived in the counter.</summary>
    public static void CoinArrived(int index) => SoundDirector.Instance?.CoinArrived(index);

    /// <summary>The level is gone: what still sounds of it fades out.</summary>
    public static void LevelEnded() => SoundDirector.Instance?.LevelEnded();
}
