using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// The tuning of the roster on level 1: headless runs with upgrade levels written into a fresh save, in the
/// reproducible physics setting. One table of runs serves every test: each car at engine levels 0 to 100 up to its
/// launch, and whole runs at 0/0/0 and at 100/100/100.
/// </summary>
[Collection(nameof(TuningTests))]
public sealed class TuningTests(TuningTests.Runs runs) : IClassFixture<TuningTests.Runs>
{
    public static readonly int[] EngineLevels = [0, 20, 40, 60, 80, 100];

    /// <summary>The runs behind the tests, made once for the class.</summary>
    public sealed class Runs
    {
        /// <summary>Launch speed, km/h, per car in garage order and per entry of <see cref="EngineLevels"/>.</summary>
        public float[,] Launch { get; } = new float[Cars.Lineup.Count, EngineLevels.Length];

        /// <summary>The largest share of its speed any car lost in one physics step on the ramp, and where.</summary>
        public (float Share, string Where) WorstRampLoss { get; private set; }

        /// <summary>The whole runs at 0/0/0 and at 100/100/100, per car.</summary>
        public RunReport[] Plain { get; } = new RunReport[Cars.Lineup.Count];

        public RunReport[] Maxed { get; } = new RunReport[Cars.Lineup.Count];

        /// <summary>Metres flown along the track in the first seconds after the launch, per car and entry of <see cref="EngineLevels"/> as boost levels, at engine 50.</summary>
        public float[,] BoostFlight { get; } = new float[Cars.Lineup.Count, EngineLevels.Length];

        /// <summary>Reports a car got about a body it already heard of in the same step, over the whole runs.</summary>
        public int RepeatedReports { get; private set; }

        public Runs()
        {
            for (int car = 0; car < Cars.Lineup.Count; car++)
            {
                Plain[car] = Run(car, 0, 0, 0, whole: true);
                Launch[car, 0] = Plain[car].LaunchSpeed;
                for (int i = 1; i < EngineLevels.Length; i++) Launch[car, i] = Run(car, EngineLevels[i], 0, 0, whole: false).LaunchSpeed;
                Maxed[car] = Run(car, 100, 100, 100, whole: true);
                for (int i = 0; i < EngineLevels.Length; i++) BoostFlight[car, i] = Flight(car, EngineLevels[i]);
            }
        }

        /// <summary>How far the car gets along the track in <see cref="FlightSeconds"/> after its launch.</summary>
        static float Flight(int car, int boost)
        {
            string name = Cars.Lineup[car].Design.Name;
            // On the longest level, so no car reaches what stands past the finish within the seconds measured.
            using var run = new RunFixture(car, () =>
            {
                Prefs.SetInt(name + "_EngineLevel", 50);
                Prefs.SetInt(name + "_BoostLevel", boost);
            }, scene: Levels.All.Count);
            _ = Autopilot.Start(1);
            float launchedAt = -1f;
            Q_CarController? driven = null;
            Assert.True(run.RunUntil(() =>
            {
                var gm = Q_GameManager.Instance;
                if (gm == null || !gm.gameStarted) return false;
                driven ??= gm.playerVehicle!;
                if (launchedAt < 0f && gm.launchSpeed > 0f) launchedAt = Time.TotalTime;
                return launchedAt >= 0f && Time.TotalTime - launchedAt >= FlightSeconds;
            }, 60f, gameTimeFrames: true), $"{name} at boost {boost} never flew");
            return driven!.Transform.Position.Z - Q_GameManager.Instance!.LaunchPosition.Z;
        }

        RunReport Run(int car, int engine, int boost, int bonus, bool whole)
        {
            string name = Cars.Lineup[car].Design.Name;
            using var run = new RunFixture(car, () =>
            {
                Prefs.SetInt(name + "_EngineLevel", engine);
                Prefs.SetInt(name + "_BoostLevel", boost);
                Prefs.SetInt(name + "_BonusLevel", bonus);
            });
            var pilot = Autopilot.Start(1);
            float foot = Levels.FirstJump.Track.RunwayLength;
            Q_CarController? driven = null;
            ReportCounter? counter = null;
            float previous = 0f;
            // Frames of one physics step of game time each, as the headless game plays its runs: the tuning is judged on
            // the runs `--headless --autopilot` reports, which slow motion leaves as they are.
            bool finished = run.RunUntil(() =>
            {
                var gm = Q_GameManager.Instance;
                if (gm == null || !gm.gameStarted) return pilot.IsDone;
                if (driven == null)
                {
                    driven = gm.playerVehicle!;
                    counter = driven.Object.AddComponent<ReportCounter>();
                }
                // Climbing costs a little speed each step; striking the end of a section cost nearly all of it.
                if (driven.isControllable && driven.Transform.Position.Z > foot && previous > 20f)
                {
                    float loss = (previous - driven.speed) / previous;
                    if (loss > WorstRampLoss.Share) WorstRampLoss = (loss, $"{name} at engine {engine}, {driven.Transform.Position.Z - foot:F1} m up the ramp");
                }
                previous = driven.speed;
                return whole ? pilot.IsDone : !driven.isControllable;
            }, 150f, gameTimeFrames: true);
            Assert.True(finished, $"{name} at {engine}/{boost}/{bonus} did not get there in time");
            RepeatedReports += counter?.Repeated ?? 0;
            var gm = Q_GameManager.Instance!;
            return whole ? Assert.Single(pilot.Reports) : new RunReport { Vehicle = name, LaunchSpeed = gm.launchSpeed };
        }
    }

    /// <summary>Counts reports about a body (or static collider) already reported in the same step.</summary>
    sealed class ReportCounter : Behaviour
    {
        readonly HashSet<object> seen = [];
        int step = -1;

        public int Repeated { get; private set; }

        protected override void OnCollisionBegin(Collision collision)
        {
            if (Time.FrameCount != step)
            {
                step = Time.FrameCount;
                seen.Clear();
            }
            if (!seen.Add((object?)collision.RigidBody ?? collision.Collider)) Repeated++;
        }
    }

    static string Name(int car) => Cars.Lineup[car].Design.Name;

    [Fact]
    public void Every_engine_step_launches_every_car_clearly_faster()
    {
        for (int car = 0; car < Cars.Lineup.Count; car++)
            for (int i = 1; i < EngineLevels.Length; i++)
            {
                float below = runs.Launch[car, i - 1], at = runs.Launch[car, i];
                Assert.True(at > below * 1.03f && at > below + 5f,
                    $"{Name(car)}: engine {EngineLevels[i]} launched at {at:F1} km/h against {below:F1} at {EngineLevels[i - 1]}");
            }
    }

    /// <summary>Long enough for the boost to burn out while a car launched at engine 50 is still in the air.</summary>
    const float FlightSeconds = 2.5f;

    [Fact]
    public void Every_boost_step_carries_every_car_further_in_the_air()
    {
        for (int car = 0; car < Cars.Lineup.Count; car++)
            for (int i = 1; i < EngineLevels.Length; i++)
            {
                float below = runs.BoostFlight[car, i - 1], at = runs.BoostFlight[car, i];
                Assert.True(at > below + 2f,
                    $"{Name(car)}: boost {EngineLevels[i]} flew {at:F1} m in {FlightSeconds} s against {below:F1} at {EngineLevels[i - 1]}");
            }
    }

    [Fact]
    public void The_ramp_never_catches_a_car()
    {
        var (share, where) = runs.WorstRampLoss;
        Assert.True(share < 0.04f, $"{where} lost {share:P1} of its speed in one step");
    }

    [Fact]
    public void A_dearer_car_launches_faster_at_equal_levels()
    {
        for (int car = 1; car < Cars.Lineup.Count; car++)
        {
            Assert.True(Cars.Lineup[car].Price > Cars.Lineup[car - 1].Price, "the lineup is in price order");
            for (int i = 0; i < EngineLevels.Length; i++)
                // Clearly: at least 4 % faster at every engine level.
                Assert.True(runs.Launch[car, i] > runs.Launch[car - 1, i] * 1.04f,
                    $"engine {EngineLevels[i]}: {Name(car)} {runs.Launch[car, i]:F1} km/h, {Name(car - 1)} {runs.Launch[car - 1, i]:F1}");
        }
    }

    [Fact]
    public void The_finish_line_needs_upgrades_and_every_car_reaches_it_with_all_three_at_100()
    {
        for (int car = 0; car < Cars.Lineup.Count; car++)
        {
            Assert.False(runs.Plain[car].Completed, $"{Name(car)} finished level 1 without upgrades");
            var maxed = runs.Maxed[car];
            Assert.True(maxed.Completed, $"{Name(car)} at 100/100/100 stopped {maxed.Distance:F0} m from its launch");
            Assert.False(maxed.TimedOut, $"{Name(car)}'s maxed run never came to rest");
            Assert.False(runs.Plain[car].TimedOut);
        }
    }

    [Fact]
    public void One_impact_is_one_crash_collision()
    {
        Assert.Equal(0, runs.RepeatedReports);
    }
}
