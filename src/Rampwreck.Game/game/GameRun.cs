using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>One run of the level: start, launch, the per-frame measuring and scoring, and the finish.</summary>
public sealed class GameRun(Q_GameManager gm)
{
    /// <summary>What the last finished run beat of the stored records.</summary>
    public Records.Result LastRecords { get; private set; }

    public void Start()
    {
        Log.Info("Started!");
        gm.OpenMenu(gm.gameMenu);
        gm.gameStarted = true;
        var car = gm.playerVehicle!;
        car.isControllable = true;
        gm.playerCamera!.playerCar = car;
        var clip = car.engineStartClip;
        Q_AudioSource.NewAudioSource(car.Object, clip?.Name ?? "Engine Start", 5f, 50f, 1f, clip, false, true, true);
        gm.RaiseGameStarted();
    }

    /// <summary>Nothing guards a second call: entering a launcher again records a new launch.</summary>
    public void Launch()
    {
        Log.Info("Launched!");
        var car = gm.playerVehicle!;
        gm.launchPosition = car.Transform.Position;
        gm.launchSpeed = car.speed;
        car.rigid!.Constraints = RigidBodyConstraints.None;
        car.isControllable = false;
        gm.playerCamera!.distance = 15f;
        var animator = gm.playerCamera.GetComponentInChildren<Animator>()
            ?? throw new InvalidOperationException("The camera rig has no animator for its \"Launch\" trigger.");
        animator.SetTrigger("Launch");
        gm.RaisePlayerLaunched();
    }

    /// <summary>Measures, scores and shows one frame of the run, and finishes it once the wreck is at rest.</summary>
    public void Update()
    {
        var car = gm.playerVehicle;
        if (!car.Exists() || !gm.gameStarted) return;

        if (gm.launchPosition != Vector3.Zero) gm.distance = Vector3.Distance(car.Transform.Position, gm.launchPosition);
        gm.speed = car.speed;
        gm.crashScore = car.crashScore;
        gm.score = RunScore.Compute(gm.distance, gm.crashScore, gm.speed, car.currentBonusLevel, out gm.scoreMultiplier, out gm.bonusScore);

        gm.Hud.Write(car);

        if (gm.gameStarted && car.isCrashed && car.speed < 1f) gm.FinishGame();
    }

    public void Finish()
    {
        Log.Info("Finished!");
        gm.Rewards.HandScoreToGauge();
        gm.OpenMenu(gm.finishMenu);
        gm.gameStarted = false;
        Q_API.AddCurrency(gm.score);
        if (gm.gameCompleted) Q_API.UnlockLevel(SceneLoader.ActiveBuildIndex + 1);
        var car = gm.playerVehicle;
        if (car.Exists()) LastRecords = Records.Submit(SceneLoader.ActiveBuildIndex, car.Object.Name, gm.score, gm.distance);
        // After the last level there is nowhere to go on to: the restart button stays, so the panel always has a way out.
        bool next = gm.gameCompleted && LevelFlow.HasNextLevel;
        gm.restartSceneButton!.Object.SetActive(!next);
        gm.nextSceneButton!.Object.SetActive(next);
        gm.RaiseGameFinished();
        gm.Rewards.StartCountUps();
    }
}
