using Game.Scripts.Audio;
using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Debugging;
using Game.Scripts.Scenery;
using Game.Scripts.Utility.Tutorials;
using Game.Scripts.Views.Debug;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;

namespace Game.Scripts.Scene;

/// <summary>
/// Builds the scene the game runs in: the level's scene, the screens, the level session with the level list, and
/// last the bootstrap, which loads the player data and opens the loading panel as it is created. The GM controller
/// is placed by the app before this.
/// </summary>
public static class GameSceneBuilder
{
    public static GameLoopScene Build(LevelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var level = LevelSceneBuilder.Build(content);
        var screens = BuildScreens(content, level);

        var sessionObject = new SceneObject(nameof(InGameController));
        sessionObject.SetActive(false);
        var session = sessionObject.AddComponent<InGameController>();
        session._levelList.AddRange(content.Names);
        sessionObject.SetActive(true);
        var keeper = new SceneObject(nameof(LevelInProgressKeeper)).AddComponent<LevelInProgressKeeper>();
        keeper.LevelFile = name => LevelList.IsValidName(name) ? Path.Combine(content.LevelsFolder, name + LevelFileParser.Extension) : null;

        BuildExtras(screens);
        // Placed inactive, so that its finale note is known before it wakes and loads the player data.
        var bootstrapObject = new SceneObject(nameof(GameController));
        bootstrapObject.SetActive(false);
        var bootstrap = bootstrapObject.AddComponent<GameController>();
        bootstrap._finaleNote = screens.FinaleNote;
        bootstrapObject.SetActive(true);
        return new GameLoopScene { Level = level, Screens = screens, Session = session, Bootstrap = bootstrap };
    }

    /// <summary>The screens over a level's scene, wired to it: the picker area and the gallery's pictures.</summary>
    internal static GameScreens BuildScreens(LevelContent content, LevelScene level)
    {
        var screens = ScreensBuilder.Build(content.Colors, level.ColorPickerBar);
        // The level and the spatula reach the picker area through the in-game panel from now on.
        ColorPickerArea.Locate = InGamePanel.FindColorPickerArea;
        if (screens.Gallery._gallery is { } gallery) gallery.PictureSource = name => GalleryPictures.Load(content, name);
        screens.Library = LibraryPanelBuilder.Build(screens.Panels, content);
        if (screens.Settings._credits is { } credits) credits.LevelsFolder = content.LevelsFolder;
        return screens;
    }

    /// <summary>The first-launch hints, the scenery and footage tools, and the debug console with its options.</summary>
    private static void BuildExtras(GameScreens screens)
    {
        // Over the in-game panel's colour bar, under any popup or overlay.
        var tutorials = TutorialOverlayBuilder.Build(screens.Canvas);
        tutorials.Transform.SiblingIndex = screens.Panels.Transform.SiblingIndex + 1;
        new SceneObject(nameof(FirstLaunchHints)).AddComponent<FirstLaunchHints>();
        DebugConsoleBuilder.Build();
        DebugOptions.OnStartup();
        GameDebugOptions.Register();
        SceneryBuilder.Build();
        SoundDirector.Create();
    }
}
