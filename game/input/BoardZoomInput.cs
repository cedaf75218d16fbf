using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Scene;
using Glowboard.Engine;

namespace Game.Scripts.Helpers;

/// <summary>
/// Zoom and pan for big boards during play: the wheel zooms toward the pointer, a right- or middle-button drag pans,
/// Home or a double right-click shows the whole board again. A new level, the end-of-level reveal and help for a
/// socket out of sight move the view as well. The left button stays the finger that places LEDs.
/// </summary>
public sealed class BoardZoomInput : Behaviour
{
    public const float ZoomPerNotch = 1.25f;
    public const double DoubleClickSeconds = 0.4;
    public const float DoubleClickSlop = 6f;
    public const int RightButton = 1;
    public const int MiddleButton = 2;

    internal BoardCameraFit? _view;
    internal PaletteCounts? _counts;

    private double _lastRightClick = double.NegativeInfinity;
    private Vector2 _lastRightClickAt;
    private Vector2 _lastPointer;
    private bool _panning;

    protected override void OnEnable()
    {
        LevelBehaviour.Started += OnLevelStarted;
        SocketHelp.Pointed += OnHelpPointed;
        if (_counts is not null) _counts.AllLit += OnAllLit;
    }

    protected override void OnDisable()
    {
        LevelBehaviour.Started -= OnLevelStarted;
        SocketHelp.Pointed -= OnHelpPointed;
        if (_counts is not null) _counts.AllLit -= OnAllLit;
    }

    protected override void Update()
    {
        if (_view is null) return;
        var pointer = Input.MousePosition;
        var held = Input.GetMouseButton(RightButton) || Input.GetMouseButton(MiddleButton);
        // Once every socket is lit the whole board shows for the reveal, and stays so.
        if (!GameKeys.IsPlaying() || _counts?.AllSocketsLit == true)
        {
            _panning = false;
            _lastPointer = pointer;
            return;
        }
        if (Input.GetKeyDown(Key.Home)) _view.ShowWholeBoard();
        if (Input.GetMouseButtonDown(RightButton)) RightClicked(pointer);
        var scroll = Input.MouseScrollDelta;
        if (scroll != 0) TakeSpacing();
        if (scroll != 0) _view.ZoomAt(pointer, MathF.Pow(ZoomPerNotch, scroll));
        if (held && _panning && pointer != _lastPointer) _view.PanBy(_lastPointer, pointer);
        _panning = held;
        _lastPointer = pointer;
    }

    private void RightClicked(Vector2 pointer)
    {
        double now = Time.RealtimeSinceStartup;
        if (now - _lastRightClick < DoubleClickSeconds && Vector2.Distance(pointer, _lastRightClickAt) <= DoubleClickSlop)
        {
            _view?.ShowWholeBoard();
            _lastRightClick = double.NegativeInfinity;
            return;
        }
        _lastRightClick = now;
        _lastRightClickAt = pointer;
    }

    private void OnLevelStarted() => _view?.ShowWholeBoard(animate: false);

    private void OnAllLit() => _view?.ShowWholeBoard();

    private void OnHelpPointed(SocketBehaviour socket)
    {
        if (_view is null) return;
        TakeSpacing();
        _view.BringIntoView(socket.Transform.Position);
    }

    /// <summary>How close the view may come depends on the level's socket spacing.</summary>
    private void TakeSpacing()
    {
        if (_view is null || _counts is null || _counts.Sockets.Count == 0) return;
        var socket = _counts.Sockets[0];
        if (Exists(socket)) _view.SocketSpacing = MathF.Abs(socket.Transform.LossyScale.X);
    }
}
