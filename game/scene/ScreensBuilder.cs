/*
 * Creates the game's screen objects in code and connects them to the components that run them.
 * Build makes the managers and the panels on one canvas, adds the praise word and the navigation,
 * then makes the crossfade and the coin counter on canvases of their own, and returns everything
 * in a GameScreens. The private methods each build one part, writing the created objects straight
 * into the fields of the panel or element concerned. Some links join parts built at different
 * times, such as the flying coins and the counter's coin, so Build sets those once both ends
 * exist. The loading, main menu, gallery and settings panels need nothing from the later steps.
 */
using System.Numerics;
using Game.Scripts.Audio;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Scripts.Views.Elements;
using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Panels;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using ZantoNavigation.Models;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Places the game's screens as the scene editor would: the panel, popup and overlay managers with the loading,
/// in-game, game-over, main-menu, gallery and settings panels as inactive views under "Default", the praise word, the coin counter in the top
/// right corner above everything, and the crossfade. Layout is in canvas units of a 1280x720 window.
/// </summary>
internal static class ScreensBuilder
{
    /// <summary>
    /// The three canvas orders decide what covers what: the crossfade at 100 hides the panels at
    /// 20, while the counter at 110 stays visible over the cover.
    /// </summary>
    public const int ScreensOrder = 20;
    public const int CrossfadeOrder = 100;
    public const int CounterOrder = 110;
    /// <summary>
    /// Number of coin objects made up front for the flight; all of them are created hidden in
    /// BuildGameOver.
    /// </summary>
    public const int FlyingCoins = 10;

    private static readonly Color Night = new(0.09f, 0.1f, 0.2f);
    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color Mist = new(0.7f, 0.74f, 0.9f);
    private static readonly Color Gold = new(1f, 0.84f, 0.26f);
    private static readonly Color Go = new(0.22f, 0.74f, 0.45f);
    private static readonly Color Retry = new(0.98f, 0.55f, 0.2f);
    private static readonly Shadow CardShadow = new(new Color(0, 0, 0, 0.35f), new Vector2(0, -8), 24f);

    /// <summary>
    /// The order of steps matters: siblings made later are drawn on top, and the links set along
    /// the way need both of their objects. The colour bar is built elsewhere and only passed on to
    /// the in-game panel.
    /// </summary>
    public static GameScreens Build(LedColorConfig colors, SceneObject colorPickerBar)
    {
        var canvas = Canvas("ScreensCanvas", ScreensOrder);
        var panelRoot = Fill("Panels", canvas);
        var panels = panelRoot.AddComponent<PanelManager>();

        var loading = View<LoadingPanel>(panels, panelRoot, GameContentTypes.LoadingPanel);
        BuildLoading(loading.SceneObject, colors);
        var inGame = View<InGamePanel>(panels, panelRoot, GameContentTypes.InGamePanel);
        BuildInGame(inGame, colorPickerBar);
        var gameOver = View<GameOverPanel>(panels, panelRoot, GameContentTypes.GameOverPanel);
        var coins = BuildGameOver(gameOver);
        var mainMenu = View<MainMenuPanel>(panels, panelRoot, CommonContentTypes.MainMenuPanel);
        MainMenuBuilder.Build(mainMenu);
        var gallery = View<GalleryPanel>(panels, panelRoot, GameContentTypes.GalleryPanel);
        GalleryPanelBuilder.Build(gallery);
        var settings = View<SettingsPanel>(panels, panelRoot, GameContentTypes.SettingsPanel);
        SettingsPanelBuilder.Build(settings);
        // Runs after the three builders, so that the buttons already exist under the roots handed
        // over.
        foreach (var menuPanel in new PanelView[] { mainMenu, gallery, settings }) MenuButtonSounds.Attach(menuPanel.SceneObject);
        new SceneObject(nameof(GalleryRecorder)).AddComponent<GalleryRecorder>();

        // Above the panels, so the word pops over the game-over card; it has started long before it is shot.
        var praise = BuildPraiseWord(canvas);
        // Set here and not in BuildGameOver because the word is made only after all panels, which
        // is what puts it above them.
        gameOver._praiseWord = praise;
        // The placement component was added to the panel's root by BuildGameOver, so the lookup
        // relies on that call having run.
        gameOver.GetComponent<GameOverCardPlacement>()!._praiseWord = (RectTransform)praise.Transform;

        var popups = Fill("Popups", canvas).AddComponent<PopupManager>();
        var overlays = Fill("Overlays", canvas).AddComponent<OverlayManager>();
        // Navigation lives on an object outside the canvas and receives all three managers; only
        // the panel manager has views registered here.
        var nav = new SceneObject("Navigation").AddComponent<Nav>();
        nav.PanelManager = panels;
        nav.PopupManager = popups;
        nav.OverlayManager = overlays;

        var crossfade = BuildCrossfade(out var finaleNote);
        var currency = BuildCounter(out var counterCoin);
        // The flight starts at the game-over card's coin and ends at the counter's, which exists
        // only after BuildCounter has run.
        coins._targetPosition = counterCoin;

        return new GameScreens
        {
            Canvas = canvas,
            Panels = panels,
            Popups = popups,
            Overlays = overlays,
            Loading = loading,
            InGame = inGame,
            GameOver = gameOver,
            MainMenu = mainMenu,
            Gallery = gallery,
            Settings = settings,
            Currency = currency,
            Coins = coins,
            PraiseWord = praise,
            Crossfade = crossfade,
            FinaleNote = finaleNote,
        };
    }

    /// <summary>An inactive, full-screen view defined under its content type.</summary>
    private static T View<T>(PanelManager manager, SceneObject root, string contentType) where T : ContentBase, new()
    {
        var obj = Fill(contentType, root);
        // Switched off before the component is added, so the view is never attached to an active
        // object and stays hidden until something opens it.
        obj.SetActive(false);
        var view = obj.AddComponent<T>();
        // The content type is both the object's name and the key the view is found by. A second
        // view with the same type would replace the first under that key. The default variation
        // must already be present when the manager has just been added.
        manager.Variations[ContentManagerBase.DefaultVariation][contentType] = view;
        return view;
    }

    /// <summary>
    /// Fills the loading panel from top to bottom: LED row, title, tagline, then the dots with
    /// their caption. The opaque background also takes the pointer.
    /// </summary>
    private static void BuildLoading(SceneObject panel, LedColorConfig colors)
    {
        Paint(panel, Night, blocksPointer: true);

        // A row of glowing LEDs in the game's colours.
        var leds = Enum.GetValues<LedColor>();
        const float led = 30f, gap = 18f;
        // Total width of the row, with one gap fewer than LEDs. Eight LEDs would give 8 * 30 + 7 *
        // 18 = 366.
        var width = leds.Length * led + (leds.Length - 1) * gap;
        for (var i = 0; i < leds.Length; i++)
        {
            var colour = colors.Looks[leds[i]].Display;
            // Starts half an LED in from the row's left end and moves on by 48, so the row is
            // centred for any number of colours; with eight, the centres run from -168 to 168.
            var dot = Rect($"Led_{leds[i]}", panel, Center, new Vector2(led, led), new Vector2(-width / 2 + led / 2 + i * (led + gap), 150), Center);
            Paint(dot, colour, led / 2, new Shadow(colour.WithAlpha(0.8f), Vector2.Zero, 22f));
        }

        Label(Rect("Title", panel, Center, new Vector2(1000, 140), new Vector2(0, 45)), "Glowboard", 112, Color.White);
        Label(Rect("Tagline", panel, Center, new Vector2(1000, 50), new Vector2(0, -38)), "Light up every picture", 32, Mist, bold: false);

        var hint = Rect("ProgressHint", panel, Center, new Vector2(300, 90), new Vector2(0, -160));
        var loadingHint = hint.AddComponent<LoadingHint>();
        for (var i = 0; i < 3; i++)
        {
            // The three dots sit at x = -30, 0 and 30, and are added to the hint's list from left
            // to right.
            var dot = Rect($"Dot{i}", hint, new Vector2(0.5f, 1f), new Vector2(16, 16), new Vector2((i - 1) * 30, -14), Center);
            loadingHint._dots.Add(Paint(dot, Gold, 8));
        }
        Label(Rect("Text", hint, new Vector2(0.5f, 0f), new Vector2(300, 40), new Vector2(0, 18), Center), "Loading", 26, Mist, bold: false);
    }

    /// <summary>
    /// Makes the menu button and the level pill, and gives the panel its references, including the
    /// colour bar, which keeps its own parent.
    /// </summary>
    private static void BuildInGame(InGamePanel panel, SceneObject colorPickerBar)
    {
        // Top left, mirroring the coin counter: the board takes the middle of the screen from top to bottom.
        var menu = Rect("MenuButton", panel.SceneObject, new Vector2(0f, 1f), new Vector2(70, 70), new Vector2(24, -22));
        var menuLook = Paint(menu, new Color(1f, 1f, 1f, 0.94f), 35, new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 10f), blocksPointer: true);
        // Three bars at y = 10, 0 and -10 form the menu sign.
        for (var i = 0; i < 3; i++) Paint(Rect($"Bar{i}", menu, Center, new Vector2(30, 5), new Vector2(0, (1 - i) * 10)), Ink, 2.5f);
        var menuButton = menu.AddComponent<Button>();
        menuButton.TargetGraphic = menuLook;
        menuButton.OnClick += panel.OpenMainMenu;
        panel._menuButton = menuButton;
        // The x of 110 is the menu button's inset of 24 plus its width of 70 and a gap of 16, so
        // moving or resizing the button means adjusting this too.
        var pill = Rect("LevelPill", panel.SceneObject, new Vector2(0f, 1f), new Vector2(200, 70), new Vector2(110, -22));
        Paint(pill, new Color(1f, 1f, 1f, 0.94f), 35, new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 10f));
        // The number 1 is only a starting text; the panel keeps the label so that it can be
        // rewritten.
        panel._levelText = Label(Fill("LevelText", pill), InGamePanel.LevelPrefix + "1", 32, Ink);
        panel._levelPill = (RectTransform)pill.Transform;
        // Under the pill, left-aligned with it, so a long name grows away from the menu button.
        // A dark tag, so the mark reads on every level's sky.
        var mark = Rect("ReplayMark", pill, new Vector2(0f, 0f), new Vector2(200, 32), new Vector2(12, -8), new Vector2(0f, 1f));
        Paint(mark, new Color(Ink.R, Ink.G, Ink.B, 0.88f), 16);
        Label(Fill("Text", mark), InGamePanel.ReplayMarkText, 20, Gold);
        // Hidden at first; the panel holds the mark and can show it. As a child of the pill it
        // moves along with it.
        mark.SetActive(false);
        panel._replayMark = mark;
        panel._selectColorUI = colorPickerBar;
    }

    /// <summary>
    /// Builds one card with two layouts, victory and defeat, over a shared score row. Returns the
    /// coin animator because its target is not known yet; Build sets it later.
    /// </summary>
    private static MovingCoinAnimator BuildGameOver(GameOverPanel panel)
    {
        var root = panel.SceneObject;
        // Clear: the revealed picture beside the card is the reward, shown in its true colours. It still takes the pointer.
        Paint(root, Color.Clear, blocksPointer: true);
        var card = Rect("Card", root, Center, new Vector2(600, 430));
        Paint(card, Color.White, 40, CardShadow, blocksPointer: true);
        panel._card = card;
        // Sits on the root and moves nothing by itself here: it gets the card now and the praise
        // word from Build.
        root.AddComponent<GameOverCardPlacement>()._card = (RectTransform)card.Transform;

        // Both containers fill the same card and both are left active here, so the panel has to
        // choose between them through the references it gets below.
        var victory = Fill("VictoryContainer", card);
        panel._victoryHeading = Label(Rect("Heading", victory, new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -40)), GameOverPanel.VictoryHeading, 46, Ink);
        var claim = UiParts.Button("ClaimButton", victory, GameOverPanel.ClaimButtonText, Go, new Vector2(0.5f, 0f), new Vector2(300, 88), new Vector2(0, 80));
        claim.OnClick += panel.OnRegularClaimButtonClicked;

        var defeat = Fill("DefeatContainer", card);
        Label(Rect("Heading", defeat, new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -40)), "Not this time", 46, Ink);
        var retry = UiParts.Button("RetryButton", defeat, "RETRY", Retry, new Vector2(0.5f, 0f), new Vector2(300, 88), new Vector2(0, 80));
        retry.OnClick += panel.OnRegularRetryButtonClicked;

        // The score with its coin, shared by both layouts; the flight bursts out of that coin.
        var scoreRow = Rect("Score", card, Center, new Vector2(420, 110), new Vector2(0, 30));
        var scoreCoin = Coin("ScoreCoin", scoreRow, 72, new Vector2(0.5f, 0.5f), new Vector2(-95, 0));
        // Left-aligned from 105 - 150 = -45, so a longer score grows to the right, away from the
        // coin.
        panel._scoreText = Label(Rect("ScoreText", scoreRow, Center, new Vector2(300, 110), new Vector2(105, 0)), "0", 84, Ink, TextAnchor.MiddleLeft);

        // A child of the score coin with no size of its own, so the flying coins begin at that
        // coin's centre wherever the card is placed.
        var flight = Rect("MovingCoins", scoreCoin, Center, Vector2.Zero);
        var coins = flight.AddComponent<MovingCoinAnimator>();
        for (var i = 0; i < FlyingCoins; i++)
        {
            var coin = Coin($"Coin{i}", flight, 46, Center, Vector2.Zero);
            // The coins wait hidden, stacked on one spot, until the animator uses them.
            coin.SetActive(false);
            coins._coins.Add(coin);
        }

        panel._scoreRow = scoreRow;
        // Takes the same place as the score row, 30 above the card's centre, so only one of the
        // two should be visible at a time; the note starts hidden.
        var replayNote = Label(Rect("ReplayNote", card, Center, new Vector2(540, 60), new Vector2(0, 30)), GameOverPanel.ReplayNoteText, 30, new Color(0.42f, 0.44f, 0.54f), bold: false);
        replayNote.SceneObject.SetActive(false);
        panel._replayNote = replayNote.SceneObject;
        panel._victoryContainer = victory;
        panel._defeatContainer = defeat;
        panel._movingCoin = coins;
        panel._regularClaimButton = claim;
        panel._regularRetryButton = retry;
        return coins;
    }

    /// <summary>
    /// Makes the word's holder and its label, empty at first, and gives the element the list of
    /// words it can show.
    /// </summary>
    private static SuccessWordsElement BuildPraiseWord(SceneObject canvas)
    {
        // Reaches from 212 to 332 above the centre: just over the top edge of a centred card 430
        // high (215), and within the canvas's half height of 360.
        var holder = Rect("PraiseWord", canvas, Center, new Vector2(800, 120), new Vector2(0, 272));
        var element = holder.AddComponent<SuccessWordsElement>();
        element._successWord = Label(Fill("Word", holder), "", 92, Gold);
        element._successWords = ["Great!", "Excellent!", "Perfect!", "Amazing!", "Very good!"];
        return element;
    }

    /// <summary>
    /// Builds the counter on its own canvas and also hands out its coin icon, which Build uses as
    /// the target of the coin flight.
    /// </summary>
    private static CurrencyElement BuildCounter(out SceneObject coinIcon)
    {
        var canvas = Canvas("CoinCounterCanvas", CounterOrder);
        var holder = Rect("CoinCounter", canvas, Vector2.One, new Vector2(210, 70), new Vector2(-24, -22));
        // The visible bar is a child of the fixed holder, so it can be moved while the holder and
        // the two markers stay where they are.
        var bar = Rect("CoinBar", holder, Center, new Vector2(210, 70), Vector2.Zero, Center);
        Paint(bar, new Color(0.08f, 0.09f, 0.16f, 0.72f), 35, new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 10f));
        // Part of the bar, so the flight's target moves along whenever the bar does.
        coinIcon = Coin("CoinIcon", bar, 54, new Vector2(0f, 0.5f), new Vector2(36, 0));
        // The amount reads on from the coin; up to nine digits fit.
        var amount = Label(Rect("Amount", bar, new Vector2(0f, 0.5f), new Vector2(136, 70), new Vector2(72, 0), new Vector2(0f, 0.5f)), "0", 36, Color.White, TextAnchor.MiddleLeft);

        var element = holder.AddComponent<CurrencyElement>();
        element._currencyText = amount;
        element._coinContainer = bar;
        // The markers are empty points one slide distance to the left and right of the holder's
        // centre. They are siblings of the bar, so moving the bar does not shift them.
        element._tweenLeftParent = Rect("LeftMarker", holder, Center, Vector2.Zero, new Vector2(-CurrencyElement.SlideDistance, 0));
        element._tweenRightParent = Rect("RightMarker", holder, Center, Vector2.Zero, new Vector2(CurrencyElement.SlideDistance, 0));
        return element;
    }

    /// <summary>
    /// Makes the full-screen cover with its fade component, and the finale note on the same canvas.
    /// </summary>
    private static CrossfadeBehaviour BuildCrossfade(out SceneObject finaleNote)
    {
        var canvas = Canvas("CrossfadeCanvas", CrossfadeOrder);
        var cover = Fill("Crossfade", canvas);
        // Blocks the pointer while it covers: no taps reach a level that is being swapped.
        Paint(cover, Night, blocksPointer: true);
        // The component goes on the cover itself, while the note is a sibling and not a child, so
        // it can be shown or hidden on its own.
        var crossfade = cover.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.45f;
        crossfade.CrossfadeOut = 0.45f;

        // Over the cover, after the list's last level: a moment before the first one comes again.
        var finale = Fill("FinaleNote", canvas);
        Label(Rect("Title", finale, Center, new Vector2(1100, 110), new Vector2(0, 30)), GameController.FinaleText, 72, Color.White);
        Label(Rect("Subtitle", finale, Center, new Vector2(1100, 50), new Vector2(0, -50)), "The pictures start again from the first.", 32, Mist, bold: false);
        // Stays hidden after the build; the caller receives the note through the out parameter and
        // can show it from there.
        finale.SetActive(false);
        finaleNote = finale;
        return crossfade;
    }
}
