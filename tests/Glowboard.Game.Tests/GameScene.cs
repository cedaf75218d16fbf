using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Game.Scripts.Helpers;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests;

/// <summary>The level's scene built as the game builds it, over a throw-away <see cref="ContentFolder"/>.</summary>
internal sealed class GameScene : IDisposable
{
    private readonly ContentFolder _content;

    public GameScene(params (string Name, string Text)[] levels)
    {
        _content = new ContentFolder(levels);
        SocketBehaviour.ResetLastSpawned();
        InputController.ResetStatics();
        Host = new TestHost();
        Host.Engine.Screen.SetWindowSize(1280, 720);
        Input = new SimulatedInput();
        Glowboard.Engine.Input.Source = Input;
        Scene = LevelSceneBuilder.Build(new LevelContent(_content.Root));
        LevelBehaviour.Completed += OnCompleted;
        Host.Step();
    }

    /// <summary>Every level completion reported while this scene lives: its result and the real time it came at.</summary>
    public List<(bool Success, double At)> Completions { get; } = [];

    /// <summary>The results of <see cref="Completions"/>, in order.</summary>
    public List<bool> Results => Completions.ConvertAll(c => c.Success);

    private void OnCompleted(bool success) => Completions.Add((success, Host.Time.RealtimeSinceStartupAsDouble));

    public TestHost Host { get; }
    public SimulatedInput Input { get; }
    public LevelScene Scene { get; }
    public LevelBehaviour? Level { get; private set; }

    /// <summary>Creates the level from its template, starts it and lets its sockets sample the picture.</summary>
    public LevelBehaviour StartLevel(string name, Action<SceneObject>? beforeFirstFrame = null)
    {
        var template = Resources.Load(LevelTemplateBuilder.ResourcePrefix + name) ?? throw new InvalidOperationException($"no level {name}");
        var instance = EngineObject.Instantiate(template);
        beforeFirstFrame?.Invoke(instance);
        Level = instance.GetComponent<LevelBehaviour>()!;
        Level.Initialize(null);
        Host.Frames(3);
        return Level;
    }

    public List<SocketBehaviour> Sockets() =>
        Level!.GetComponentsInChildren<SocketBehaviour>().FindAll(s => !s.SceneObject.IsDestroyPending);

    public SocketBehaviour Socket(int column, int row) =>
        Sockets().Single(s => s.SceneObject.Name.StartsWith($"Socket_{column}_{row}->", StringComparison.Ordinal));

    public Vector2 ScreenPoint(SocketBehaviour socket)
    {
        var p = Scene.Camera.WorldToScreenPoint(socket.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps the palette entry of a colour through the pointer path.</summary>
    public void Pick(LedColor color)
    {
        var entry = Scene.Picker.ActiveEntries.First(e => e.GetLedColor() == color);
        var point = ((RectTransform)entry.Transform).ScreenRect.Center;
        Input.Press(point).NextFrame().Release(point).NextFrame();
        Run();
    }

    public void Tap(SocketBehaviour socket)
    {
        var point = ScreenPoint(socket);
        Input.Press(point).NextFrame().NextFrame().Release(point).NextFrame();
        Run();
    }

    /// <summary>Steps until the scripted input has been read, and a few frames more for the physics step.</summary>
    public void Run(int extraFrames = 4)
    {
        while (Input.PendingFrames > 0) Host.Step();
        Host.Frames(extraFrames);
    }

    public void Dispose()
    {
        LevelBehaviour.Completed -= OnCompleted;
        Host.Dispose();
        _content.Dispose();
    }
}
