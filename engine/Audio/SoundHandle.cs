namespace Glowboard.Engine.Audio;

/// <summary>A sound loaded into the audio service; <see cref="None"/> for one that never loaded.</summary>
public readonly record struct SoundHandle(int Id)
{
    public static SoundHandle None => new(-1);

    public bool IsValid => Id >= 0;
}

/// <summary>One sound that started: which, how loud (before the effects volume), at what pitch, when (real seconds).</summary>
public readonly record struct PlayedSound(string Name, float Volume, float Pitch, double Time);
