/*
 * Builds a level's whole canvas in code and connects it to the game controller. Menus.Build makes
 * the panels as children of one root, in the order they are to be drawn, and fills the
 * level-select panel once the locked notice its cards use exists. Most buttons here are made
 * without an action, because their handlers need panels that are built later; Build then finds
 * them by name to attach actions and keyboard focus. A name that matches no button stops the build
 * with an exception. The references the controller needs go back to the caller in a MenuSet.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>Everything of a level's canvas that the game controller is wired to.</summary>
internal sealed class MenuSet
{
    public required SceneObject Canvas { get; init; }
    public required SceneObject MainMenu { get; init; }
    public required SceneObject Garage { get; init; }
    public required SceneObject LevelSelect { get; init; }
    public required SceneObject Locked { get; init; }
    public required SceneObject Finish { get; init; }
    public required SceneObject Ending { get; init; }
    public required HudParts Hud { get; init; }
    /// <summary>
    /// An array because money is shown on more than one panel: the main menu's label comes first,
    /// then the garage's.
    /// </summary>
    public required TextLabel[] Cash { get; init; }
    public required TextLabel FinishLaunchSpeed { get; init; }
    public required TextLabel FinishDistance { get; init; }
    public required TextLabel FinishDestruction { get; init; }
    public required TextLabel FinishBonus { get; init; }
    public required TextLabel FinishScore { get; init; }
    public required TextLabel FinishMaxDistance { get; init; }
    public required Button Restart { get; init; }
    public required Button NextLevel { get; init; }
    /// <summary>
    /// Taken from the finish panel, not from the heads-up display.
    /// </summary>
    public required Ui.Components.TapZone Gauge { get; init; }
    public required Button SelectVehicle { get; init; }
    public required Button BuyVehicle { get; init; }

    /// <summary>The engine, boost and bonus upgrade buttons, in that order.</summary>
    public required UpgradeButtonParts[] Upgrades { get; init; }
}

/// <summary>
/// The level's canvas: main menu, garage, level select, locked notice, heads-up display and finish panel, with their
/// buttons bound to the game controller.
/// </summary>
internal static class Menus
{
    /// <summary>
    /// These panel names become the names of the scene objects, and the exceptions from Bind and
    /// Navigable quote them to say where a button was missing.
    /// </summary>
    public const string CanvasName = "Canvas";
    public const string MainMenuName = "Main Menu";
    public const string GarageName = "Garage Menu";
    public const string LevelSelectName = "Level Select Menu";
    public const string LockedName = "Locked Level Menu";
    public const string FinishName = "Finish Menu";
    public const string EndingName = "Ending Menu";

    /// <summary>
    /// A button's name is what joins the place that makes it to the place that binds it. Matching
    /// is exact, case included, and takes the first hit under one panel, so a name has to be unique
    /// within its panel.
    /// </summary>
    public const string PlayButton = "Play Button";
    public const string GarageButton = "Garage Button";
    public const string LevelsButton = "Levels Button";
    public const string GarageBackButton = "Garage Back Button";
    public const string PreviousVehicleButton = "Previous Vehicle Button";
    public const string NextVehicleButton = "Next Vehicle Button";
    public const string SelectVehicleButton = "Select Vehicle Button";
    public const string BuyVehicleButton = "Buy Vehicle Button";
    public const string LevelsBackButton = "Levels Back Button";
    public const string LockedOkButton = "Locked OK Button";
    public const string PauseName = "Pause Menu";
    public const string ResumeButton = "Resume Button";
    public const string PauseRestartButton = "Pause Restart Button";
    public const string PauseSettingsButton = "Pause Settings Button";
    public const string QuitToMenuButton = "Quit To Menu Button";
    public const string SettingsButton = "Settings Button";
    public const string QuitButton = "Quit Button";
    public const string RestartButton = "Restart Button";
    public const string NextLevelButton = "Next Level Button";

    /// <summary>
    /// Runs in three stages: make the panels, bind the buttons, then set up the focus. Binding and
    /// focus look buttons up at once, so a new button has to exist before the line that names it.
    /// </summary>
    public static MenuSet Build(Q_GameManager gm)
    {
        var root = new SceneObject(CanvasName);
        var canvas = root.AddComponent<Canvas>();
        // Offsets and sizes in the panels are chosen for this 1920 by 1080 surface. The main
        // menu's LEVELS button, centred 520 right of the middle and 360 wide, ends at 700 of the
        // 960 units on that side.
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<InputGroup>();

        // Sibling order is draw order: the display under the menus, the locked notice over everything.
        var hud = Hud.Build(root);
        var (main, cash) = MainMenu(root);
        var garageParts = GaragePanel.Build(root, gm);
        var garage = garageParts.Panel;
        var levels = LevelSelectPanel(root);
        var finish = FinishPanel.Build(root, gm);
        // Over the finish panel it follows.
        var ending = EndingPanel.Build(root, gm, levels);
        var (locked, notice) = LockedNotice(root);
        // Has to wait for LockedNotice, since each built-in card's click calls the notice before
        // it asks for the level, and has to come before the focus set-up below, which looks for
        // the first level's card and would throw without it.
        LevelSelect.Build(levels.Transform.Find(LevelButtonsName)!.Object, gm, notice);
        // The blackout a video offer lays over the menus while it waits for the video.
        var blackout = FinishWidgets.Blackout(root, "GET READY FOR THE VIDEO");
        FinishWidgets.AddUIController(root, blackout, finish.ButtonArea);
        // Over everything, the menus included.
        var pause = PauseOverlay(root);
        SaveNotice.AddTo(root);
        // The component sits on the canvas root, not on the pause panel, which starts switched
        // off.
        var pauseMenu = root.AddComponent<PauseMenu>();
        pauseMenu.overlay = pause;
        // The settings open over the main menu and over the pause panel alike.
        var settings = SettingsPanel.Build(root);
        Bind(pause, ResumeButton, pauseMenu.Resume);
        Bind(pause, PauseRestartButton, () =>
        {
            // The same call the resume button makes goes first, so the restart begins from a
            // resumed game.
            pauseMenu.Resume();
            gm.Restart();
        });
        Bind(pause, PauseSettingsButton, settings.Open);
        Bind(pause, QuitToMenuButton, () =>
        {
            pauseMenu.Resume();
            // The way back to the main menu is a reload of the scene after resuming, not a switch
            // of panels as from the level list.
            LevelFlow.ReloadScene();
        });
        Bind(main, SettingsButton, settings.Open);
        Bind(main, QuitButton, Application.Quit);

        Bind(main, PlayButton, gm.StartGame);
        Bind(main, GarageButton, () => gm.OpenMenu(garage));
        Bind(main, LevelsButton, () => gm.OpenMenu(levels));
        Bind(levels, LevelsBackButton, () => gm.OpenMenu(main));
        // The notice sits on top of the level list; closing it goes back to that list.
        Bind(locked, LockedOkButton, () => gm.OpenMenu(levels));

        // Keys and the gamepad: where the focus starts on each panel, and the button Esc presses there (none on the
        // main menu and the finish panel, where Esc pauses).
        Navigable(main, [PlayButton]);
        Navigable(garage, [NextVehicleButton], GarageBackButton);
        // Focus starts on the card of the first built-in level, whose name is derived from its
        // build index, so it follows GameContent.FirstLevel.
        Navigable(levels, [LevelSelect.ButtonName(GameContent.FirstLevel)], LevelsBackButton);
        // One button serves as both the starting focus and the back button, so Enter and Esc both
        // lead to OK.
        Navigable(locked, [LockedOkButton], LockedOkButton);
        // Two candidates, passed with the next-level button ahead of restart.
        Navigable(finish.Panel, [NextLevelButton, RestartButton]);
        Navigable(ending, [EndingPanel.ContinueButton], EndingPanel.ContinueButton);
        Navigable(pause, [ResumeButton], ResumeButton);
        Navigable(settings.Object, [SettingsPanel.MoreButton("MASTER VOLUME")], SettingsPanel.CloseButtonName);

        return new MenuSet
        {
            Canvas = root,
            MainMenu = main,
            Garage = garage,
            LevelSelect = levels,
            Locked = locked,
            Finish = finish.Panel,
            Ending = ending,
            Hud = hud,
            Cash = [.. cash, garageParts.Cash],
            FinishLaunchSpeed = finish.LaunchSpeed,
            FinishDistance = finish.Distance,
            FinishDestruction = finish.Destruction,
            FinishBonus = finish.Bonus,
            FinishScore = finish.Score,
            FinishMaxDistance = finish.MaxDistance,
            Restart = finish.Restart,
            NextLevel = finish.Next,
            Gauge = finish.Gauge,
            SelectVehicle = garageParts.Select,
            BuyVehicle = garageParts.Buy,
            Upgrades = [garageParts.Engine, garageParts.Boost, garageParts.Bonus],
        };
    }

    /// <summary>
    /// Gives an action to a button that was made with none. A missing button throws here, while the
    /// canvas is being built, instead of leaving a button that does nothing when pressed.
    /// </summary>
    static void Bind(SceneObject panel, string buttonName, Action action)
    {
        var button = FindButton(panel, buttonName) ?? throw new InvalidOperationException($"No button '{buttonName}' on '{panel.Name}'.");
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// Adds the panel's focus component and turns button names into buttons straight away, so it
    /// must run after the panel is filled. Leaving out the back name leaves BackButton unset.
    /// </summary>
    static void Navigable(SceneObject panel, string[] firstButtons, string? backButton = null)
    {
        var focus = panel.AddComponent<FocusPanel>();
        // The spread runs the query on the spot: the order of the names is kept, and an unknown
        // one throws here, not at first use.
        focus.FirstButtons = [.. firstButtons.Select(n => FindButton(panel, n) ?? throw new InvalidOperationException($"No button '{n}' on '{panel.Name}'."))];
        if (backButton != null)
            focus.BackButton = FindButton(panel, backButton) ?? throw new InvalidOperationException($"No button '{backButton}' on '{panel.Name}'.");
    }

    /// <summary>
    /// Searches the panel's whole subtree, so a button on a card inside the panel is found too.
    /// Returns null when nothing matches; Bind and Navigable turn that into an exception.
    /// </summary>
    internal static Button? FindButton(SceneObject panel, string name)
    {
        // Inactive objects must be included: the pause panel is already switched off when Build
        // binds its buttons, and skipping it would make the first of those lookups throw.
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.Object.Name == name) return b;
        return null;
    }

    /// <summary>
    /// Returns the panel with its money label, wrapped in an array so that Build can join it with
    /// the garage's.
    /// </summary>
    static (SceneObject Panel, TextLabel[] Cash) MainMenu(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, MainMenuName);
        Widgets.Title(panel, "Title", "RAMPWRECK", 168f, Widgets.Top, new Vector2(0f, -180f), new Vector2(1600f, 190f), Theme.Accent);
        // A dark band under the tagline keeps it readable over bright sky and white clouds alike.
        Widgets.Box(panel, "Tagline Band", Widgets.Top, new Vector2(0f, -300f), new Vector2(1320f, 70f), new Color(0.04f, 0.05f, 0.09f, 0.55f), 35f)
            .RaycastTarget = false;
        Widgets.Title(panel, "Tagline", "HOLD THE GAS.   HIT THE RAMP.   WRECK EVERYTHING.", 40f, Widgets.Top, new Vector2(0f, -300f),
            new Vector2(1500f, 56f), Theme.Text);

        var cash = CashCard(panel);

        Widgets.Button(panel, PlayButton, "PLAY", 92f, Widgets.Bottom, new Vector2(0f, 200f), new Vector2(560f, 170f), Theme.Accent, null);
        // Mirrors the LEVELS button about the middle. PLAY reaches 280 to each side and these
        // start at 520 - 180 = 340, which leaves a gap of 60.
        Widgets.Button(panel, GarageButton, "GARAGE", 52f, Widgets.Bottom, new Vector2(-520f, 200f), new Vector2(360f, 130f),
            Theme.Secondary, null);
        Widgets.Button(panel, LevelsButton, "LEVELS", 52f, Widgets.Bottom, new Vector2(520f, 200f), new Vector2(360f, 130f),
            Theme.Secondary, null);
        Widgets.Button(panel, SettingsButton, "SETTINGS", 38f, Widgets.TopLeft, new Vector2(170f, -70f), new Vector2(280f, 90f), Theme.Secondary, null);
        // SETTINGS ends at 170 + 140 = 310 and this starts at 430 - 100 = 330, so widening either
        // by more than 40 makes them overlap.
        Widgets.Button(panel, QuitButton, "QUIT", 38f, Widgets.TopLeft, new Vector2(430f, -70f), new Vector2(200f, 90f),
            new Color(0.3f, 0.33f, 0.4f, 1f), null);
        Widgets.Label(panel, "Keys", "W / UP: GAS      F11: FULL SCREEN      F12: SCREENSHOT      ESC: PAUSE", 26f, Widgets.Bottom,
            new Vector2(0f, 50f), new Vector2(1500f, 36f), TextAlign.MiddleCenter, Theme.Muted);
        return (panel, [cash]);
    }

    /// <summary>The player's money in the top right corner of a panel.</summary>
    internal static TextLabel CashCard(SceneObject panel)
    {
        // The card's centre is 200 in from the right and 70 down, so its edges stay 40 and 25
        // units off the screen's.
        var cashCard = Widgets.Node(panel, "Cash Card", Widgets.TopRight, new Vector2(-200f, -70f), new Vector2(320f, 90f));
        Widgets.Box(cashCard, "Back", Widgets.Center, Vector2.Zero, new Vector2(320f, 90f), Theme.Card, 24f);
        Widgets.Label(cashCard, "Cash Caption", "CASH", 28f, Widgets.Center, new Vector2(-95f, 0f), new Vector2(110f, 40f),
            TextAlign.MiddleLeft, Theme.Muted);
        // Only the value label is returned, for the caller to keep and update. Its box overlaps
        // the caption's by 15 units (-55 against -40), but the caption is aligned left and the
        // value right, so they meet only when the number nearly fills its box.
        return Widgets.Label(cashCard, "Cash Value", "0", 48f, Widgets.Center, new Vector2(45f, 0f), new Vector2(200f, 60f),
            TextAlign.MiddleRight, Theme.Gold);
    }

    /// <summary>
    /// Shared by LevelSelectPanel, which makes the node, and Build, which finds it and puts the
    /// cards inside.
    /// </summary>
    public const string LevelButtonsName = "Level Buttons";

    /// <summary>
    /// Makes only the frame; the cards are added later by LevelSelect.Build. Five cards of 256 with
    /// four gaps of 24 take 1376 of the holder's 1400 units; a sixth would need 1656.
    /// </summary>
    static SceneObject LevelSelectPanel(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, LevelSelectName);
        Widgets.Dim(panel);
        Widgets.Title(panel, "Title", "LEVELS", 110f, Widgets.Top, new Vector2(0f, -110f), new Vector2(1000f, 130f), Theme.Accent);
        Widgets.Title(panel, "Subtitle", "REACH THE FINISH LINE TO UNLOCK THE NEXT LEVEL", 36f, Widgets.Top, new Vector2(0f, -200f),
            new Vector2(1400f, 50f), Theme.Text);
        // The level buttons go in here.
        Widgets.Node(panel, LevelButtonsName, Widgets.Center, new Vector2(0f, -20f), new Vector2(1400f, 520f));
        BackButton(panel, LevelsBackButton);
        return panel;
    }

    /// <summary>
    /// The buttons step down by 115 to 120 units. Another at that step below QUIT TO MENU would be
    /// centred at -385, past the card's lower edge at -380, so a further row needs a taller card.
    /// </summary>
    static SceneObject PauseOverlay(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, PauseName);
        Widgets.Dim(panel);
        var card = Widgets.Card(panel, "Card", Widgets.Center, Vector2.Zero, new Vector2(800f, 760f));
        Widgets.Label(card, "Title", "PAUSED", 96f, Widgets.Center, new Vector2(0f, 280f), new Vector2(720f, 120f),
            TextAlign.MiddleCenter, Theme.Accent);
        Widgets.Label(card, "Hint", "PRESS ESC TO CARRY ON", 32f, Widgets.Center, new Vector2(0f, 190f), new Vector2(720f, 44f));
        Widgets.Button(card, ResumeButton, "RESUME", 52f, Widgets.Center, new Vector2(0f, 80f), new Vector2(460f, 100f), Theme.Go, null);
        Widgets.Button(card, PauseRestartButton, "RESTART", 46f, Widgets.Center, new Vector2(0f, -40f), new Vector2(460f, 96f), Theme.Accent, null);
        Widgets.Button(card, PauseSettingsButton, "SETTINGS", 46f, Widgets.Center, new Vector2(0f, -155f), new Vector2(460f, 96f),
            Theme.Secondary, null);
        Widgets.Button(card, QuitToMenuButton, "QUIT TO MENU", 46f, Widgets.Center, new Vector2(0f, -270f), new Vector2(460f, 96f),
            new Color(0.3f, 0.33f, 0.4f, 1f), null);
        // Switched off last, once its contents are made; of the panels made in this class, it
        // alone is hidden by its own builder.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the component along with the panel, because the level cards call it directly to
    /// explain which level is locked.
    /// </summary>
    static (SceneObject Panel, LockedNotice Notice) LockedNotice(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, LockedName);
        Widgets.Dim(panel);
        var card = Widgets.Card(panel, "Card", Widgets.Center, Vector2.Zero, new Vector2(900f, 460f), Theme.Danger);
        var title = Widgets.Label(card, "Title", "LEVEL LOCKED", 72f, Widgets.Center, new Vector2(0f, 130f), new Vector2(820f, 100f),
            TextAlign.MiddleCenter, Theme.Danger);
        // Handed to the component along with the title, while the second line is fixed. Any text
        // put here has to read on into "TO OPEN THIS ONE".
        var message = Widgets.Label(card, "Message", "REACH THE FINISH LINE OF THE LEVEL BEFORE IT", 30f, Widgets.Center, new Vector2(0f, 30f),
            new Vector2(840f, 44f));
        Widgets.Label(card, "Message 2", "TO OPEN THIS ONE. UPGRADES GET YOU THERE.", 30f, Widgets.Center, new Vector2(0f, -14f), new Vector2(840f, 44f));
        Widgets.Button(card, LockedOkButton, "OK", 56f, Widgets.Center, new Vector2(0f, -130f), new Vector2(300f, 110f), Theme.Secondary, null);
        var notice = panel.AddComponent<LockedNotice>();
        notice.title = title;
        notice.message = message;
        return (panel, notice);
    }

    /// <summary>
    /// Makes the button without an action, so a panel that uses it also needs a Bind call with the
    /// same name.
    /// </summary>
    static void BackButton(SceneObject panel, string name) =>
        Widgets.Button(panel, name, "BACK", 50f, Widgets.BottomLeft, new Vector2(200f, 110f), new Vector2(300f, 120f),
            new Color(0.3f, 0.33f, 0.4f, 1f), null);
}
