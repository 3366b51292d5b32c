/*
 * Checks what a car's effects do with its speed and wheel slip, on a car that hangs free or stands
 * on a small ground box. Each test builds a host in the constructor, makes a car through the Car
 * helper, then either runs frames or calls the car's Particles or Skidmarks method directly. The
 * wheel tests add their parts to a deactivated car and activate a copy of it. Results are read
 * back from the audio sources, emitters and skidmark renderer in the scene.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Tests.Game;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>The car's engine, wind and skid sounds, wheel dust and speed streaks.</summary>
public sealed class CarEffectsTests : IDisposable
{
    readonly Host host;

    public CarEffectsTests()
    {
        (host, _, _) = GameTestScene.Create();
        new SceneObject("Input").AddComponent<Q_InputManager>().Enabled = false;
    }

    public void Dispose()
    {
        // The sinks hang on the static Log rather than on this host, so both have to be cleaned up
        // before the next test builds its own.
        host.Dispose();
        Log.ClearSinks();
    }

    /// <summary>
    /// Silent samples are enough, because the tests read a source's pitch, volume and play state
    /// and not its sound.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[64], 8000);

    /// <summary>A floating car moving straight along +Z at the given speed, with all four loops and a streak emitter.</summary>
    static Q_CarController Car(float kmh, bool skidClip = true)
    {
        var car = GameTestScene.FloatingCar("Effects Car", new Vector3(2f, 1f, 4f), c =>
        {
            c.engineClip = Clip("Engine");
            c.windClip = Clip("Wind");
            c.nosClip = Clip("Boost");
            if (skidClip) c.skidClip = Clip("Skid");
            c.speedingParticles = new SceneObject("Streaks", c.Object).AddComponent<ParticleEmitter>();
        });
        // The speed is given in km/h but the body wants m/s, so 150 becomes 41.67 along +Z.
        car.rigid!.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
        return car;
    }

    /// <summary>
    /// Single throws when no source or more than one has the name, so a missing or doubled loop
    /// fails the test here.
    /// </summary>
    static AudioSource Source(Q_CarController car, string name) =>
        car.Object.GetComponentsInChildren<AudioSource>().Single(s => s.Object.Name == name);

    /// <summary>
    /// The rows fit pitch = 0.25 + kmh / 150 and wind = kmh / 150, both levelling off at 150 km/h,
    /// and streaks = kmh / 4, levelling off at 50. At 75 km/h that gives 0.75, 0.5 and 18.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f, 0f)]
    [InlineData(75f, 0.75f, 0.5f, 18.75f)]
    [InlineData(100f, 0.9167f, 0.6667f, 25f)]
    [InlineData(150f, 1.25f, 1f, 37.5f)]
    [InlineData(200f, 1.25f, 1f, 50f)]
    [InlineData(300f, 1.25f, 1f, 50f)]
    public void Pitch_wind_and_streaks_follow_the_speed(float kmh, float pitch, float wind, float streaks)
    {
        var car = Car(kmh);
        // One frame has to bring all three to their final values; only the engine's volume, tested
        // below, takes time to follow.
        host.RunFrame(Time.FixedDeltaTime);

        Assert.Equal(pitch, Source(car, "Engine").Pitch, 3);
        Assert.Equal(wind, Source(car, "Wind").Volume, 3);
        Assert.Equal(streaks, car.speedingParticles!.RateOverTime, 3);
    }

    [Fact]
    public void The_engine_fades_in_by_the_frame_time_while_driving_and_out_after()
    {
        var car = Car(0f);
        car.isControllable = true;
        var engine = Source(car, "Engine");
        float expected = 0f;
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame(Time.FixedDeltaTime);
            // Each frame closes a share of the remaining gap to full volume equal to the frame
            // time dt, so five frames from silence give 1 - (1 - dt)^5.
            expected += (1f - expected) * Time.FixedDeltaTime;
        }
        Assert.Equal(expected, engine.Volume, 4);

        car.isControllable = false;
        host.RunFrame(Time.FixedDeltaTime);
        // Fading out uses the same share towards zero, so a single frame leaves (1 - dt) of the
        // volume reached before.
        Assert.Equal(expected * (1f - Time.FixedDeltaTime), engine.Volume, 4);
        // The sources loop from creation on and are never destroyed with a finished clip.
        Assert.All(car.Object.GetComponentsInChildren<AudioSource>(), s => Assert.True(s.Loop && s.IsPlaying));
    }

    [Fact]
    public void Without_a_skid_clip_there_is_no_skid_source()
    {
        var car = Car(50f, skidClip: false);
        host.RunFrame(Time.FixedDeltaTime);
        Assert.DoesNotContain(car.Object.GetComponentsInChildren<AudioSource>(), s => s.Object.Name == "Skid Sound AudioSource");
        // The count leaves room only for engine, wind and boost, so a skid source under another
        // name would be caught too.
        Assert.Equal(3, car.Object.GetComponentsInChildren<AudioSource>().Length);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void Every_wheel_gets_its_own_dust_which_blows_only_above_half_slip(float slip, bool on)
    {
        var template = SceneObject.CreateTemplate("Dust");
        template.AddComponent<ParticleEmitter>();
        var car = Car(0f);
        // This car was set up before it had a wheel or a dust template. Both go onto the inactive
        // original, and the copy sets itself up with them when it is activated.
        car.Object.SetActive(false);
        car.wheelParticles = template.GetComponent<ParticleEmitter>();
        var wheelObject = new SceneObject("Wheel", car.Object);
        wheelObject.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 1.2f);
        car.wheels = [new Q_CarController.Wheel { wheelCollider = wheelObject.AddComponent<PhysicsWheel>(), wheelModel = new SceneObject("Model", car.Object) }];
        // A second car: the creation-time set-up runs on a fresh component.
        var copy = SceneObject.Instantiate(car.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Q_CarController>()!;
        copy.Object.SetActive(true);

        var wheel = copy.wheels[0];
        var dust = wheel.particles!;
        // The wheel sits away from the car's origin, so parent and zero offset together prove that
        // the dust comes from the wheel itself.
        Assert.Same(wheel.wheelCollider!.Object, dust.Transform.Parent!.Object);
        Assert.Equal(Vector3.Zero, dust.Transform.LocalPosition);
        Assert.False(dust.Emitting);
        Assert.Same(dust, wheel.emission);

        wheel.slip = slip;
        // Calling the step directly leaves no frame between setting the slip and reading the
        // emitter, so nothing else can change the slip.
        copy.Particles();
        Assert.Equal(on, dust.Emitting);
    }

    [Theory]
    [InlineData(0.8f, 25f, true)]
    [InlineData(0.25f, 25f, false)]     // exactly a quarter slip lays nothing
    [InlineData(0.8f, 1f, false)]       // nor does exactly 1 m/s
    public void A_slipping_wheel_lays_its_mark_two_steps_ahead_and_a_pause_ends_the_strip(float slip, float speed, bool lays)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 m high and centred at -0.5, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var renderer = SceneObject.Instantiate(Content.Skidmarks.Template().Object, Vector3.Zero, Quaternion.Identity).GetComponent<Q_Skidmarks>()!;
        var car = Car(0f);
        car.Object.SetActive(false);
        car.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var wheelObject = new SceneObject("Wheel", car.Object);
        var wheel = wheelObject.AddComponent<PhysicsWheel>();
        car.wheels = [new Q_CarController.Wheel { wheelCollider = wheel, wheelModel = new SceneObject("Model", car.Object) }];
        car.rigid!.Mass = 1500f;
        var copy = SceneObject.Instantiate(car.Object, car.Transform.Position, Quaternion.Identity).GetComponent<Q_CarController>()!;
        copy.Object.SetActive(true);
        host.RunFrames(1, Time.FixedDeltaTime);
        Assert.True(copy.wheels[0].wheelCollider!.GetGroundHit(out var hit));

        var w = copy.wheels[0];
        // Seeding an earlier mark shows both outcomes: a new mark must link back to 7, while a
        // pause must reset the index to -1 so that the next mark starts a new strip.
        w.lastSkidmark = 7;
        w.slip = slip;
        copy.rigid!.Velocity = new Vector3(0f, 0f, speed);
        copy.Skidmarks();

        if (!lays)
        {
            Assert.Equal(-1, w.lastSkidmark);
            Assert.Equal(0, renderer.SectionCount);
            return;
        }
        // The expected spot is 1 m beyond the contact along Z, which is 0.04 s of travel at 25
        // m/s, the two steps of the test's name.
        var mark = renderer.Section(w.lastSkidmark);
        // The renderer lifts its marks off the ground a little along the normal.
        Assert.True(Vector3.Distance(hit.Point + new Vector3(0f, 0f, 1f) + hit.Normal * renderer.groundOffset, mark.pos) < 1e-5f, $"mark at {mark.pos}, contact {hit.Point}");
        Assert.Equal(slip, mark.intensity);
        Assert.Equal(7, mark.lastIndex);
    }
}
