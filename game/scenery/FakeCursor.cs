using System.Numerics;
using Glowboard.Engine;

#pragma warning disable CA1050 // the design's name, which has no namespace
/// <summary>
/// A drawn cursor for footage: a UI image that follows the mouse in place of the system cursor. K and L step
/// through the cursor images, Space shows or hides the drawn one.
/// </summary>
public sealed class FakeCursor : Behaviour
{
    internal SceneObject[] _cursors = [];
    internal int currentCursor; // the design's name
    private bool _enabled;

    /// <summary>Whether the drawn cursor is shown (Space flips it).</summary>
    public bool IsShown => _enabled;

    protected override void OnEnable()
    {
        Input.CursorVisible = false;
        HideAll();
        ShowCurrent(true);
        _enabled = true;
    }

    protected override void OnDisable() => Input.CursorVisible = true;

    protected override void Update()
    {
        var mouse = Input.MousePosition;
        Transform.Position = new Vector3(mouse.X, mouse.Y, Transform.Position.Z);
        if (_cursors.Length == 0) return;
        if (Input.GetKeyDown(Key.K))
        {
            currentCursor = currentCursor <= 0 ? _cursors.Length - 1 : currentCursor - 1;
            HideAll();
            ShowCurrent(true);
        }
        else if (Input.GetKeyDown(Key.L))
        {
            currentCursor = currentCursor >= _cursors.Length - 1 ? 0 : currentCursor + 1;
            HideAll();
            ShowCurrent(true);
        }
        else if (Input.GetKeyDown(Key.Space))
        {
            Input.CursorVisible = _enabled;
            ShowCurrent(!_enabled);
            _enabled = !_enabled;
        }
    }

    private void HideAll()
    {
        foreach (var cursor in _cursors)
            if (Exists(cursor)) cursor.SetActive(false);
    }

    private void ShowCurrent(bool shown)
    {
        if (currentCursor >= 0 && currentCursor < _cursors.Length && Exists(_cursors[currentCursor])) _cursors[currentCursor].SetActive(shown);
    }
}
