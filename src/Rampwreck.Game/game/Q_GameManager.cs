using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Ui.Components;

namespace Rampwreck.Game;

/// <summary>
/// The controller of one level: menus, the vehicle copies, the run from the play button to the finish panel,
/// the score, and the three game events. It is a facade: its fields are the level's configuration and the run's
/// state, as the scene sets and the display reads them, and each operation hands over to the class that owns the
/// concern (<see cref="RunSession"/>, <see cref="HeadsUpDisplay"/>, <see cref="VehicleLineup"/>, <see cref="Garage"/>,
/// <see cref="MenuPanels"/>, <see cref="LevelFlow"/>, <see cref="Upgrades"/>, <see cref="FinishRewards"/>, <see cref="Replays"/>). Fields that the helpers share are internal rather than private.
/// </summary>
#pragma warning disable CA1051, CA1707 // scene-set configuration fields named as the scene authors know them
public sealed class Q_GameManager : Behaviour
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<Q_GameManager?> instance = new();
    internal SceneObject? canvas;
    public SceneObject? mainMenu;
    public SceneObject? vehicleSelectMenu;
    public SceneObject? sceneSelectMenu;
    public SceneObject? lockedSceneMenu;
    public SceneObject? gameMenu;
    public SceneObject? finishMenu;
    /// <summary>The ending over the finish panel, after the last level's first finish.</summary>
    public SceneObject? endingMenu;
    public Q_CarController? playerVehicle;
    public Q_Camera? playerCamera;
    public SceneObject? spawnPoint;
    public SceneObject? finishPoint;
    internal Vector3 launchPosition;
    [RuntimeOnly] internal Q_CarController?[] allPlayerVehicles = [];
    public float speed;
    public float launchSpeed;
    public float distance;
    public float maxDistance = 500f;
    internal int selectedVehicle;
    internal int selectedScene;
    public int score;
    public int crashScore;
    public int bonusScore;
    public float scoreMultiplier = 1f;
    public TextLabel? collectValueText;
    public TextLabel?[] cashText = [];
    public TextLabel?[] speedText = [];
    public TextLabel?[] scoreText = [];
    public TextLabel?[] launchspeedText = [];
    public TextLabel?[] distanceText = [];
    public TextLabel?[] maxDistanceText = [];
    public TextLabel?[] destructionText = [];
    public TextLabel?[] bonusText = [];
    public Button? selectVehicleButton;
    public Button? buyVehicleButton;
    public Button? restartSceneButton;
    public Button? nextSceneButton;
    public Slider? launchSpeedSlider;
    public Slider? distanceSlider;
    public SceneObject? speedNeedle;
    public float speedNeedleMinAngle;
    public float speedNeedleMaxAngle = -HeadsUpDisplay.DialSweep;
    public UpgradeButton? upgradeEngine;
    public UpgradeButton? upgradeBoost;
    public UpgradeButton? upgradeBonus;
    public TextLabel? upgradeEngineLevel;
    public TextLabel? upgradeEngineLevelPrice;
    public TextLabel? upgradeBoostLevel;
    public TextLabel? upgradeBoostLevelPrice;
    public TextLabel? upgradeBonusLevel;
    public TextLabel? upgradeBonusLevelPrice;
    [RuntimeOnly] internal Q_Finisher? finisher;
    public bool gameStarted;
    public bool gameCompleted;
    public bool sceneUnlockedAsDefault;
    internal TapZone? tapZone;
    [RuntimeOnly] internal UpgradeButton?[] upgradeButtons = [];
    [RuntimeOnly] internal InputGroup? canvasGroup;
    [RuntimeOnly] internal UIController? uiController;
#pragma warning disable IDE1006 // named as the scene's other code knows it
    [RuntimeOnly] internal int _multiplier;
#pragma warning restore IDE1006

    static readonly HostEvent<Action> onGameStarted = new();
    public static event Action? OnGameStarted { add => onGameStarted.Add(value); remove => onGameStarted.Remove(value); }

    static readonly HostEvent<Action> onGameFinished = new();
    public static event Action? OnGameFinished { add => onGameFinished.Add(value); remove => onGameFinished.Remove(value); }

    static readonly HostEvent<Action> onPlayerLaunched = new();
    public static event Action? OnPlayerLaunched { add => onPlayerLaunched.Add(value); remove => onPlayerLaunched.Remove(value); }

    /// <summary>The cached controller, or the first active one in the loaded scene when the cache is empty or gone.</summary>
    public static Q_GameManager? Instance
    {
        get
        {
            if (!instance.Value.Exists()) instance.Value = SceneObject.FindFirst<Q_GameManager>();
            return instance.Value;
        }
    }

    /// <summary>The launch position; zero until the car has been launched.</summary>
    public Vector3 LaunchPosition => launchPosition;

    public int SelectedVehicle => selectedVehicle;

    public int SelectedScene => selectedScene;

    public IReadOnlyList<Q_CarController?> AllPlayerVehicles => allPlayerVehicles;

    [RuntimeOnly] RunSession? session;
    [RuntimeOnly] HeadsUpDisplay? hud;
    [RuntimeOnly] VehicleLineup? lineup;
    [RuntimeOnly] Garage? garage;
    [RuntimeOnly] LevelFlow? levels;
    [RuntimeOnly] Upgrades? upgrades;
    [RuntimeOnly] FinishRewards? rewards;
    [RuntimeOnly] Replays? replays;

    /// <summary>The run of this level start: its phase, its numbers and its events.</summary>
    public RunSession Session => session ??= new RunSession(this);

    internal HeadsUpDisplay Hud => hud ??= new HeadsUpDisplay(this);

    internal VehicleLineup Lineup => lineup ??= new VehicleLineup(this);

    internal Garage Garage => garage ??= new Garage(this);

    internal LevelFlow Levels => levels ??= new LevelFlow(this);

    internal Upgrades Upgrades => upgrades ??= new Upgrades(this);

    internal FinishRewards Rewards => rewards ??= new FinishRewards(this);

    internal Replays Replays => replays ??= new Replays(this);

    /// <summary>The multiplier the gauge gave at the last press of the multiply button.</summary>
    public int Multiplier => _multiplier;

    internal void RaiseGameStarted() => onGameStarted.Handlers?.Invoke();

    internal void RaisePlayerLaunched() => onPlayerLaunched.Handlers?.Invoke();

    internal void RaiseGameFinished() => onGameFinished.Handlers?.Invoke();

    // ---- lifecycle ------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        canvasGroup = canvas!.GetComponent<InputGroup>();
        Application.TargetFrameRate = Q_Settings.Instance!.targetFrameRate;
        if (sceneUnlockedAsDefault) Q_API.UnlockLevel(SceneLoader.ActiveBuildIndex);
        upgradeButtons = [upgradeEngine, upgradeBoost, upgradeBonus];
        uiController = canvas.GetComponent<UIController>();
    }

    protected override void OnEnabled() => Q_API.OnPlayerCoinsChanged += Q_API_OnPlayerCoinsChanged;

    protected override void OnDisabled() => Q_API.OnPlayerCoinsChanged -= Q_API_OnPlayerCoinsChanged;

    void Q_API_OnPlayerCoinsChanged(int changeAmount)
    {
        Hud.ShowCash();
        CheckAllUpgrades();
    }

    protected override void OnStart()
    {
        OpenMenu(mainMenu);
        Hud.ShowCash();
        SpawnAllVehicles();
        Session.Prepare();

        finisher = SceneObject.FindFirst<Q_Finisher>();
        if (finisher != null)
        {
            finishPoint = finisher.Object;
            // Measured along the track from where a run's distance is measured, its launch: a car is launched when
            // its nose meets the launch trigger and finishes when it meets the finish line's, so from one near face
            // to the other is what the display reads at the line, whatever the car's length. Without a launcher,
            // from the spawn point.
            var launcher = SceneObject.FindFirst<Q_Launcher>();
            maxDistance = launcher != null
                ? MathF.Abs(NearFaceZ(finisher.Object) - NearFaceZ(launcher.Object))
                : Vector3.Distance(spawnPoint!.Transform.Position, finishPoint.Transform.Position);
        }
        Hud.ShowMaxDistance();
        LevelFlow.ServeOwedInterstitial();
        SelectRandomUpgradeForAds();
        CheckAllUpgrades();
        Levels.OpenAsAsked();
    }

    /// <summary>Z of the face a car driving along +Z meets first: a trigger box's near side, or the object itself.</summary>
    static float NearFaceZ(SceneObject trigger)
    {
        var box = trigger.GetComponent<BoxCollider>();
        var t = trigger.Transform;
        if (box == null) return t.Position.Z;
        return t.TransformPoint(box.Center).Z - box.Size.Z * t.LossyScale.Z * 0.5f;
    }

    protected override void OnUpdate() => Session.Update();

    // ---- operations bound to buttons ------------------------------------------------------------------

    public void OpenMenu(SceneObject? activeMenu) => MenuPanels.Open(this, activeMenu);

    public void StartGame() => Session.Start();

    public void Launch() => Session.Launch();

    public void FinishGame() => Session.Finish();

    /// <summary>Debug button: a pile of money for trying the garage and the upgrades.</summary>
    public void AddMoney() => Q_API.AddCurrency(10000);

    /// <summary>Debug button: forgets every stored key (progress, purchases, settings) and starts the level afresh.</summary>
    public void ResetProgress() => LevelFlow.ResetProgress();

    // ---- levels ---------------------------------------------------------------------------------------

    public void SelectScene(int sceneIndex) => Levels.SelectScene(sceneIndex);

    public void Restart() => Levels.Restart();

    /// <summary>Plays the level again straight into the run-up, without its menu.</summary>
    public void PlayAgain() => Levels.PlayAgain();

    /// <summary>Plays the level again from its garage.</summary>
    public void RestartIntoGarage() => Levels.RestartIntoGarage();

    /// <summary>Lays the ending over the finish panel: the whole game is done.</summary>
    public void ShowEnding() => endingMenu?.SetActive(true);

    static void ReloadScene() => LevelFlow.ReloadScene();

    public void CheckAndLoadNextScene() => Levels.CheckAndLoadNextScene();

    public void UnlockLevels() => LevelFlow.UnlockLevels();

    // ---- vehicles and garage --------------------------------------------------------------------------

    public void SpawnAllVehicles() => Lineup.SpawnAll();

    public void SpawnVehicle() => Lineup.Spawn();

    public void NextVehicle() => Garage.Next();

    public void PreviousVehicle() => Garage.Previous();

    public void SelectVehicle() => Garage.Select();

    public void BuyVehicle() => Garage.Buy();

    public void UnlockVehicles() => Garage.UnlockAll();

    /// <summary>Shows the stored selection again (leaving the garage): a car only looked at is never driven.</summary>
    public void ShowSelectedVehicle() => Garage.ShowSelected();

    // ---- upgrades -------------------------------------------------------------------------------------

    public void SelectRandomUpgradeForAds() => Upgrades.SelectRandomUpgradeForAds();

    public void CheckAllUpgrades() => Upgrades.CheckAllUpgrades();

    public void UpgradeEngine() => Upgrades.Upgrade(Upgrades.Kind.Engine);

    public void UpgradeBoost() => Upgrades.Upgrade(Upgrades.Kind.Boost);

    public void UpgradeBonus() => Upgrades.Upgrade(Upgrades.Kind.Bonus);

    public void TryUpgradeEngine(bool isSucceed) => Upgrades.TryUpgrade(Upgrades.Kind.Engine, isSucceed);

    public void TryUpgradeBoost(bool isSucceed) => Upgrades.TryUpgrade(Upgrades.Kind.Boost, isSucceed);

    public void TryUpgradeBonus(bool isSucceed) => Upgrades.TryUpgrade(Upgrades.Kind.Bonus, isSucceed);

    public void UpgradeEngine2() => Upgrades.Raise(Upgrades.Kind.Engine);

    public void UpgradeBoost2() => Upgrades.Raise(Upgrades.Kind.Boost);

    public void UpgradeBonus2() => Upgrades.Raise(Upgrades.Kind.Bonus);

    // ---- finish rewards -------------------------------------------------------------------------------

    public void TryMultiply() => Rewards.TryMultiply();

    public void GetMultiplyReward(bool isSucceed) => Rewards.GetMultiplyReward(isSucceed);

    public void Multiply() => Rewards.Multiply();

    // ---- replays --------------------------------------------------------------------------------------

    /// <summary>Watches the run just finished again, over the finish panel.</summary>
    public void ShowReplay() => Replays.Show();

    /// <summary>Keeps the run just finished as a replay file in the data folder's replays/.</summary>
    public void SaveReplay() => Replays.Save();
}
#pragma warning restore CA1051, CA1707
