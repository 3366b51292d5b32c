using System.Numerics;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// Plays the game by itself, run after run: presses the play button the way a finger would, floors the throttle,
/// waits for the finish panel, reports the run and restarts the level as the restart button does. It lives on an
/// object that survives scene loads. A run that never settles is ended after a time limit, so a fixed number of runs
/// always comes to an end.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named like the game's other components
public sealed class Autopilot : Behaviour
{
    public const string ObjectName = "Autopilot";

    // The buttons by the names the content gives them.
    public string playButton = Menus.PlayButton;
    public string pedalButton = Hud.PedalName;
    public string restartButton = Menus.RestartButton;
    public string nextLevelButton = Menus.NextLevelButton;
    /// <summary>Runs to play before asking the application to quit; 0 plays on and on.</summary>
    public int runsToPlay;
    /// <summary>Game seconds a run may take before it is ended regardless.</summary>
    public float runTimeLimit = 120f;
    /// <summary>Game seconds in the menu before pressing play, so the parked car has settled.</summary>
    public float menuWait = 0.5f;
    /// <summary>Game seconds on the finish panel before restarting.</summary>
    public float finishWait = 1f;
    /// <summary>Game seconds of failing to press play before giving up.</summary>
    public float playTimeLimit = 60f;
    /// <summary>
    /// Between runs, goes on to the highest unlocked level and shops as <see cref="ShopPlan"/> says: a better car, the
    /// garage's video offer, the cheapest upgrades the cash allows.
    /// </summary>
    public bool buyUpgrades;
    /// <summary>Real seconds the shopping waits for a video to load before going on without it.</summary>
    public float videoWait = 5f;

    /// <summary>On the finish panel, stops the gauge at a random moment and watches the video when one is there.</summary>
    public bool takeOffers;

    /// <summary>Steady holds the throttle; player lifts it now and then, steers in flight and sometimes uses the pedal.</summary>
    public AutopilotStyle style;

    enum Phase { Menu, Driving, Finished, Rewarding, Done }

    [RuntimeOnly] Phase phase;
    [RuntimeOnly] Q_GameManager? menuOf;
    [RuntimeOnly] float phaseSince;
    [RuntimeOnly] float runStart;
    [RuntimeOnly] bool endingByLimit;
    [RuntimeOnly] readonly AutopilotInput input;
    [RuntimeOnly] List<RunReport> reports = [];
    [RuntimeOnly] bool shopped;
    [RuntimeOnly] readonly AutopilotShopper shopper = new();
    [RuntimeOnly] bool levelChosen;
    [RuntimeOnly] float choosingSince = -1f;
    [RuntimeOnly] RunReport? pending;
    [RuntimeOnly] float offerAt;
    [RuntimeOnly] long paidSinceFinish;
    [RuntimeOnly] int multiplierTaken = 1;
    [RuntimeOnly] Q_GameManager? rewardingOf;
    [RuntimeOnly] readonly PlayerHands hands = new();
    [RuntimeOnly] bool planned;
    [RuntimeOnly] float launchedAt = -1f;
    [RuntimeOnly] RunFollower? follower;

    /// <summary>The game's number among games played side by side, written into every report line; null alone.</summary>
    public int? Session { get; set; }

    /// <summary>Where each report goes as one JSON line; nothing is written when empty.</summary>
    public TextWriter? ReportWriter { get; set; }

    public IReadOnlyList<RunReport> Reports => reports;

    public int FinishedRuns => reports.Count;

    public int TimedOutRuns { get; private set; }

    /// <summary>True when the play button could not be pressed within the limit; the autopilot then stopped.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>True once the runs to play are played (or the autopilot gave up).</summary>
    public bool IsDone => phase == Phase.Done;

    /// <summary>Raised after each finished run, after its report was written.</summary>
    public event Action<RunReport>? RunFinished;

    /// <summary>Starts an autopilot on its own object that survives scene loads.</summary>
    public static Autopilot Start(int runsToPlay = 0, TextWriter? reportWriter = null, bool buyUpgrades = false, bool takeOffers = false,
        AutopilotStyle style = AutopilotStyle.Steady)
    {
        var obj = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(obj);
        var pilot = obj.AddComponent<Autopilot>();
        pilot.runsToPlay = runsToPlay;
        pilot.ReportWriter = reportWriter;
        pilot.buyUpgrades = buyUpgrades;
        pilot.takeOffers = takeOffers;
        pilot.style = style;
        return pilot;
    }

    public Autopilot() => input = new AutopilotInput(hands);

    RunFollower Run => follower ??= RunFollower.OfStartAndFinish(GameStarted, GameFinished);

    protected override void OnEnabled()
    {
        Run.FollowLoaded();
        Q_API.OnPlayerCoinsChanged += CoinsChanged;
    }

    protected override void OnDisabled()
    {
        Run.Drop();
        Q_API.OnPlayerCoinsChanged -= CoinsChanged;
        input.Throttle = false;
        input.Air = Vector2.Zero;
        if (ReferenceEquals(GameInput.Source, input)) GameInput.Source = input.Inner;
        UsePedal(GameSettings.PedalThrottle);
    }

    void GameStarted(RunSession _)
    {
        phase = Phase.Driving;
        runStart = Time.TotalTime;
        launchedAt = -1f;
        endingByLimit = false;
    }

    void GameFinished(RunSession session)
    {
        var gm = session.Controller;
        if (!gm.Exists() || phase != Phase.Driving) return;
        ReleaseThrottle();
        input.Air = Vector2.Zero;
        if (style == AutopilotStyle.Player) UsePedal(GameSettings.PedalThrottle);
        if (endingByLimit) TimedOutRuns++;
        pending = RunReport.FromGame(gm, Time.TotalTime - runStart, endingByLimit);
        paidSinceFinish = gm.score;
        offerAt = -1f;
        Enter(Phase.Finished);
        if (!takeOffers || AdsManager.Instance?.IsRewardVideoAvailable != true) Report(1);
    }

    /// <summary>Writes the pending run's report, with what its finish paid, and quits once the runs are played.</summary>
    void Report(int multiplier)
    {
        if (pending == null) return;
        // The cash as the game reads it once the finish has paid all it pays (a watched video's share included).
        var report = pending with
        {
            Multiplier = multiplier,
            Paid = (int)Math.Clamp(paidSinceFinish, int.MinValue, int.MaxValue),
            Cash = Q_API.GetCurrency(),
        };
        pending = null;
        reports.Add(report);
        if (ReportWriter != null)
        {
            ReportWriter.WriteLine(report.ToJson(Session));
            ReportWriter.Flush();
        }
        RunFinished?.Invoke(report);
        if (runsToPlay > 0 && reports.Count >= runsToPlay)
        {
            Enter(Phase.Done);
            Application.Quit();
        }
    }

    // The multiplied reward arrives as a currency change while the finish panel waits for the video.
    void CoinsChanged(int change)
    {
        if (phase == Phase.Rewarding) paidSinceFinish += change;
    }

    protected override void OnUpdate()
    {
        TakeInput();
        float now = Time.TotalTime;
        var gm = Q_GameManager.Instance;
        Run.Follow(gm);
        switch (phase)
        {
            case Phase.Menu:
                if (!gm.Exists() || gm.gameStarted || gm.mainMenu == null) return;
                // Shopping leaves the main menu for the garage and comes back.
                bool inMenu = gm.mainMenu.ActiveInHierarchy || (!shopped && ReferenceEquals(menuOf, gm));
                if (!inMenu) return;
                if (!ReferenceEquals(menuOf, gm))
                {
                    // A fresh level: let the parked car settle on its wheels first.
                    menuOf = gm;
                    phaseSince = now;
                    shopped = !buyUpgrades;
                    shopper.Reset();
                    levelChosen = !buyUpgrades;
                    choosingSince = -1f;
                    return;
                }
                if (now - phaseSince < menuWait) return;
                if (!levelChosen)
                {
                    levelChosen = ChooseLevel(gm);
                    return;
                }
                if (!shopped)
                {
                    shopped = shopper.Step(gm, videoWait);
                    return;
                }
                if (style == AutopilotStyle.Player && !planned)
                {
                    // Drawn before play, so the draws belong to the run's recorded start.
                    hands.Draw();
                    planned = true;
                    UsePedal(hands.UsePedal);
                }
                if (UiDriver.Click(playButton) && gm.gameStarted)
                {
                    planned = false;
                    return;
                }
                if (now - phaseSince > playTimeLimit)
                {
                    Log.Error($"Autopilot: could not press '{playButton}' for {playTimeLimit:F0} s; stopping.");
                    GaveUp = true;
                    Enter(Phase.Done);
                    Application.Quit();
                }
                return;

            case Phase.Driving:
                if (!gm.Exists())
                {
                    // The level went away mid-run (a load from elsewhere): start over in its menu.
                    ReleaseThrottle();
                    Enter(Phase.Menu);
                    return;
                }
                Drive(gm, now);
                if (now - runStart > runTimeLimit && gm.gameStarted)
                {
                    Log.Error($"Autopilot: the run has not finished after {runTimeLimit:F0} s of game time; ending it.");
                    endingByLimit = true;
                    gm.FinishGame();
                }
                return;

            case Phase.Finished:
                // The ending stands over the finish panel after the last level's first finish: closed as a player would.
                if (gm.Exists() && gm.endingMenu != null && gm.endingMenu.ActiveInHierarchy && UiDriver.Click(EndingPanel.ContinueButton)) return;
                if (pending != null)
                {
                    if (!gm.Exists()) return;
                    if (!OfferShown(gm)) return;
                    // A moment on the swinging gauge before stopping it, as a player's finger would.
                    if (offerAt < 0f) offerAt = Time.UnscaledTime + GameRandom.Range(0.2f, 2.2f);
                    if (Time.UnscaledTime < offerAt) return;
                    multiplierTaken = 1;
                    if (AdsManager.Instance?.IsRewardVideoAvailable == true && UiDriver.Click(FinishPanel.MultiplyButton))
                    {
                        multiplierTaken = gm.Multiplier;
                        rewardingOf = gm;
                        Enter(Phase.Rewarding);
                        return;
                    }
                    Report(1);
                    if (phase == Phase.Done) return;
                    phaseSince = now;
                }
                if (now - phaseSince < finishWait) return;
                Enter(Phase.Menu);
                // On to the next level when the finish panel offers it, else the restart button.
                if (gm.Exists() && gm.nextSceneButton != null && gm.nextSceneButton.Object.ActiveInHierarchy && UiDriver.Click(nextLevelButton)) return;
                if (!UiDriver.Click(restartButton) && gm.Exists()) gm.Restart();
                return;

            case Phase.Rewarding:
                // The video's outcome reloads the level (watched or not); the new level's menu closes the run.
                if (gm.Exists() && ReferenceEquals(gm, rewardingOf)) return;
                Report(paidSinceFinish > (pending?.Score ?? 0) ? multiplierTaken : 1);
                if (phase != Phase.Done) Enter(Phase.Menu);
                return;

            case Phase.Done:
            default:
                return;
        }
    }

    /// <summary>
    /// One step towards the highest unlocked level above this one, through the level select (main menu, LEVELS, the
    /// level's card), as a player goes on after a watched video reloaded the finished level. True once there is
    /// nothing to do: no higher level is unlocked, or the cards could not be pressed for a while (back to the main menu).
    /// </summary>
    bool ChooseLevel(Q_GameManager gm)
    {
        int target = HighestUnlockedAbove(SceneLoader.ActiveBuildIndex);
        if (target < 0) return true;
        if (AdPackage.IsShowing) return false;
        if (choosingSince < 0f) choosingSince = Time.UnscaledTime;
        var levels = gm.sceneSelectMenu;
        if (levels == null) return true;
        if (Time.UnscaledTime - choosingSince > playTimeLimit)
        {
            Log.Error($"Autopilot: could not choose level {target} for {playTimeLimit:F0} s; playing this one.");
            UiDriver.Click(Menus.LevelsBackButton);
            return true;
        }
        // The card loads the level at the end of the frame; the new level's menu starts afresh.
        if (levels.ActiveInHierarchy) UiDriver.Click(LevelSelect.ButtonName(target));
        else UiDriver.Click(Menus.LevelsButton);
        return false;
    }

    static int HighestUnlockedAbove(int buildIndex)
    {
        // The build's own levels: custom ones are open from the start and lead nowhere.
        for (int i = Math.Min(SceneLoader.SceneCount, CustomLevels.FirstSlot) - 1; i > buildIndex; i--)
            if (Q_API.CheckLevel(i)) return i;
        return -1;
    }

    // The offer once it has slid in: pressing it earlier would stop a gauge the player cannot see yet.
    static bool OfferShown(Q_GameManager gm)
    {
        var slide = gm.finishMenu?.Transform.Find(FinishPanel.MultiplyButton)?.Object.GetComponent<QX_ButtonSlideAnimation>();
        return slide == null || slide.endedAnimation;
    }

    void Enter(Phase next)
    {
        phase = next;
        phaseSince = Time.TotalTime;
    }

    // Keeps our source in front of whatever the platform reads, so keys pressed by the autopilot reach the axes.
    void TakeInput()
    {
        if (ReferenceEquals(GameInput.Source, input)) return;
        input.Inner = GameInput.Source;
        GameInput.Source = input;
    }

    void Drive(Q_GameManager gm, float now)
    {
        if (style == AutopilotStyle.Steady)
        {
            HoldThrottle();
            return;
        }
        bool launched = gm.LaunchPosition != Vector3.Zero;
        if (launched && launchedAt < 0f) launchedAt = now;
        if (hands.HoldsThrottle(now - runStart, launched)) HoldThrottle();
        else ReleaseThrottle();
        input.Air = launched ? hands.AirAt(now - launchedAt) : Vector2.Zero;
    }

    /// <summary>Puts the pedal on screen in charge of the throttle or not, for this session only (nothing is stored).</summary>
    static void UsePedal(bool on)
    {
        var asset = Q_Settings.Instance;
        if (asset == null || asset.isMobileController == on) return;
        asset.isMobileController = on;
        Q_InputManager.Instance?.ShowPedal(on);
    }

    void HoldThrottle()
    {
        if (Q_Settings.Instance?.isMobileController == true)
        {
            if (!UiDriver.IsPressing) UiDriver.PressDown(pedalButton);
        }
        else
        {
            input.Throttle = true;
        }
    }

    void ReleaseThrottle()
    {
        input.Throttle = false;
        if (UiDriver.IsPressing) UiDriver.Release();
    }

    /// <summary>The platform's input with the throttle key, and in the player style air control, held down on top.</summary>
    sealed class AutopilotInput(PlayerHands hands) : IInputSource
    {
        public IInputSource? Inner { get; set; }

        public bool Throttle { get; set; }

        public Vector2 Air { get; set; }

        public void Poll(ref InputState state)
        {
            Inner?.Poll(ref state);
            if (Throttle) state.Set(Key.W, true);
            hands.Press(ref state, Air);
        }
    }
}
#pragma warning restore CA1051, CA1707
