namespace Game.Scripts.Audio;

/// <summary>One overtone of a tone: its frequency as a ratio of the tone's, its level, and how much sooner it dies away.</summary>
public readonly record struct Overtone(float Ratio, float Gain, float DecayShare = 1f);
