using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Common;

/// <summary>A ring of dots whose brightness chases round, on real time so that it turns while the game is paused.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public const float TurnsPerSecond = 0.9f;

    public List<Image> Dots { get; } = new();

    public Color DotColor { get; set; } = Color.White;

    protected override void Update()
    {
        var count = Dots.Count;
        if (count == 0) return;
        var head = Time.UnscaledTime * TurnsPerSecond % 1f;
        for (var i = 0; i < count; i++)
        {
            // How far this dot trails the bright head, 0 at the head to almost 1 just ahead of it.
            var behind = (head - (float)i / count + 1f) % 1f;
            Dots[i].Color = DotColor.WithAlpha(1f - 0.8f * behind);
        }
    }
}
