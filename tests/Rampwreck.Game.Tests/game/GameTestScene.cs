using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game.Tests.Game;

/// <summary>A fresh host and in-memory store, with a settings asset, for tests of single game classes.</summary>
internal static class GameTestScene
{
    public static (Host Host, CaptureLogSink Log, Q_Settings Settings) Create(bool mobile = false)
    {
        Log.ClearSinks();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        Prefs.Store = PreferenceStore.InMemory();
        // The game's tag and layers, as every real scene has them.
        TagsAndLayers.ResetToBuiltIn();
        Content.GameAssets.DefineTagsAndLayers();
        var host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 5 });
        var settings = new Q_Settings { isMobileController = mobile };
        Resources.Register(nameof(Q_Settings), settings);
        Q_Settings.ResetCache();
        host.Scenes.LoadNew("test");
        return (host, log, settings);
    }

    /// <summary>A wheel-less car body with its COM marker; inactive cars keep whatever speed a test gives them.</summary>
    public static Q_CarController BareCar(string name = "Car")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<RigidBody>();
        template.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        var com = new SceneObject("COM", template);
        com.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        var car = template.AddComponent<Q_CarController>();
        car.COM = com;
        return SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Q_CarController>()!;
    }

    /// <summary>
    /// A car body without gravity (a box collider of the given size, a COM marker at its origin) that the author step
    /// fills in before the car is created.
    /// </summary>
    public static Q_CarController FloatingCar(string name, Vector3 size, Action<Q_CarController>? author = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<RigidBody>().UseGravity = false;
        var car = obj.AddComponent<Q_CarController>();
        car.COM = new SceneObject("COM", obj);
        author?.Invoke(car);
        obj.SetActive(true);
        return car;
    }

    /// <summary>The garage's three upgrade buttons with their labels, as every level gives its controller.</summary>
    public static void GiveUpgradeButtons(Q_GameManager gm, SceneObject parent)
    {
        var engine = Content.UpgradeButtons.Build(parent, "Engine", "ENGINE", default, default, gm.UpgradeEngine);
        var boost = Content.UpgradeButtons.Build(parent, "Boost", "BOOST", default, default, gm.UpgradeBoost);
        var bonus = Content.UpgradeButtons.Build(parent, "Bonus", "BONUS", default, default, gm.UpgradeBonus);
        (gm.upgradeEngine, gm.upgradeEngineLevel, gm.upgradeEngineLevelPrice) = (engine.Upgrade, engine.Level, engine.Price);
        (gm.upgradeBoost, gm.upgradeBoostLevel, gm.upgradeBoostLevelPrice) = (boost.Upgrade, boost.Level, boost.Price);
        (gm.upgradeBonus, gm.upgradeBonusLevel, gm.upgradeBonusLevelPrice) = (bonus.Upgrade, bonus.Level, bonus.Price);
    }

    /// <summary>The canvas object a controller finds its input group and blackout switch on.</summary>
    public static void GiveCanvas(Q_GameManager gm, SceneObject parent)
    {
        var canvas = new SceneObject("Canvas", parent);
        canvas.AddComponent<Engine.Ui.InputGroup>();
        canvas.AddComponent<UIController>();
        gm.canvas = canvas;
    }
}
