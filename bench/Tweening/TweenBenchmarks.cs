using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glowboard.Bench.Support;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;

namespace Glowboard.Bench.Tweening;

/// <summary>
/// One frame of the engine's tween update with 10,000 running tweens. The operation is the frame, so Allocated is
/// per frame (an allocation of a few bytes per frame would round away if it were spread over the tweens);
/// "Per item" is per tween.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerItemConfig))]
public class TweenBenchmarks
{
    private const int TweenCount = 10_000;
    private const float Frame = 1f / 60f;
    private static readonly Ease[] CommonEases = [Ease.OutQuad, Ease.Linear, Ease.OutBack, Ease.InBack, Ease.OutCubic, Ease.InSine];
    private GameEngine _engine = null!;

    /// <summary>"Common": the eases the game uses (mostly the default); "All": every curve, the transcendental ones included.</summary>
    [Params("Common", "All")]
    public string Eases { get; set; } = "Common";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        for (var i = 0; i < TweenCount; i++)
        {
            var t = new SceneObject($"o{i}").Transform;
            // Endless loops keep the population steady; the eases vary so the switch is not predicted away.
            var ease = Eases == "All" ? (Ease)(i % ((int)Ease.InOutBounce + 1)) : CommonEases[i % CommonEases.Length];
            switch (i % 3)
            {
                case 0: t.MoveTo(new Vector3(i, 1, 2), 1f + i % 7 * 0.1f).SetEase(ease).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.ScaleTo(2f, 0.5f + i % 5 * 0.1f).SetEase(ease).SetLoops(-1); break;
                default:
                    var box = new float[1];
                    Tweens.To(() => box[0], v => box[0] = v, 10f, 0.75f).SetEase(ease).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => { });
                    break;
            }
        }
        _engine.Tweens.Update(Frame, Frame);
        CheckRunning();
    }

    // Every tween must still be playing, or the later frames would have been cheaper than they claim.
    [GlobalCleanup]
    public void CheckRunning()
    {
        if (_engine.Tweens.Count != TweenCount)
            throw new InvalidOperationException($"Benchmark set-up is wrong: {_engine.Tweens.Count} tweens alive, {TweenCount} expected");
    }

    [Benchmark, PerItem(TweenCount)]
    public void AdvanceOneFrame() => _engine.Tweens.Update(Frame, Frame);
}
