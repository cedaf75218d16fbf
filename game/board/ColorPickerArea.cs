using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Where the in-game panel's colour-picker area is found. The level shows that area when it starts and the
/// spatula hides it when the sweep begins; with no area present both steps do nothing.
/// The screen that owns the area sets <see cref="Locate"/>.
/// </summary>
public static class ColorPickerArea
{
    public static Func<SceneObject?>? Locate { get; set; }

    public static void SetActive(bool active)
    {
        var area = Locate?.Invoke();
        if (EngineObject.Exists(area)) area!.SetActive(active);
    }
}
