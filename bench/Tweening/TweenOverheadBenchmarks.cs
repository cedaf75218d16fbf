using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Glowboard.Bench.Support;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Glowboard.Bench.Tweening;

/// <summary>
/// The tween library's own cost: one frame of 10,000 running tweens against a bare loop over as many items that
/// does only what a tween must (advance its time, one ease, one lerp, one write to a plain field of the item itself);
/// two more loops write to a plain field of an object of the item's own and through the engine's setters, to show
/// what reaching the target and the write itself cost. The
/// Ratio column is the tweens' frame over the bare loop's; the goal is at most 5 for float tweens and 10 for moves
/// and the game's mix, with nothing allocated.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerItemConfig))]
public class TweenOverheadBenchmarks
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    private GameEngine _engine = null!;
    private BareItem[] _bare = null!;
    private float[] _floats = null!;
    private Transform[] _transforms = null!;
    private Material[] _materials = null!;
    private TailLike[] _tails = null!;
    private PlainTarget[] _plain = null!;

    /// <summary>
    /// "Float": float tweens through a getter and setter, OutQuad. "Move": transform moves to a world point.
    /// "Mix": what a board in play runs: LED flights, tail wiggles (float with an update callback), emission
    /// flickers (a material's named colour), scale bumps and the board's tilt.
    /// </summary>
    [Params("Float", "Move", "Mix")]
    public string Workload { get; set; } = "Float";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _bare = new BareItem[Count];
        _floats = new float[Count];
        _transforms = new Transform[Count];
        _materials = new Material[Count];
        _tails = new TailLike[Count];
        _plain = new PlainTarget[Count];
        for (var i = 0; i < Count; i++)
        {
            var kind = Kind(i);
            // Only what the item animates is made, so the tweens lie in memory as a game's would, not strewn among
            // objects nobody touches.
            var transform = kind is ItemKind.Move or ItemKind.Scale or ItemKind.Rotate ? new SceneObject($"o{i}").Transform : null!;
            var material = kind == ItemKind.Flicker ? new Material() : null!;
            var tail = kind == ItemKind.Wiggle ? new TailLike() : null!;
            _transforms[i] = transform;
            _materials[i] = material;
            _tails[i] = tail;
            _plain[i] = new PlainTarget();
            var duration = 0.5f + i % 7 * 0.1f;
            _bare[i] = new BareItem { Duration = duration, Kind = kind, End = i % 10 };
            // Endless loops keep the population steady from frame to frame.
            switch (kind)
            {
                case ItemKind.Float:
                    var index = i;
                    Tweens.To(() => _floats[index], v => _floats[index] = v, i % 10, duration).SetLoops(-1);
                    break;
                case ItemKind.Move:
                    transform.MoveTo(new Vector3(i % 10, 1, 2), duration).SetLoops(-1, LoopType.Yoyo);
                    break;
                case ItemKind.Wiggle:
                    Tweens.To(() => tail.Gravity.X, v => tail.Gravity = new Vector3(v, 0, 0), 4f, duration)
                        .SetTarget(tail).SetLoops(-1, LoopType.Yoyo).OnUpdate(tail.Touch);
                    break;
                case ItemKind.Flicker:
                    material.ColorTo(Color.White, Material.EmissionColorProperty, duration).SetLoops(-1);
                    break;
                case ItemKind.Scale:
                    transform.ScaleTo(1.2f, duration).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    transform.LocalRotateTo(new Vector3(-90f, 0f, 0f), duration).SetLoops(-1);
                    break;
            }
        }
        _engine.Tweens.Update(Frame, Frame);
        CheckRunning();
    }

    [GlobalCleanup]
    public void CheckRunning()
    {
        if (_engine.Tweens.Count != Count)
            throw new InvalidOperationException($"Benchmark set-up is wrong: {_engine.Tweens.Count} tweens alive, {Count} expected");
    }

    /// <summary>What a tween must do at the least: advance, ease, lerp, and write the value to a plain field (the item's own).</summary>
    [Benchmark(Baseline = true), PerItem(Count)]
    public void BareLoop()
    {
        var items = _bare.AsSpan();
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var value = Step(ref item);
            switch (item.Kind)
            {
                case ItemKind.Float: item.Value = value; break;
                case ItemKind.Flicker: item.Color = new Color(value, value, value, 1f); break;
                default: item.Vector = new Vector3(value, 1, 2); break;
            }
        }
    }

    /// <summary>The bare loop writing a plain field of an object of the item's own, as a tween writes to its target.</summary>
    [Benchmark, PerItem(Count)]
    public void BareLoopToObjects()
    {
        var items = _bare.AsSpan();
        var plain = _plain.AsSpan();
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var value = Step(ref item);
            var target = plain[i];
            switch (item.Kind)
            {
                case ItemKind.Float: target.Value = value; break;
                case ItemKind.Flicker: target.Color = new Color(value, value, value, 1f); break;
                default: target.Vector = new Vector3(value, 1, 2); break;
            }
        }
    }

    /// <summary>What every bare loop does before its write: advance the time, one OutQuad ease, one lerp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Step(ref BareItem item)
    {
        item.Elapsed += Frame;
        if (item.Elapsed >= item.Duration) item.Elapsed -= item.Duration;
        var x = 1f - item.Elapsed / item.Duration;
        var eased = 1f - x * x;
        return item.Start + (item.End - item.Start) * eased;
    }

    /// <summary>The bare loop writing through the engine's setters (a transform's position, a material's colour): what the write costs.</summary>
    [Benchmark, PerItem(Count)]
    public void BareLoopThroughSetters()
    {
        var items = _bare.AsSpan();
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            var value = Step(ref item);
            switch (item.Kind)
            {
                case ItemKind.Float: _floats[i] = value; break;
                case ItemKind.Move: _transforms[i].Position = new Vector3(value, 1, 2); break;
                case ItemKind.Wiggle: _tails[i].Gravity = new Vector3(value, 0, 0); break;
                case ItemKind.Flicker: _materials[i].EmissionColor = new Color(value, value, value, 1f); break;
                case ItemKind.Scale: _transforms[i].LocalScale = new Vector3(value); break;
                default: _transforms[i].LocalEulerAngles = new Vector3(value, 0, 0); break;
            }
        }
    }

    [Benchmark, PerItem(Count)]
    public void TweenFrame() => _engine.Tweens.Update(Frame, Frame);

    private ItemKind Kind(int i) => Workload switch
    {
        "Float" => ItemKind.Float,
        "Move" => ItemKind.Move,
        // Flights and flickers dominate while a board fills; the wiggles follow each flight.
        _ => (i % 8) switch
        {
            0 or 1 => ItemKind.Move,
            2 or 3 => ItemKind.Flicker,
            4 or 5 => ItemKind.Wiggle,
            6 => ItemKind.Scale,
            _ => ItemKind.Rotate,
        },
    };

    private enum ItemKind : byte { Float, Move, Wiggle, Flicker, Scale, Rotate }

    /// <summary>A plain object with one field of each kind a tween writes.</summary>
    private sealed class PlainTarget
    {
        public float Value;
        public Vector3 Vector;
        public Color Color;
    }

    private struct BareItem
    {
        public float Elapsed;
        public float Duration;
        public float Start;
        public float End;
        public ItemKind Kind;
        public float Value;
        public Vector3 Vector;
        public Color Color;
    }

    /// <summary>Stands in for an LED's tail: a gravity vector and a flag the update callback raises.</summary>
    private sealed class TailLike
    {
        public Vector3 Gravity;
        public bool Touched;

        public void Touch() => Touched = true;
    }
}
