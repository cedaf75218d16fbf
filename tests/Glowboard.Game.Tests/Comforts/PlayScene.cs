using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using Glowboard.Game.Tests.Flow;
using ZantoNavigation;

namespace Glowboard.Game.Tests.Comforts;

/// <summary>
/// The whole game as the app builds it, played past the loading screen into its first level (the first level given),
/// with the back button's clock following the host's manual clock. Input goes through the simulated pointer and keys.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    /// <summary>Three colours, numbered RED 1, GREEN 2, BLUE 3: three red, two green and three blue sockets.</summary>
    public const string Trio = """
        title: Trio
        colors: RED GREEN BLUE
        legend:
          R = #E53935
          G = #43A047
          B = #29B6F6
        picture:
          RGBR
          RBGB
        """;

    /// <summary>Two sockets, RED 1 and GREEN 2: the smallest picture a level can be.</summary>
    public const string Duo = """
        title: Duo
        colors: RED GREEN
        legend:
          R = #E53935
          G = #43A047
        picture:
          RG
        """;

    private readonly TimeProvider _clockWas;

    public PlayScene(params (string Name, string Text)[] levels) : this(null, levels) { }

    /// <summary>A launch that keeps its preferences in <paramref name="prefsFile"/>, as the next launch of the same install.</summary>
    public PlayScene(string? prefsFile, params (string Name, string Text)[] levels)
    {
        Loop = new LoopScene(prefsFile, levels.Length == 0 ? [("trio", Trio)] : levels);
        _clockWas = NavigationClock.Provider;
        NavigationClock.Provider = new HostClock(Loop.Host);
        Loop.OpenGate();
        Loop.Until(() => Loop.ActivePanel == GameContentTypes.InGamePanel && !Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the first level");
        Host.Frames(3);
    }

    public LoopScene Loop { get; }
    public Glowboard.Engine.Testing.TestHost Host => Loop.Host;
    public SimulatedInput Input => Loop.Input;
    public LevelScene Level => Loop.Scene.Level;
    public LevelBehaviour Current => Loop.Scene.Session.CurrentLevel!;
    public BoardCameraFit View => Level.View;
    public PaletteCounts Counts => Level.Counts;
    public string? ActivePanel => Loop.ActivePanel;

    public List<SocketBehaviour> Sockets() =>
        Current.GetComponentsInChildren<SocketBehaviour>().FindAll(s => !s.SceneObject.IsDestroyPending);

    public List<SocketBehaviour> Empty(LedColor color) => Sockets().FindAll(s => s.isEmpty() && s._needLedColor == color);

    public UILedData Entry(LedColor color) => Level.Picker.ActiveEntries.First(e => e.GetLedColor() == color);

    /// <summary>A key pressed for one frame, then a few frames for what it starts.</summary>
    public void Key(Key key, int frames = 3)
    {
        Input.KeyPress(key).NextFrame();
        Run(frames);
    }

    /// <summary>Shift+Tab: Shift held around a Tab press.</summary>
    public void ShiftTab()
    {
        Input.KeyDown(Glowboard.Engine.Key.LeftShift).NextFrame().KeyPress(Glowboard.Engine.Key.Tab).NextFrame().KeyUp(Glowboard.Engine.Key.LeftShift).NextFrame();
        Run();
    }

    public Vector2 ScreenPoint(SocketBehaviour socket)
    {
        var p = Level.Camera.WorldToScreenPoint(socket.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Tap(Vector2 point)
    {
        Input.Press(point).NextFrame().NextFrame().Release(point).NextFrame();
        Run();
    }

    public void Tap(SocketBehaviour socket) => Tap(ScreenPoint(socket));

    public void Click(Button button) => Tap(((RectTransform)button.Transform).ScreenRect.Center);

    /// <summary>The wheel turned with the pointer resting at a screen point.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Input.MoveTo(at).NextFrame().Scroll(notches).NextFrame();
        Run(2);
    }

    /// <summary>A drag with another button than the left one.</summary>
    public void ButtonDrag(int button, Vector2 from, Vector2 to, int steps = 6)
    {
        Input.Press(from, button).NextFrame().DragTo(to, steps).NextFrame().Release(to, button).NextFrame();
        Run();
    }

    /// <summary>Steps until the scripted input has been read and a few frames more; a game that quit reads no more.</summary>
    public void Run(int extraFrames = 4)
    {
        while (Input.PendingFrames > 0 && !Host.Engine.HasQuit) Host.Step();
        if (!Host.Engine.HasQuit) Host.Frames(extraFrames);
    }

    public void Dispose()
    {
        NavigationClock.Provider = _clockWas;
        Time.TimeScale = 1f;
        Loop.Dispose();
    }

    /// <summary>UTC that follows the host's manual real-time clock.</summary>
    /// <remarks>Each scene starts a day after the last, so a back press armed in an earlier scene is long past.</remarks>
    private sealed class HostClock(Glowboard.Engine.Testing.TestHost host) : TimeProvider
    {
        private static int _scenes;
        private readonly DateTimeOffset _anchor = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).AddDays(Interlocked.Increment(ref _scenes));

        public override DateTimeOffset GetUtcNow() => _anchor + TimeSpan.FromSeconds(host.Time.RealtimeSinceStartupAsDouble);
    }
}
