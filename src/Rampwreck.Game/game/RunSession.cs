using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The run of one level start: its phase and one snapshot of its numbers, taken once a frame and written to the
/// controller's fields, which are the display. Whoever follows a run (the camera, the menu sounds, slow motion, the
/// replay recorder, the autopilot) subscribes to its events; the controller's static events are raised from here too,
/// after them.
/// </summary>
public sealed class RunSession(Q_GameManager gm)
{
    /// <summary>The controller whose level this run is.</summary>
    public Q_GameManager Controller => gm;

    public RunPhase Phase { get; private set; }

    /// <summary>The numbers as of the last frame (or the finish).</summary>
    public RunNumbers Numbers { get; private set; } = new() { MaxDistance = gm.maxDistance, ScoreMultiplier = 1f };

    /// <summary>True from the press of play to the finish.</summary>
    public bool IsOn => Phase is RunPhase.RunUp or RunPhase.Flight or RunPhase.Wreck;

    /// <summary>What the last finished run beat of the stored records.</summary>
    public Records.Result LastRecords { get; private set; }

    /// <summary>What the last finished run did, as the challenges read it.</summary>
    public RunOutcome LastOutcome { get; private set; }

    /// <summary>The level's challenges after the last finished run, in the level's order.</summary>
    public IReadOnlyList<ChallengeResult> LastChallenges { get; private set; } = [];

    readonly RunObserver observer = new();

    // Made with the level (the controller's start): a source made and destroyed at each press of play was garbage of
    // the run. It plays where the car stands, a short clip the car has barely left when it ends.
    AudioSource? engineStart;

    /// <summary>Makes the engine's starting sound ahead of play.</summary>
    public void Prepare() => engineStart ??= Q_AudioSource.NewAudioSource(gm.Object, "Engine Start", 5f, 50f, 1f, null, false, false, false);

    public event Action<RunSession>? Started;

    public event Action<RunSession>? Launched;

    /// <summary>The car's first crash of the run.</summary>
    public event Action<RunSession>? Crashed;

    public event Action<RunSession>? Finished;

    /// <summary>The car entered the finish line's trigger during the run: once a run, at that moment.</summary>
    public event Action<RunSession>? CrossedFinish;

    /// <summary>What the last finished run changed of the player's progress.</summary>
    public FinishOutcome LastFinish { get; private set; }

    public void Start()
    {
        Log.Info("Started!");
        gm.OpenMenu(gm.gameMenu);
        Numbers = Numbers with { MaxDistance = gm.maxDistance };
        Enter(RunPhase.RunUp);
        var car = gm.playerVehicle!;
        car.isControllable = true;
        observer.Begin(car);
        gm.playerCamera!.playerCar = car;
        PlayEngineStart(car);
        Started?.Invoke(this);
        gm.RaiseGameStarted();
    }

    void PlayEngineStart(Q_CarController car)
    {
        Prepare();
        if (car.engineStartClip == null || !engineStart.Exists()) return;
        engineStart!.Transform.Position = car.Transform.Position;
        engineStart.Clip = car.engineStartClip;
        engineStart.Play();
    }

    /// <summary>Nothing guards a second call: entering a launcher again records a new launch.</summary>
    public void Launch()
    {
        Log.Info("Launched!");
        var car = gm.playerVehicle!;
        Numbers = Numbers with { LaunchPosition = car.Transform.Position, LaunchSpeed = car.speed };
        WriteDisplay();
        car.rigid!.Constraints = RigidBodyConstraints.None;
        car.isControllable = false;
        gm.playerCamera!.distance = 15f;
        var animator = gm.playerCamera.GetComponentInChildren<Animator>()
            ?? throw new InvalidOperationException("The camera rig has no animator for its \"Launch\" trigger.");
        animator.SetTrigger("Launch");
        if (Phase == RunPhase.RunUp) Phase = RunPhase.Flight;
        Launched?.Invoke(this);
        gm.RaisePlayerLaunched();
    }

    /// <summary>The car reached the finish line: the level is completed, whatever comes after.</summary>
    public void Complete()
    {
        bool first = IsOn && !Numbers.Completed;
        Numbers = Numbers with { Completed = true };
        WriteDisplay();
        if (first) CrossedFinish?.Invoke(this);
    }

    /// <summary>Measures, scores and shows one frame of the run, and finishes it once the wreck is at rest.</summary>
    public void Update()
    {
        var car = gm.playerVehicle;
        if (!car.Exists() || !IsOn) return;

        var n = Numbers;
        float distance = n.LaunchPosition != Vector3.Zero ? Vector3.Distance(car.Transform.Position, n.LaunchPosition) : n.Distance;
        float speed = car.speed;
        int crash = car.crashScore;
        int score = RunScore.Compute(distance, crash, speed, car.currentBonusLevel, out float multiplier, out int bonus);
        Numbers = n with { Distance = distance, Speed = speed, CrashScore = crash, Score = score, ScoreMultiplier = multiplier, BonusScore = bonus };
        WriteDisplay();
        observer.Sample(car);

        gm.Hud.Write(car);

        if (car.isCrashed && Phase is RunPhase.RunUp or RunPhase.Flight)
        {
            Phase = RunPhase.Wreck;
            Crashed?.Invoke(this);
        }
        if (IsOn && car.isCrashed && car.speed < 1f) gm.FinishGame();
    }

    public void Finish()
    {
        Log.Info("Finished!");
        // Paid and judged before the panel opens: what it shows (the cash, the unlock, the records, the challenges) is
        // this run's, not the last one's.
        var n = Numbers;
        int level = SceneLoader.ActiveBuildIndex;
        Q_API.AddCurrency(n.Score);
        LastFinish = n.Completed ? LevelCompletion.Complete(level) : default;
        var car = gm.playerVehicle;
        LastRecords = car.Exists() ? Records.Submit(level, car.Object.Name, n.Score, n.Distance) : default;
        PlayerTotals.AddRun(n.Distance, n.CrashScore, n.Score);
        var info = LevelInfo.Of(gm);
        LastOutcome = observer.Finish(n, car, info);
        LastChallenges = ChallengeProgress.Settle(level, info?.challenges ?? [], LastOutcome);
        gm.Rewards.HandScoreToGauge();
        gm.OpenMenu(gm.finishMenu);
        Enter(RunPhase.Finished);
        // After the last level there is nowhere to go on to: the restart button stays, so the panel always has a way out.
        bool next = n.Completed && LevelFlow.HasNextLevel;
        gm.restartSceneButton!.Object.SetActive(!next);
        gm.nextSceneButton!.Object.SetActive(next);
        Finished?.Invoke(this);
        gm.RaiseGameFinished();
        gm.Rewards.StartCountUps();
        // The last level finished for the first time: the whole game is done, and the ending stands over the panel.
        if (LastFinish.EndsTheGame) gm.ShowEnding();
    }

    /// <summary>How many of this run's handlers belong to the object given (a follower must never attach twice).</summary>
    internal int HandlersOf(object target)
    {
        int n = 0;
        foreach (var d in new Delegate?[] { Started, Launched, Crashed, Finished, CrossedFinish })
            if (d != null) n += d.GetInvocationList().Count(h => ReferenceEquals(h.Target, target));
        return n;
    }

    /// <summary>Sets the numbers by hand (tests, and a finish panel shown without a run).</summary>
    internal void Override(RunNumbers numbers)
    {
        Numbers = numbers;
        WriteDisplay();
    }

    void Enter(RunPhase phase)
    {
        Phase = phase;
        gm.gameStarted = IsOn;
    }

    /// <summary>The controller's fields are the display of the snapshot.</summary>
    void WriteDisplay()
    {
        var n = Numbers;
        gm.launchPosition = n.LaunchPosition;
        gm.launchSpeed = n.LaunchSpeed;
        gm.speed = n.Speed;
        gm.distance = n.Distance;
        gm.crashScore = n.CrashScore;
        gm.bonusScore = n.BonusScore;
        gm.scoreMultiplier = n.ScoreMultiplier;
        gm.score = n.Score;
        gm.gameCompleted = n.Completed;
    }
}
