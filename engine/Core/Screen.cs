/*
 * Forwards each read and write to the ScreenState of GameEngine.Current, looked up again on every
 * access, so no state is held here and a change of current engine shows at once.
 */
namespace Glowboard.Engine;

/// <summary>Static view of the current engine's screen.</summary>
public static class Screen
{
    private static ScreenState S => GameEngine.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static int WindowWidth => S.WindowWidth;
    public static int WindowHeight => S.WindowHeight;
    public static float Dpi => S.Dpi;

    public static bool FullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }

    public static void SetResolution(int width, int height) => S.SetResolution(width, height);
}
