using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Desktop;

/// <summary>
/// A small scene that exercises the renderer: a lit box, a ground plane, a translucent quad lying on the ground,
/// a cloud of particles and a text label. Window tests check its pixels; the benchmark adds boxes and particles.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static readonly Vector3 CameraPosition = new(0f, 4.5f, -9f);
    public static readonly Vector3 CameraAngles = new(18f, 0f, 0f);
    public const float FieldOfView = 55f;

    public static readonly Vector3 BoxPosition = new(2.6f, 1f, 4f);
    public static readonly Vector3 BoxSize = new(2f, 2f, 2f);
    public const float BoxYaw = 35f;
    public static readonly Color BoxColor = new(0.85f, 0.2f, 0.15f);

    public static readonly Color GroundColor = new(0.35f, 0.55f, 0.3f);

    /// <summary>A grey block held in the air by a kinematic body: it throws a shadow on the ground along the light.</summary>
    public static readonly Vector3 FloaterPosition = new(-4f, 2f, 9f);
    public static readonly Vector3 FloaterSize = new(1.2f, 1.2f, 1.2f);

    public static readonly Vector3 DecalCentre = new(-2.6f, 0.02f, 3f);
    public const float DecalSize = 3f;
    public static readonly Color DecalColor = new(0.1f, 0.2f, 0.95f, 0.5f);

    public static readonly Vector3 ParticleCentre = new(0f, 3.2f, 9f);
    public const float ParticleSpread = 1.2f;
    public static readonly Color ParticleColor = new(1f, 0.85f, 0.1f);

    /// <summary>The label's backing panel and its text, in window pixels.</summary>
    public static readonly Vector2 LabelPosition = new(24f, 24f);
    public static readonly Vector2 LabelSize = new(420f, 84f);
    public static readonly Color LabelPanel = new(0.05f, 0.05f, 0.1f, 1f);
    public const string LabelText = "Rampwreck";

    /// <summary>The scene the window tests look at.</summary>
    public static void Build(Scene scene) => Build(scene, extraBoxes: 0, particles: 200, extraLabels: 0);

    /// <summary>The same scene with a field of extra boxes ahead, more particles and more text (benchmarks).</summary>
    public static void Build(Scene scene, int extraBoxes, int particles, int extraLabels)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cam = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
        cam.Transform.Position = CameraPosition;
        cam.Transform.EulerAngles = CameraAngles;
        cam.AddComponent<ViewCamera>().FieldOfView = FieldOfView;
        cam.AddComponent<AudioListener>();

        var ground = Solid("Ground", MeshPrimitives.Plane(1400f, 1400f, 70, 70, GroundColor), new Material("ground"));
        ground.Transform.Position = Vector3.Zero;

        var box = Solid("Box", MeshPrimitives.Box(BoxSize, Color.White), new Material("box") { Color = BoxColor });
        box.Transform.Position = BoxPosition;
        box.Transform.EulerAngles = new Vector3(0f, BoxYaw, 0f);

        var floater = Solid("Floater", MeshPrimitives.Box(FloaterSize, Color.White), new Material("floater") { Color = new Color(0.6f, 0.6f, 0.62f) });
        floater.Transform.Position = FloaterPosition;
        floater.AddComponent<RigidBody>().IsKinematic = true;

        var decalMesh = MeshPrimitives.Plane(DecalSize, DecalSize, 1, 1, DecalColor);
        var decal = Solid("Decal", decalMesh, new Material("decal") { BlendMode = BlendMode.AlphaBlend });
        decal.Transform.Position = DecalCentre;

        if (extraBoxes > 0)
        {
            var shared = MeshPrimitives.Box(new Vector3(1.2f), Color.White);
            int cols = (int)MathF.Ceiling(MathF.Sqrt(extraBoxes * 1.5f));
            for (int i = 0; i < extraBoxes; i++)
            {
                float hue = i / (float)extraBoxes;
                var mat = new Material($"field-{i}") { Color = new Color(0.4f + 0.6f * hue, 0.8f - 0.5f * hue, 0.3f + 0.4f * (1 - hue)) };
                var b = Solid($"Field {i}", shared, mat);
                b.Transform.Position = new Vector3((i % cols - cols / 2f) * 2.4f, 0.6f, 16f + i / cols * 2.6f);
                b.Transform.EulerAngles = new Vector3(0f, i * 17f % 90f, 0f);
            }
        }

        if (particles > 0)
        {
            var cloud = new SceneObject("Particles");
            cloud.Transform.Position = ParticleCentre;
            var e = cloud.AddComponent<ParticleEmitter>();
            e.PlayOnAwake = false;
            e.StartSpeed = 0f;
            e.Lifetime = 1e6f;
            e.Variation = 0f;
            e.StartSize = 0.35f;
            e.StartColor = ParticleColor;
            e.EndColor = ParticleColor;
            e.ShapeRadius = ParticleSpread;
            e.MaxParticles = particles;
            e.RandomSeed = 12345;
            cloud.AddComponent<BurstOnStart>().Count = particles;
        }

        var label = new SceneObject("Label").AddComponent<ShowcaseLabel>();
        label.Extra = extraLabels;
    }

    static SceneObject Solid(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = material;
        return obj;
    }

    /// <summary>Emits its particles once, before the first frame.</summary>
    sealed class BurstOnStart : Component
    {
        public int Count;

        protected override void OnStart() => GetComponent<ParticleEmitter>()?.Emit(Count);
    }

    /// <summary>The text label: a dark panel with the game's name, plus any extra lines of text asked for.</summary>
    sealed class ShowcaseLabel : Component
    {
        public int Extra;
        string[] lines = [];

        protected override void OnLateUpdate()
        {
            // Built once: the benchmark counts every byte a frame allocates.
            if (lines.Length != Extra)
                lines = [.. Enumerable.Range(0, Extra).Select(i => $"Speed {88 + i} km/h   Score {1234 * (i + 1)}")];
            UiOverlay.Submit(new UiDrawCommand(UiDrawKind.Rect, LabelPosition, LabelSize, LabelPosition, 0f, LabelPanel, CornerRadius: 12f));
            UiOverlay.Submit(new UiDrawCommand(UiDrawKind.Text, LabelPosition, LabelSize, LabelPosition, 0f, Color.White,
                Text: LabelText, FontSize: 56f, Align: TextAlign.MiddleCenter));
            for (int i = 0; i < Extra; i++)
            {
                var pos = new Vector2(24f, 130f + i * 40f);
                UiDrawCommand line = new(UiDrawKind.Text, pos, new Vector2(600f, 36f), pos, 0f, Color.White,
                    Text: lines[i], FontSize: 28f, Align: TextAlign.MiddleLeft);
                UiOverlay.Submit(line);
            }
        }
    }
}
