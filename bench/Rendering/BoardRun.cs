using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// One full synthetic board played through the game's own objects: every socket but one is lit, the pointer is held
/// and dragged over the board, the last socket is tapped, and the sweep, the tilt and the confetti follow.
/// In the window the frames run in real time; headless they are 1/60 s frames as fast as the processor goes.
/// </summary>
internal sealed class BoardRun
{
    private const double HeadlessFrame = 1.0 / 60.0;
    private const int WarmUp = 20;

    private readonly GameEngine _engine;
    private readonly RaylibHost? _host;
    private readonly ScriptedPointer _pointer = new();
    private readonly Func<bool> _frame;
    private readonly Func<(int, int, bool)> _counts;
    private bool _completed;

    private readonly LevelScene _scene;

    private BoardRun(GameEngine engine, RaylibHost? host, LevelScene scene)
    {
        _engine = engine;
        _scene = scene;
        _host = host;
        _frame = host is null ? Tick : host.RunFrame;
        _counts = host is null ? static () => (0, 0, false) : () => (host.LastTriangles, host.LastDrawCalls, host.LastFrameFromCache);
    }

    public List<PhaseMeter> Phases { get; } = new();

    public static BoardRun Play(GameEngine engine, RaylibHost? host, LevelScene scene, LevelDefinition definition, int dragFrames, string? screenshot, (int Width, int Height)? resizeTo)
    {
        var run = new BoardRun(engine, host, scene);
        run.PlayBoard(definition, dragFrames, screenshot, resizeTo);
        return run;
    }

    private bool Tick()
    {
        _engine.Tick(HeadlessFrame);
        return true;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _frame();
    }

    /// <summary>Time to build and instantiate the level's template and initialize it.</summary>
    public TimeSpan LevelMade { get; private set; }

    /// <summary>How much of <see cref="LevelMade"/> the collector paused the program for.</summary>
    public TimeSpan LevelMadeCollecting { get; private set; }

    private PhaseMeter Phase(string name, bool steady, int warmUp = WarmUp)
    {
        var meter = new PhaseMeter(name, steady, warmUp);
        Phases.Add(meter);
        return meter;
    }

    private void PlayBoard(LevelDefinition definition, int dragFrames, string? screenshot, (int Width, int Height)? resizeTo)
    {
        _engine.Input.Source = _pointer;
        var pauses = GC.GetTotalPauseDuration();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var levelObject = EngineObject.Instantiate(LevelTemplateBuilder.Build(definition));
        var level = levelObject.GetComponent<LevelBehaviour>()!;
        level.Initialize(null);
        LevelMade = clock.Elapsed;
        LevelMadeCollecting = GC.GetTotalPauseDuration() - pauses;
        LevelBehaviour.Completed += OnCompleted;
        try
        {
            // The sockets look at the picture in their first frame: the longest frame of the level's start.
            var start = Phase("start", steady: false, warmUp: 0);
            for (var i = 0; i < 5; i++) start.Frame(_frame, _counts);
            // The empty board: the sockets' rings and numbers with nothing over them.
            if (screenshot is not null) _host?.Screenshot(screenshot.Replace(".png", "-empty.png", StringComparison.Ordinal));
            var sockets = level.GetComponentsInChildren<SocketBehaviour>();
            var last = sockets[^1];
            // The drag fills the sockets of one colour, the last socket's excepted; every other socket is lit at
            // once, and the flights and flickers end (about 2 s).
            var dragColor = level._usableColors.First(c => c != last._needLedColor);
            LightWhere(level, _scene, s => s != last && s._needLedColor != dragColor);
            RunFor(2.5);

            PickColor(dragColor);
            RunFor(0.3);
            var camera = Camera.Main!;
            // The pointer goes from one empty socket of the picked colour to the next, as a player's drag does,
            // three frames to each; between them it crosses sockets of other colours, which take nothing.
            var targets = sockets.Where(s => s != last && s._needLedColor == dragColor)
                .Select(s => Screen(camera, s.Transform.Position))
                .OrderBy(p => MathF.Round(p.Y / 4f)).ThenBy(p => p.X).ToArray();
            _pointer.Position = targets[0];
            _pointer.Held = true;
            // Each LED placed is a new object, so the drag is not a phase that must allocate nothing.
            var drag = Phase("drag", steady: false);
            var filledBefore = level.FilledSockets;
            for (var i = 0; i < dragFrames; i++)
            {
                var here = targets[i / 3 % targets.Length];
                var next = targets[(i / 3 + 1) % targets.Length];
                _pointer.Position = Vector2.Lerp(here, next, i % 3 / 3f);
                drag.Frame(_frame, _counts);
            }
            _pointer.Held = false;
            Run(3);
            DragPlaced = level.FilledSockets - filledBefore;
            if (DragPlaced == 0) throw new InvalidOperationException("The drag placed no LED.");

            // What the drag left empty is lit too: the whole board but the last socket, standing still.
            LightWhere(level, _scene, s => s != last && s.isEmpty());
            RunFor(2.5);
            if (screenshot is not null) _host?.Screenshot(screenshot.Replace(".png", "-idle.png", StringComparison.Ordinal));
            var idle = Phase("idle", steady: true);
            for (var i = 0; i < dragFrames; i++) idle.Frame(_frame, _counts);
            if (resizeTo is { } to && _host is not null) Resize(to);

            PickColor(last._needLedColor);
            RunFor(0.3);
            _pointer.Position = Screen(camera, last.Transform.Position);
            Run(2);
            _pointer.Held = true;
            Run(3);
            _pointer.Held = false;
            Run(2);
            if (level.FilledSockets < level.SocketAmount)
                throw new InvalidOperationException($"The last socket was not filled ({level.FilledSockets} of {level.SocketAmount}).");

            var board = level._board!.Transform;
            var sweepStart = _engine.Time.UnscaledTimeAsDouble;
            // The last LED's flight, wiggle and flicker make their chained tweens in the sweep's first two seconds:
            // new objects, so those frames are shown apart and the steady sweep is what follows.
            RunPhase(Phase("sweep-led", steady: false), 2.2, () => Tweens.IsTweening(board));
            var sweep = Phase("sweep", steady: true);
            var shot = screenshot is null ? null : screenshot.Replace(".png", "-sweep.png", StringComparison.Ordinal);
            RunPhase(sweep, 40, () =>
            {
                if (shot is not null && _engine.Time.UnscaledTimeAsDouble - sweepStart > 4)
                {
                    _host?.Screenshot(shot);
                    shot = null;
                }
                return Tweens.IsTweening(board);
            });
            RunPhase(Phase("tilt", steady: false), 10, () => _completed);
            RunPhase(Phase("confetti", steady: false), 2.5, static () => false);
        }
        finally
        {
            LevelBehaviour.Completed -= OnCompleted;
            EngineObject.Destroy(levelObject);
            Run(2);
        }
    }

    /// <summary>Lights the sockets of the level that <paramref name="which"/> picks, all at once.</summary>
    public static void LightWhere(LevelBehaviour level, LevelScene scene, Func<SocketBehaviour, bool> which)
    {
        foreach (var socket in level.GetComponentsInChildren<SocketBehaviour>())
        {
            if (!which(socket)) continue;
            socket.SpawnLed(scene.LedTemplates[socket._needLedColor], socket.Transform.Position + Vector3.UnitY);
            level.FillSocket();
        }
    }

    /// <summary>LEDs the drag placed.</summary>
    public int DragPlaced { get; private set; }

    /// <summary>
    /// The window grows to the given size while the lit board idles (as a player maximises it on a 4K screen), and
    /// back: every frame of it is measured, its longest frame and the memory after it are what count.
    /// </summary>
    private void Resize((int Width, int Height) to)
    {
        var (width, height) = (_engine.Screen.WindowWidth, _engine.Screen.WindowHeight);
        var meter = Phase($"{to.Width}x{to.Height}", steady: false, warmUp: 0);
        Raylib_cs.Raylib.SetWindowSize(to.Width, to.Height);
        for (var i = 0; i < 90; i++) meter.Frame(_frame, _counts);
        var shown = (_engine.Screen.WindowWidth, _engine.Screen.WindowHeight);
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 30; i++) meter.Frame(_frame, _counts);
        ResizeNote = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the window grew to {shown.Item1}x{shown.Item2} and back; managed heap after it {GC.GetTotalMemory(false) / 1048576.0:F0} MiB, process peak {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB");
    }

    /// <summary>What the resize phase saw, when there was one.</summary>
    public string? ResizeNote { get; private set; }

    /// <summary>Measures frames for at most the given seconds of game time, or until the phase is over.</summary>
    private void RunPhase(PhaseMeter meter, double seconds, Func<bool> over)
    {
        var until = _engine.Time.UnscaledTimeAsDouble + seconds;
        while (_engine.Time.UnscaledTimeAsDouble < until && !over())
        {
            meter.Frame(_frame, _counts);
            // The frame that ended the phase (the end trigger starting the tilt) belongs to the next one.
            if (over()) meter.MoveLastFrameOut();
        }
    }

    private void RunFor(double seconds)
    {
        var until = _engine.Time.UnscaledTimeAsDouble + seconds;
        while (_engine.Time.UnscaledTimeAsDouble < until) _frame();
    }

    private void OnCompleted(bool success) => _completed = true;

    private static void PickColor(LedColor color)
    {
        var picker = UIColorSwitcher.Instance!;
        var entries = picker.ActiveEntries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].GetLedColor() != color) continue;
            picker.ColorSwitch(i);
            return;
        }
        throw new InvalidOperationException($"The palette has no {color}.");
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
