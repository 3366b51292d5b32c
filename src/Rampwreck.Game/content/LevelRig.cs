using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>What runs a level: the chase camera rig, the throttle, and the game controller wired to its canvas.</summary>
internal static class LevelRig
{
    public const string SpawnPointName = "Spawn Point";
    public const string CameraRigName = "Camera Rig";
    public const string MainCameraName = "Main Camera";
    public const string GameManagerName = "Game Manager";
    public const string InputManagerName = "Input Manager";

    /// <summary>The spawn point at the start of the runway, at the height the car drops onto its wheels from.</summary>
    public static SceneObject SpawnPoint(LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var spawn = new SceneObject(SpawnPointName);
        spawn.Transform.SetPositionAndRotation(new Vector3(0f, layout.SpawnHeight, 0f), Quaternion.Identity);
        return spawn;
    }

    /// <summary>The chase camera rig: the view camera and the ears on a child, a short shake when launched.</summary>
    public static Q_Camera CameraRig(Vector3 spawn)
    {
        var rig = new SceneObject(CameraRigName);
        // The menus look at the parked car from ahead and to its left; starting a run swings the view behind it.
        var eye = spawn + new Vector3(-5.8f, 1.6f, 7.6f);
        rig.Transform.SetPositionAndRotation(eye, Rotation.LookRotation(spawn + new Vector3(0f, -0.1f, 0.6f) - eye, Vector3.UnitY));
        var camera = rig.AddComponent<Q_Camera>();
        camera.distance = 10f;
        camera.height = 3f;
        camera.rotation = new Vector3(16f, 0f, 0f);

        var eyeObj = new SceneObject(MainCameraName, rig) { Tag = ViewCamera.MainCameraTag };
        var view = eyeObj.AddComponent<ViewCamera>();
        view.FieldOfView = 50f;
        view.NearClip = 0.1f;
        view.FarClip = 1600f;
        eyeObj.AddComponent<AudioListener>();

        rig.AddComponent<Animator>().Controller = LaunchShake.Value;
        // See-through occluders, slow motion at the first hard impact, and the menus' sounds.
        Spectacle.Add(camera);
        return camera;
    }

    static readonly Lazy<AnimatorController> LaunchShake = new(() =>
    {
        // A kick back and a short shake of the eye, then rest.
        var clip = new AnimationClip("Launch Shake")
            .AddTrack(MainCameraName, AnimatedProperty.LocalPosition,
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.06f, new Vector3(0.22f, -0.14f, -0.7f)),
                new Keyframe(0.14f, new Vector3(-0.2f, 0.12f, -1.1f)),
                new Keyframe(0.24f, new Vector3(0.14f, -0.08f, -0.9f)),
                new Keyframe(0.36f, new Vector3(-0.08f, 0.05f, -0.55f)),
                new Keyframe(0.5f, new Vector3(0.03f, -0.02f, -0.2f)),
                new Keyframe(0.75f, Vector3.Zero))
            .AddTrack(MainCameraName, AnimatedProperty.LocalEulerAngles,
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.08f, new Vector3(-2.5f, 0f, 1.5f)),
                new Keyframe(0.2f, new Vector3(1.2f, 0f, -1f)),
                new Keyframe(0.4f, new Vector3(-0.4f, 0f, 0.3f)),
                new Keyframe(0.75f, Vector3.Zero));
        var controller = new AnimatorController("Camera Rig");
        var layer = controller.AddLayer();
        layer.AddState("Idle");
        layer.AddState("Launch", clip);
        layer.AddTriggerTransition(null, "Launch", "Launch");
        layer.AddExitTransition("Launch", "Idle");
        return controller;
    });

    /// <summary>The throttle singleton, reading the pedal of the display.</summary>
    public static Q_InputManager InputManager(Q_UIController pedal)
    {
        var obj = new SceneObject(InputManagerName);
        var input = obj.AddComponent<Q_InputManager>();
        input.gas = pedal;
        return input;
    }

    /// <summary>The game controller with every scene reference it needs, and the canvas it drives.</summary>
    public static (Q_GameManager Controller, MenuSet Menus) Controller(SceneObject spawn, SceneObject finish, Q_Camera camera, float finishDistance,
        bool unlockedAsDefault)
    {
        var gm = new SceneObject(GameManagerName).AddComponent<Q_GameManager>();
        var menus = Menus.Build(gm);
        var hud = menus.Hud;
        gm.mainMenu = menus.MainMenu;
        gm.vehicleSelectMenu = menus.Garage;
        gm.sceneSelectMenu = menus.LevelSelect;
        gm.lockedSceneMenu = menus.Locked;
        gm.gameMenu = hud.Panel;
        gm.finishMenu = menus.Finish;
        gm.endingMenu = menus.Ending;
        gm.playerCamera = camera;
        gm.spawnPoint = spawn;
        gm.finishPoint = finish;
        gm.maxDistance = finishDistance;
        gm.collectValueText = hud.Score;
        gm.speedText = [hud.Speed];
        gm.scoreText = [menus.FinishScore];
        gm.launchspeedText = [hud.LaunchSpeed, menus.FinishLaunchSpeed];
        gm.distanceText = [hud.Distance, menus.FinishDistance];
        gm.maxDistanceText = [hud.MaxDistance, menus.FinishMaxDistance];
        gm.destructionText = [menus.FinishDestruction];
        gm.bonusText = [menus.FinishBonus];
        gm.restartSceneButton = menus.Restart;
        gm.nextSceneButton = menus.NextLevel;
        gm.launchSpeedSlider = hud.BoostBar;
        gm.distanceSlider = hud.DistanceBar;
        gm.speedNeedle = hud.Needle;
        gm.speedNeedleMinAngle = 0f;
        gm.speedNeedleMaxAngle = -HeadsUpDisplay.DialSweep;
        gm.cashText = menus.Cash;
        gm.selectVehicleButton = menus.SelectVehicle;
        gm.buyVehicleButton = menus.BuyVehicle;
        var (engine, boost, bonus) = (menus.Upgrades[0], menus.Upgrades[1], menus.Upgrades[2]);
        gm.upgradeEngine = engine.Upgrade;
        gm.upgradeBoost = boost.Upgrade;
        gm.upgradeBonus = bonus.Upgrade;
        gm.upgradeEngineLevel = engine.Level;
        gm.upgradeEngineLevelPrice = engine.Price;
        gm.upgradeBoostLevel = boost.Level;
        gm.upgradeBoostLevelPrice = boost.Price;
        gm.upgradeBonusLevel = bonus.Level;
        gm.upgradeBonusLevelPrice = bonus.Price;
        gm.sceneUnlockedAsDefault = unlockedAsDefault;
        gm.canvas = menus.Canvas;
        gm.tapZone = menus.Gauge;
        InputManager(hud.Pedal);
        // The scene starts as its first frame will show it: the main menu alone, never every panel at once; none when
        // a restart asked for the garage or the run-up, which the controller opens at its start.
        gm.OpenMenu(LevelFlow.OpeningAsked ? null : gm.mainMenu);
        return (gm, menus);
    }
}
