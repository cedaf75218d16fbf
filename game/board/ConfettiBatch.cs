using Glowboard.Engine.Rendering;

namespace Game.Scripts.Behaviours;

/// <summary>Particle systems played together, after a delay.</summary>
public record struct ConfettiBatch(ParticleSystem[] Confettis, float Delay);
