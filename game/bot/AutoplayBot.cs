using System.Collections;
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Game.Scripts.Bot;

/// <summary>
/// Plays whatever level is on the board through the real pointer path: once the crossfade has uncovered it, it picks
/// each palette colour with a tap on its entry, then drags along every row that holds two or more empty sockets of
/// that colour and taps the rest; when the game-over panel offers its claim (or retry) button, it presses it.
/// Everything goes through a <see cref="SimulatedInput"/>, the platform's event system and the game's input
/// controller, exactly as a player's mouse would.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>How far the pointer moves per frame during a drag, as a share of the socket spacing on screen.</summary>
    private const float DragStepShare = 0.25f;
    private const int MaxRounds = 4;

    private SimulatedInput? _input;
    private LevelBehaviour? _playing;

    /// <summary>Levels the bot has finished placing LEDs in.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Presses of the game-over panel's claim or retry button.</summary>
    public int Claims { get; private set; }

    /// <summary>Makes the bot the input source and starts it; it plays every level that appears.</summary>
    public static AutoplayBot Start(SimulatedInput? input = null)
    {
        var bot = new SceneObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot._input = input ?? new SimulatedInput();
        Input.Source = bot._input;
        bot.StartCoroutine(bot.Play());
        return bot;
    }

    private IEnumerator Play()
    {
        while (true)
        {
            if (Covered())
            {
                yield return null;
                continue;
            }
            if (PayoutButton() is { } button)
            {
                yield return Tap(((RectTransform)button.Transform).ScreenRect.Center);
                Claims++;
                continue;
            }
            var level = FindObjectOfType<LevelBehaviour>();
            if (level is null || level == _playing || !Exists(level) || level.IsDestroyPending)
            {
                yield return null;
                continue;
            }
            _playing = level;
            // Let the sockets look at the picture first.
            for (var i = 0; i < 3; i++) yield return null;
            yield return PlayLevel(level);
            LevelsPlayed++;
        }
    }

    private IEnumerator PlayLevel(LevelBehaviour level)
    {
        for (var round = 0; round < MaxRounds && Exists(level) && EmptySockets(level).Count > 0; round++)
        {
            foreach (var color in level._usableColors.ToArray())
            {
                if (!EmptySockets(level).Exists(s => s._needLedColor == color)) continue;
                yield return PickColor(color);
                // The first round drags along rows; later rounds tap what a fast drag may have missed.
                if (round == 0)
                    foreach (var row in Rows(EmptySockets(level).FindAll(s => s._needLedColor == color)))
                        if (row.Count > 1) yield return DragAlong(row);
                foreach (var socket in EmptySockets(level).FindAll(s => s._needLedColor == color))
                    yield return Tap(ScreenPoint(socket));
            }
        }
    }

    /// <summary>A level change is under way: taps would land on the cover.</summary>
    private static bool Covered() => FindObjectOfType<CrossfadeBehaviour>() is { } cover && cover.SceneObject.ActiveInHierarchy;

    /// <summary>The game-over panel's live claim or retry button, when the panel shows one.</summary>
    private static Button? PayoutButton()
    {
        var panel = FindObjectOfType<GameOverPanel>();
        if (panel is null) return null;
        foreach (var button in new[] { panel._regularClaimButton, panel._regularRetryButton })
            if (button is not null && button.SceneObject.ActiveInHierarchy && button.IsInteractable()) return button;
        return null;
    }

    private IEnumerator PickColor(LedColor color)
    {
        var entry = UIColorSwitcher.Instance?.ActiveEntries.FirstOrDefault(e => e.GetLedColor() == color && e.SceneObject.ActiveInHierarchy);
        if (entry?.Transform is not RectTransform rect) yield break;
        yield return Tap(rect.ScreenRect.Center);
    }

    private IEnumerator Tap(Vector2 point)
    {
        _input!.Press(point).NextFrame().NextFrame().Release(point).NextFrame();
        yield return Drain();
    }

    private IEnumerator DragAlong(List<SocketBehaviour> row)
    {
        var from = ScreenPoint(row[0]);
        var to = ScreenPoint(row[^1]);
        var spacing = row.Count > 1 ? Vector2.Distance(from, to) / (row.Count - 1) : 1f;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / MathF.Max(1f, spacing * DragStepShare)));
        _input!.Press(from).NextFrame().NextFrame().DragTo(to, steps).NextFrame().NextFrame().Release(to).NextFrame();
        yield return Drain();
    }

    private IEnumerator Drain()
    {
        while (_input!.PendingFrames > 0) yield return null;
        // One more frame so the last position is seen by a physics step.
        yield return null;
        yield return null;
    }

    private static List<SocketBehaviour> EmptySockets(LevelBehaviour level) =>
        level.GetComponentsInChildren<SocketBehaviour>().FindAll(s => Exists(s) && !s.IsDestroyPending && s.isEmpty());

    /// <summary>The sockets grouped by board row (by their depth), each row from left to right.</summary>
    private static IEnumerable<List<SocketBehaviour>> Rows(List<SocketBehaviour> sockets) =>
        sockets.GroupBy(s => MathF.Round(s.Transform.Position.Z * 100f))
            .Select(g => g.OrderBy(s => s.Transform.Position.X).ToList());

    private static Vector2 ScreenPoint(SocketBehaviour socket)
    {
        var camera = Camera.Main;
        if (camera is null) return Vector2.Zero;
        var p = camera.WorldToScreenPoint(socket.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
