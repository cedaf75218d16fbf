namespace Glowboard.Engine.Rendering;

/// <summary>Scene-wide rendering settings of the current engine.</summary>
public static class RenderSettings
{
    private static RenderWorld W => GameEngine.Current.Rendering;

    /// <summary>The scene's sky material.</summary>
    public static Material? Sky
    {
        get => W.Sky;
        set => W.Sky = value;
    }

    /// <summary>Soft light that reaches every surface from all around.</summary>
    public static Color AmbientLight
    {
        get => W.AmbientLight;
        set => W.AmbientLight = value;
    }
}
