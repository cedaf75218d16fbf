using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Controllers;

/// <summary>
/// Keyboard tools for recording footage: one key cycles the sky, one shows or hides a hand marker, one cycles
/// the table backgrounds.
/// </summary>
public sealed class CreativeController : Behaviour
{
    internal List<Material> _skyboxList = new();
    internal SceneObject? _handIndicator;
    internal Key _skyboxKeyCode = Key.F1;
    internal Key _handIndicatorCode = Key.F2;
    internal Key _woodenBackgroundKeyCode = Key.F3;
    private int _skyboxIndex;

    /// <summary>The sky last chosen from the list.</summary>
    public int SkyboxIndex => _skyboxIndex;

    protected override void Update()
    {
        if (Input.GetKeyDown(_skyboxKeyCode) && _skyboxList.Count > 0)
        {
            _skyboxIndex = (_skyboxIndex + 1) % _skyboxList.Count;
            RenderSettings.Sky = _skyboxList[_skyboxIndex];
        }
        if (Input.GetKeyDown(_handIndicatorCode) && Exists(_handIndicator))
            _handIndicator!.SetActive(!_handIndicator.ActiveSelf);
        if (Input.GetKeyDown(_woodenBackgroundKeyCode))
            BackgroundController.Instance?.ChangeWoodenBackground();
    }
}
