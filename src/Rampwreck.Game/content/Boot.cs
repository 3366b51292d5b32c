/*
 * Fills the given scene with what the player sees during start-up and with the objects that do the
 * loading. The camera, backdrop and canvas come first, then the loader, and last the LoadingBar
 * component that is handed the loader and the two widgets it needs. Build only sets things up;
 * progress is left to those components.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>The boot scene: a camera over a quiet backdrop, the title and a loading line, and the loader.</summary>
public static class Boot
{
    public const string Name = "Boot";
    public const string LoaderName = "Game Loading";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Lighting.FogStart = 60f;
        scene.Lighting.FogEnd = 400f;

        var eye = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 6f, -18f), Rotation.Euler(12f, 0f, 0f));
        eye.AddComponent<ViewCamera>().FieldOfView = 55f;
        eye.AddComponent<AudioListener>();

        // A ramp silhouette on a strip of grass, so the first frame is not an empty sky.
        var backdrop = Scenery.Group("Backdrop");
        var mesh = new SceneryMesh();
        // The grass ends at z = 600, 618 m from the eye at z = -18 and past the fog's end at 400,
        // so its far edge is lost in the fog.
        mesh.Patch(-300f, -50f, 300f, 600f, 0f, Scenery.Rgb(0x4f8f36));
        // Centred at 0.01 and 0.02 high, the road's top lies 2 cm above the grass, which keeps the
        // two surfaces from coinciding.
        mesh.Box(new Vector3(0f, 0.01f, 100f), new Vector3(10f, 0.02f, 300f), Quaternion.Identity, Scenery.Rgb(0x3a3d42));
        // A negative pitch lifts the far end. Half the 12 m length times sin 16° is about 1.65 m,
        // so a centre at 1.6 m puts the near end at ground level and the far end near 3.25 m.
        var up = Rotation.Euler(-16f, 0f, 0f);
        mesh.Box(new Vector3(0f, 1.6f, 40f), new Vector3(8f, 0.6f, 12f), up, Scenery.Rgb(0x6d7480), Scenery.Rgb(0xff7a1a));
        Scenery.Flush(backdrop, "Backdrop", mesh);

        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var shade = Widgets.Fill(root, "Shade").AddComponent<Image>();
        shade.Color = new Color(0.04f, 0.05f, 0.09f, 0.72f);
        // The shade covers the whole canvas and would otherwise catch pointer hits.
        shade.RaycastTarget = false;
        Widgets.Title(root, "Title", "RAMPWRECK", 168f, Widgets.Center, new Vector2(0f, 80f), new Vector2(1600f, 190f), Theme.Accent);
        Widgets.Label(root, "Loading", "LOADING", 44f, Widgets.Center, new Vector2(0f, -60f), new Vector2(800f, 60f),
            TextAlign.MiddleCenter, Theme.Text);
        var bar = Widgets.Bar(root, "Loading Bar", Widgets.Center, new Vector2(0f, -130f), new Vector2(900f, 34f), Theme.Accent, 1f);
        var percent = Widgets.Label(root, "Loading Percent", "0 %", 32f, Widgets.Center, new Vector2(0f, -185f), new Vector2(300f, 44f),
            TextAlign.MiddleCenter, Theme.Muted);

        var loader = new SceneObject(LoaderName).AddComponent<GameLoading>();
        var shown = root.AddComponent<LoadingBar>();
        shown.loader = loader;
        shown.bar = bar;
        shown.percent = percent;
        // The ad service lives from here on through every level load.
        AdsContent.CreateService();
    }
}
