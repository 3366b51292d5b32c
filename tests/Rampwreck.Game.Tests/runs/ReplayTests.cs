/*
 * Plays whole headless runs through scripted input and menu clicks, then checks both uses of the
 * recording: re-simulation from the saved text and playback on the finish panel. For the first,
 * Played drives a run by a named history and sends it through ReplayFile, and Resimulated runs it
 * on a host of its own, where the result line must come out the same. For the second, the fixture
 * stays alive: the run ends, UntilReplayOffered waits for the button, and poses, meshes and the
 * scene text are compared around the replay. Game manager, recorder, input and time are reached
 * through statics, so a fixture or an entered host has to exist before they are touched.
 */
using System.Numerics;
using System.Text;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Xunit;
using static Rampwreck.Game.Tests.Runs.ReplayFixture;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>Instant replays of a run on the finish panel, and replay files re-simulated from their inputs.</summary>
[Collection(nameof(ReplayTests))]
public class ReplayTests
{
    /// <summary>
    /// Each name selects branches in Played by plain string comparison. A name without a branch
    /// there plays exactly like "straight", so a new history needs its branch as well as its entry
    /// here.
    /// </summary>
    public static TheoryData<string> Histories() => ["straight", "window", "garage", "paused", "muscle", "pedal", "air", "gamepad"];

    /// <summary>Plays one whole run with the menu history and frame times named; the run as recorded, written and read back.</summary>
    static ReplayRun Played(string history)
    {
        using var run = history == "muscle"
            ? new RunFixture(3, () => { Prefs.SetInt(SaveKeys.EngineLevel("Muscle"), 20); Prefs.SetInt(SaveKeys.BoostLevel("Muscle"), 7); })
            : new RunFixture();
        Action<RunFixture> menus = history switch
        {
            // A window's frames from the level's first one; the physics steps fall differently within them.
            "window" => r => { for (int i = 0; i < 47; i++) r.Host.RunFrame(Jittery(i)); },
            // Looking at other cars in the garage moves the parked ones in and out of the world.
            "garage" => r =>
            {
                // The frame lengths here differ from one another and from the physics step, so the
                // menu's steps fall unevenly within its frames. The visit has to end with the back
                // button, because PlayToFinish presses play next and asserts that the press
                // worked.
                Frames(r, 10, 0.017f);
                Assert.True(UiDriver.Click(Menus.GarageButton));
                for (int i = 0; i < 40; i++) r.Host.RunFrame(Jittery(i));
                Assert.True(UiDriver.Click(Menus.NextVehicleButton));
                Frames(r, 25, 0.013f);
                Assert.True(UiDriver.Click(Menus.GarageBackButton));
                Frames(r, 20, 0.021f);
            },
            _ => r => Frames(r, 30, Time.FixedDeltaTime),
        };
        // "straight" and "muscle" keep the fixed frame length. The branches below replace this
        // delegate for the other histories, and their versions return Jittery too. PlayToFinish
        // evaluates it as the argument of RunFrame, so input it sends is in place before that same
        // frame runs.
        Func<int, float> frames = history is "window" or "garage" ? Jittery : _ => Time.FixedDeltaTime;
        if (history == "paused")
        {
            // Paused mid-run for a while: frames go by with no game time.
            var input = (ScriptedInput)GameInput.Source!;
            frames = i =>
            {
                // The index counts frames from the press of play. The first tap pauses, the second
                // resumes, so 60 frames, about a second, pass in between.
                if (i == 200 || i == 260) input.TapKey(Key.Escape);
                return Jittery(i);
            };
        }
        if (history == "pedal")
        {
            // Switched on in the menu, as the settings panel does: the pedal shows at once and drives the run.
            GameSettings.PedalThrottle = true;
            // Inactive objects are searched too, so a pedal that failed to appear is still found
            // and reported by the assertion below rather than by a null reference. No frame runs
            // between setting and check.
            var pedal = SceneObject.FindFirst<Q_UIController>(includeInactive: true)!;
            frames = i =>
            {
                // A foot lifted for a moment on the run-up: the throttle ramps down and up again.
                if (i == 40) UiDriver.Release();
                if (i == 52) Assert.True(UiDriver.PressDown(Hud.PedalName));
                return Jittery(i);
            };
            Assert.True(pedal.Object.ActiveSelf, "the pedal is shown once the setting is on");
        }
        if (history == "air")
        {
            // Once launched, roll right and lift the nose with the keys until the first hit.
            var input = (ScriptedInput)GameInput.Source!;
            frames = i =>
            {
                // LaunchPosition stays at zero until the car leaves the ramp, so it serves as the
                // launch flag. D must be recorded as roll 1 and Q as pitch -1.
                if (Q_GameManager.Instance!.LaunchPosition != Vector3.Zero) { input.HoldKey(Key.D); input.HoldKey(Key.Q); }
                return Jittery(i);
            };
        }
        if (history == "gamepad")
        {
            // The trigger instead of the key, and the left stick in flight.
            var input = (ScriptedInput)GameInput.Source!;
            frames = i =>
            {
                // PlayToFinish has already put W down, as it does whenever the pedal is not used.
                // Swapping it for the trigger on index 0 happens before the first frame of the
                // loop, so the key drives none of the run.
                if (i == 0)
                {
                    input.ReleaseKey(Key.W);
                    input.SetTriggers(0f, 1f);
                }
                var gm = Q_GameManager.Instance!;
                // The stick is set anew each frame and centred once the car has crashed, so the
                // recording holds both a steady deflection and its release.
                if (gm.LaunchPosition != Vector3.Zero && !gm.playerVehicle!.isCrashed) input.SetLeftStick(new Vector2(0.6f, -0.7f));
                else input.SetLeftStick(Vector2.Zero);
                return Jittery(i);
            };
        }
        var recorded = PlayToFinish(run, menus, frames, pedal: history == "pedal");
        // The settings asset outlives the fixture.
        if (history == "pedal") GameSettings.PedalThrottle = false;
        // These three checks make sure the special input really reached the recording. Without
        // them a history whose input was lost would still re-simulate and pass as another
        // "straight". The stick values are compared exactly: 0.6 and -0.7 must arrive unrounded.
        if (history == "pedal") Assert.Contains(recorded.Frames, f => f.Throttle > 0f && f.Throttle < 1f);
        if (history == "air") Assert.Contains(recorded.Frames, f => f.Roll == 1f && f.Pitch == -1f);
        if (history == "gamepad") Assert.Contains(recorded.Frames, f => f.Throttle == 1f && f.Roll == 0.6f && f.Pitch == -0.7f);
        var read = ReplayFile.Parse(ReplayFile.ToText(recorded), history);
        Assert.True(read.Ok, read.Problem);
        // Record equality compares a list or array member by reference, so a parsed run could not
        // equal the recorded one even with the same contents. The two collections are swapped for
        // the recorded ones here and compared element by element below.
        Assert.Equal(recorded, read.Run! with { MenuEvents = recorded.MenuEvents, Frames = recorded.Frames });
        Assert.Equal(recorded.MenuEvents, read.Run!.MenuEvents);
        Assert.Equal(recorded.Frames, read.Run.Frames);
        // The parsed run is returned, not the recorded one, so whatever a caller re-simulates has
        // been through the file's text.
        return read.Run;
    }

    /// <summary>
    /// Callers have let go of the fixture that recorded the run before they come here. The new
    /// input source has no key held, so throttle and air control can come from the run alone. The
    /// usings unwind in reverse: the entered scope ends before its host is disposed.
    /// </summary>
    static ReplaySimulation.Outcome Resimulated(ReplayRun run, string name = "replay")
    {
        using var host = new Host(new HostOptions { ReproduciblePhysics = true, Isolated = true });
        using var entered = host.Enter();
        GameContent.Register(host.Scenes);
        GameInput.Source = new ScriptedInput();
        return ReplaySimulation.Run(host, run, name);
    }

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_saved_run_re_simulated_on_a_fresh_host_gives_its_report_line_again(string history)
    {
        var saved = Played(history);
        var outcome = Resimulated(saved);
        Assert.True(outcome.Matches, outcome.Problem);
        // The line is compared as text, so a single digit of difference in a reported number
        // fails. The physics has to repeat exactly, not nearly.
        Assert.Equal(saved.Result, outcome.ResultLine);
        // Shows that browsing the garage was recorded as menu events; a match alone would not tell
        // whether the visit had left anything in the file.
        if (history == "garage") Assert.Contains(saved.MenuEvents, e => e.Kind == ReplayRun.MenuEventKind.VehicleShown);
        if (history == "muscle") Assert.Contains("\"vehicle\":\"Muscle\"", saved.Result, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_saved_before_there_were_challenges_replays_to_its_line_as_saved()
    {
        var saved = Played("straight");
        var line = System.Text.Json.Nodes.JsonNode.Parse(saved.Result)!.AsObject();
        // Remove returns false for a missing key, so the test fails if the report stops carrying
        // either field, instead of quietly comparing two present-day lines. The fields that remain
        // keep their order, which the text comparison at the end relies on.
        Assert.True(line.Remove("challenges") && line.Remove("cash"), "a run of today has both");
        var older = saved with { Result = line.ToJsonString() };
        var outcome = Resimulated(older);
        Assert.True(outcome.Matches, outcome.Problem);
        Assert.Equal(older.Result, outcome.ResultLine);
    }

    [Fact]
    public void A_run_started_by_play_again_that_ends_in_the_backstop_re_simulates_from_its_file()
    {
        // Declared outside the block so that the run outlives the fixture, which is disposed
        // before the re-simulation enters a host of its own.
        ReplayRun? recorded = null;
        using (var run = new RunFixture(3, () => LevelFinishTests.Upgraded(Cars.MuscleName, 100)))
        {
            Frames(run, 5, Time.FixedDeltaTime);
            var first = Q_GameManager.Instance!;
            first.StartGame();
            // Started and finished with no frame between, just to bring up the panel with its play
            // again button. The recorder's event is subscribed to after this, so anything raised
            // for this empty run cannot be taken for the real one.
            first.FinishGame();
            Assert.True(UiDriver.Click(FinishPanel.PlayAgainButton));
            var input = (ScriptedInput)GameInput.Source!;
            input.HoldKey(Key.W);
            var recorder = ReplayRecorder.Instance!;
            void Got(ReplayRun r) => recorded = r;
            recorder.RunRecorded += Got;
            try
            {
                for (int i = 0; i < 8000 && recorded == null; i++) run.Host.RunFrame(Jittery(i));
            }
            finally
            {
                recorder.RunRecorded -= Got;
            }
            input.ReleaseKey(Key.W);
            // A different manager proves that play again loaded the level afresh, so the recorded
            // run did not begin from the menus as those of Played do.
            Assert.NotSame(first, Q_GameManager.Instance);
        }
        Assert.NotNull(recorded);
        Assert.Contains("\"completed\":true", recorded!.Result, StringComparison.Ordinal);
        var read = ReplayFile.Parse(ReplayFile.ToText(recorded), "play again");
        Assert.True(read.Ok, read.Problem);
        var outcome = Resimulated(read.Run!);
        Assert.True(outcome.Matches, outcome.Problem);
        Assert.Equal(recorded.Result, outcome.ResultLine);
    }

    [Fact]
    public void A_replay_file_of_one_run_is_small()
    {
        var window = Played("window");
        int bytes = Encoding.UTF8.GetByteCount(ReplayFile.ToText(window));
        // A run of about 17 s in 60 frames a second: a thousand frames, each its own line of time and throttle.
        Assert.InRange(bytes, 1000, 64 * 1024);
        // With a constant frame length and a held throttle, long stretches of frames are alike and
        // the file can hold them as counted entries. That is why its limit is 4 KB, a sixteenth of
        // the one for uneven frames.
        var straight = Played("straight");
        Assert.InRange(Encoding.UTF8.GetByteCount(ReplayFile.ToText(straight)), 500, 4 * 1024);
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "not json", "is not a Rampwreck replay file" },
        { "another format", "is not a Rampwreck replay file" },
        { "another version", "was saved by another version of Rampwreck" },
        { "a frame edited", "has been edited or damaged" },
        { "the result edited", "has been edited or damaged" },
        { "a field gone", "has been edited or damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_edited_or_foreign_file_is_refused_with_its_message(string change, string message)
    {
        // Built by hand because parsing does not simulate: the file has to be consistent, not a
        // run that could happen. The first numbers of the frames add up to the run's steps, 3 +
        // 800 = 803.
        var saved = new ReplayRun
        {
            Level = 1,
            VehicleName = "Hatchback",
            MenuSteps = 30,
            Frames = [new(3, 0.02f, 0.5f), new(800, 0.02f, 1f)],
            RunSteps = 803,
            Result = "{\"level\":1,\"score\":116}",
        };
        string text = ReplayFile.ToText(saved);
        string edited = change switch
        {
            "not json" => "level 1, hatchback, full throttle",
            "another format" => text.Replace("rampwreck-replay", "another-game", StringComparison.Ordinal),
            "another version" => text.Replace(ReplayRun.CurrentVersion, "0.9.0", StringComparison.Ordinal),
            "a frame edited" => text.Replace("[800,0.02,1]", "[800,0.02,0.9]", StringComparison.Ordinal),
            "the result edited" => text.Replace("\"score\":116", "\"score\":9116", StringComparison.Ordinal),
            "a field gone" => text.Replace("\"engine\": 0,", "", StringComparison.Ordinal),
            _ => text,
        };
        // The edits above match the file's exact spelling, such as no spaces inside a frame but
        // one after "engine":. If the writer's layout changes, Replace finds nothing and returns
        // the text as it was; this line then fails instead of letting an unedited file go through
        // the test.
        Assert.NotEqual(text, edited);
        var read = ReplayFile.Parse(edited, "shared.rwreplay");
        Assert.False(read.Ok);
        Assert.Contains(message, read.Problem, StringComparison.Ordinal);
        Assert.Contains("shared.rwreplay", read.Problem, StringComparison.Ordinal);
        Assert.True(ReplayFile.Parse(text, "shared.rwreplay").Ok, "the file as saved reads");
    }

    [Theory]
    [InlineData("level", "of level 42, which this game does not have")]
    [InlineData("car", "drives car 0 'Tank', which this game's garage does not have there")]
    [InlineData("result", "does not re-create its run (launchSpeed")]
    [InlineData("draws", "holds more than a run of this game could")] // never skipped through for hours
    [InlineData("accumulator", "holds a start this game cannot play")] // 1e300 - 0.02 is 1e300: it would never end
    [InlineData("start time", "holds a start this game cannot play")]
    [InlineData("another car", "says it drives car 1, but its menus leave car 0 to drive")]
    [InlineData("result on lines", "does not re-create its run (launchSpeed")]
    public void A_file_this_game_cannot_play_or_whose_run_comes_out_otherwise_says_so(string change, string message)
    {
        var saved = Played("straight");
        // The changes are made to the run before it is written, unlike the text edits of the test
        // above. The last case puts a digit in front of the launch speed, so 31.5 would become
        // 131.5, and "result on lines" does the same and also breaks the line after each comma.
        var foreign = change switch
        {
            "level" => saved with { Level = 42 },
            "car" => saved with { VehicleName = "Tank" },
            "draws" => saved with { RandomDraws = 1L << 50 },
            "accumulator" => saved with { StartAccumulator = 1e300 },
            "start time" => saved with { StartTime = double.MaxValue / 2 },
            "another car" => saved with { Vehicle = 1, VehicleName = Cars.Lineup[1].Design.Name },
            "result on lines" => saved with { Result = saved.Result.Replace("\"launchSpeed\":", "\n\"launchSpeed\":1", StringComparison.Ordinal).Replace(",", ",\n", StringComparison.Ordinal) },
            _ => saved with { Result = saved.Result.Replace("\"launchSpeed\":", "\"launchSpeed\":1", StringComparison.Ordinal) },
        };
        // Such files carry a good check: they were written so, not edited.
        var read = ReplayFile.Parse(ReplayFile.ToText(foreign), "foreign.rwreplay");
        Assert.True(read.Ok, read.Problem);
        var outcome = Resimulated(read.Run!, "foreign.rwreplay");
        Assert.False(outcome.Matches);
        Assert.Contains(message, outcome.Problem, StringComparison.Ordinal);
        // Here the message quotes the saved line word for word, and the outcome still carries the
        // line that was really simulated, which is the one before the change. "result on lines" is
        // left out because its line breaks cannot appear in a one-line refusal.
        if (change == "result")
        {
            Assert.Contains("Saved: " + foreign.Result, outcome.Problem, StringComparison.Ordinal);
            Assert.Equal(saved.Result, outcome.ResultLine);
        }
        // However the file lays out its report, the refusal is one line.
        Assert.DoesNotContain('\n', outcome.Problem!);
    }

    [Fact]
    public void Playback_at_a_quarter_speed_shows_the_poses_recorded_at_the_same_run_times()
    {
        using var run = new RunFixture();
        run.Frames(1);
        var world = Q_GameManager.Instance!.Object.Scene!.Physics;
        var car = Q_GameManager.Instance.playerVehicle!.Transform;
        // Every step's pose of the car and of every body, as the physics wrote them, by run time.
        var samples = new List<(Vector3 P, Quaternion Q)>();
        var bodies = new List<Dictionary<Engine.Physics.RigidBody, (Vector3, Quaternion)>>();
        long start = -1;
        void Sample(Engine.Physics.PhysicsWorld w)
        {
            // Steps before the start and after the recording ends are skipped, with start at -1 as
            // the flag for "not begun". So samples[k] is the pose after step k + 1 of the run, at
            // run time (k + 1) × the fixed step; the index sums below depend on that.
            if (start < 0 || !ReplayRecorder.Instance!.IsRecording) return;
            samples.Add((car.Position, car.Rotation));
            // Keyed by body: the world's list can change its order as bodies wake, sleep and are released.
            var poses = new Dictionary<Engine.Physics.RigidBody, (Vector3, Quaternion)>();
            foreach (var rb in w.Bodies) poses[rb] = (rb.Transform.Position, rb.Transform.Rotation);
            bodies.Add(poses);
        }
        Vector3[][]? undented = null;
        void Started()
        {
            start = world.StepCount;
            // ToArray is needed because the span looks into the live mesh, whose vertices the
            // crash moves.
            undented = [.. Q_GameManager.Instance!.playerVehicle!.deformableMeshFilters.Select(h => h!.Mesh!.VertexSpan.ToArray())];
        }
        world.Stepped += Sample;
        Q_GameManager.OnGameStarted += Started;
        try
        {
            PlayToFinish(run, r => Frames(r, 30, Time.FixedDeltaTime), _ => Time.FixedDeltaTime);
        }
        finally
        {
            // Ends the sampling before playback moves the same car and bodies. OnGameStarted is
            // static, so a handler left on it would outlast this test.
            world.Stepped -= Sample;
            Q_GameManager.OnGameStarted -= Started;
        }
        UntilReplayOffered(run);
        Assert.True(UiDriver.Click(FinishPanel.ReplayButton));
        var player = SceneObject.FindFirst<ReplayPlayer>()!;
        Assert.True(UiDriver.Click(ReplayPanel.QuarterSpeedButton));
        Assert.Equal(0.25f, player.Speed);

        // Straight into the crash, then a quarter of every frame's time at a time.
        player.Seek(samples.Count * Time.FixedDeltaTime - 4.5f);
        // At a 0.02 s step and quarter speed, 400 frames cover 2 s of the run, so starting 4.5 s
        // from its end the loop stays clear of the end.
        int checkedFrames = 0, onSteps = 0;
        for (int f = 0; f < 400 && !player.Paused; f++)
        {
            float before = player.Time;
            run.Host.RunFrame(Time.FixedDeltaTime);
            if (player.Paused) break;
            Assert.Equal(before + Time.FixedDeltaTime * 0.25f, player.Time, 5);
            // Frame 0 is the press of play: its pose is the first sample's step before.
            float step = player.Time / Time.FixedDeltaTime;
            // At 1.03 s and a 0.02 s step, step is 51.5, so k is 50 and a is 0.5: halfway between
            // samples[50], taken at 1.02 s, and samples[51], taken at 1.04 s. During the first
            // step k is -1 and there is no sample to blend from, so the frame is skipped.
            int k = (int)MathF.Floor(step) - 1;
            float a = step - MathF.Floor(step);
            if (k < 0 || k + 1 >= samples.Count) continue;
            var p = Vector3.Lerp(samples[k].P, samples[k + 1].P, a);
            Assert.True(Vector3.Distance(p, car.Position) < 1e-3f, $"car at {car.Position}, recorded {p} at {player.Time:F4} s");
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Slerp(samples[k].Q, samples[k + 1].Q, a), car.Rotation)) > 0.99999f);
            checkedFrames++;
        }
        // Guards against a pass with little compared, should playback pause early or the skips
        // above take most frames.
        Assert.True(checkedFrames > 300, $"{checkedFrames} frames compared");

        // On a step's own time every body stands where that step left it: exactly for a body of its own, within the
        // rounding of going through its parent for a loose part hung under the car.
        for (int k = samples.Count - 200; k < samples.Count; k += 7)
        {
            // This is the very time of samples[k], so no blending takes part and positions can be
            // compared for equality. The loop takes 29 steps spread over the last 200.
            player.Seek((k + 1) * Time.FixedDeltaTime);
            var poses = bodies[k];
            foreach (var body in world.Bodies)
            {
                // The set of bodies can differ between that step and now; one without a pose from
                // that step has nothing to be compared with.
                if (!poses.TryGetValue(body, out var pose)) continue;
                var t = body.Transform;
                if (t.Parent == null) Assert.Equal(pose.Item1, t.Position);
                else Assert.True(Vector3.Distance(pose.Item1, t.Position) < 1e-5f, $"{t.Object.Name} at {t.Position}, recorded {pose.Item1}");
                Assert.True(MathF.Abs(Quaternion.Dot(pose.Item2, t.Rotation)) > 0.999999f);
            }
            onSteps++;
        }
        Assert.True(onSteps > 20);

        // The panels dent as they did: whole before the launch, as wrecked at the end.
        var holders = Q_GameManager.Instance!.playerVehicle!.deformableMeshFilters;
        // Playback is still parked where the loop left it, at k = Count - 4, three steps before
        // the end. The comparison with the end below therefore relies on no panel denting in those
        // last steps.
        var dented = holders.Select(h => h!.Mesh!.VertexSpan.ToArray()).ToArray();
        player.Seek(2f);
        Assert.NotNull(undented);
        for (int i = 0; i < holders.Length; i++) Assert.Equal(undented![i], holders[i]!.Mesh!.VertexSpan.ToArray());
        // At least one panel must have changed, or showing it whole and then wrecked again would
        // prove nothing.
        Assert.Contains(Enumerable.Range(0, holders.Length), i => !undented![i].SequenceEqual(dented[i]));
        player.Seek(samples.Count * Time.FixedDeltaTime);
        for (int i = 0; i < holders.Length; i++) Assert.Equal(dented[i], holders[i]!.Mesh!.VertexSpan.ToArray());
        Assert.True(UiDriver.Click(ReplayPanel.BackButton));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>Everything the finish panel shows and holds, the camera, game time, and every body's pose, as text.</summary>
    static string Scene()
    {
        var gm = Q_GameManager.Instance!;
        var sb = new StringBuilder();
        // Goes depth first through inactive children as well, marking each with + or -, so a
        // hidden element that moved or changed its text also shows up as a difference.
        void Walk(Transform t)
        {
            var o = t.Object;
            sb.Append(o.Name).Append(o.ActiveSelf ? "+" : "-");
            var rect = o.GetComponent<LayoutRect>();
            if (rect != null) sb.Append(rect.AnchoredPosition).Append(rect.AnchorMin).Append(rect.AnchorMax);
            if (o.GetComponent<TextLabel>() is { } label) sb.Append('"').Append(label.Text).Append('"').Append(label.Color);
            if (o.GetComponent<Image>() is { } image) sb.Append(image.Color);
            if (o.GetComponent<Button>() is { } button) sb.Append(button.Interactable);
            if (o.GetComponent<InputGroup>() is { } group) sb.Append(group.Alpha).Append(group.Interactable).Append(group.BlocksPointer);
            sb.Append(t.LocalRotation).Append('\n');
            foreach (var c in t.Children) Walk(c);
        }
        Walk(gm.finishMenu!.Transform);
        var gauge = gm.finishMenu.GetComponentInChildren<global::Ui.Components.TapZone>()!;
        sb.Append(gauge.State).Append(gauge.Reward).Append('\n');
        var rig = gm.playerCamera!.Transform;
        sb.Append(rig.LocalPosition).Append(rig.LocalRotation).Append(ViewCamera.Main!.FieldOfView).Append(ViewCamera.Main.Transform.LocalPosition).Append('\n');
        sb.Append(Time.TimeScale).Append(Engine.Audio.AudioListener.Pause).Append(gm.score).Append(gm.distance).Append('\n');
        // The dented panels: every vertex and normal, and the bounds.
        foreach (var holder in gm.playerVehicle!.deformableMeshFilters)
        {
            var mesh = holder!.Mesh!;
            // Folds a vertex into one number with unequal weights, so exchanged axes show: (1, 2,
            // 3) gives 28, (2, 1, 3) gives 26. The bits are written rather than a decimal, so the
            // smallest change in the sum counts.
            foreach (var v in mesh.VertexSpan) sb.Append(BitConverter.SingleToInt32Bits(v.X + v.Y * 3f + v.Z * 7f)).Append(',');
            foreach (var n in mesh.NormalSpan) sb.Append(BitConverter.SingleToInt32Bits(n.X + n.Y * 3f + n.Z * 7f)).Append(',');
            sb.Append(mesh.Bounds).Append('\n');
        }
        // Poses are written in the order of the world's list, so a changed order of bodies counts
        // as a difference too.
        sb.Append(PoseBits(gm.Object.Scene!.Physics));
        return sb.ToString();
    }

    /// <summary>
    /// A run to its finish panel; then the replay button pressed (between frames by name, or by the pointer, which
    /// lands before a frame's physics) and the replay watched, or the same frames with game time stopped; then 150
    /// frames on. The scene before, after and at the end.
    /// </summary>
    static (string Before, string After, string Later) FinishThenReplay(bool watch, bool byPointer)
    {
        using var run = new RunFixture();
        PlayToFinish(run, r => Frames(r, 30, Time.FixedDeltaTime), _ => Time.FixedDeltaTime);
        UntilReplayOffered(run);
        string before = Scene();
        var input = (ScriptedInput)GameInput.Source!;
        if (byPointer)
        {
            // Down in the next frame, up (the click) in the one after, both before those frames' physics steps.
            if (watch) input.TapPointer(UiDriver.ScreenCenterOf(FinishPanel.ReplayButton)!.Value);
            // These two frames run whether or not the replay is watched, so both variants have
            // spent the same game time when it opens. Only the watched one has the tap queued.
            run.Host.RunFrame(1f / 60f);
            run.Host.RunFrame(1f / 60f);
        }
        if (watch)
        {
            if (!byPointer) Assert.True(UiDriver.Click(FinishPanel.ReplayButton));
            var player = SceneObject.FindFirst<ReplayPlayer>()!;
            Assert.True(player.IsShowing);
            Assert.Equal(0f, Time.TimeScale);
            for (int i = 0; i < 20; i++) run.Host.RunFrame(Jittery(i));
            // A pause taken and lifted while the replay shows leaves game time stopped and the sound paused under it.
            foreach (var _ in new[] { "pause", "resume" })
            {
                input.HoldKey(Key.Escape);
                run.Host.RunFrame(Jittery(0));
                input.ReleaseKey(Key.Escape);
                run.Host.RunFrame(Jittery(1));
            }
            Assert.False(SceneObject.FindFirst<PauseMenu>()!.IsPaused);
            Assert.Equal((0f, true), (Time.TimeScale, Engine.Audio.AudioListener.Pause));
            for (int i = 0; i < 16; i++) run.Host.RunFrame(Jittery(i));
            Assert.True(UiDriver.Click(ReplayPanel.HalfSpeedButton));
            // Scrubbing moves the live bodies and panels, and the free camera with A held moves
            // the view, so leaving the replay has something to put back in each part of the scene
            // text.
            player.Scrub(0.85f);
            Assert.True(UiDriver.Click(ReplayPanel.CameraButton));
            Assert.Equal(ReplayPlayer.CameraMode.Free, player.Mode);
            input.HoldKey(Key.A);
            for (int i = 0; i < 30; i++) run.Host.RunFrame(Jittery(i));
            input.ReleaseKey(Key.A);
            Assert.True(UiDriver.Click(ReplayPanel.BackButton));
            Assert.False(player.IsShowing);
        }
        else
        {
            // Stands in for the replay with the same 70 frames in the same order: 20, then 4 for
            // the pause and resume, then 16 and 30. The lengths match as well, the four being
            // Jittery(0) and Jittery(1) twice. A frame added to the watched branch has to be added
            // here too, or the two variants can no longer be compared.
            Time.TimeScale = 0f;
            for (int i = 0; i < 20; i++) run.Host.RunFrame(Jittery(i));
            for (int i = 0; i < 4; i++) run.Host.RunFrame(Jittery(i % 2));
            for (int i = 0; i < 16; i++) run.Host.RunFrame(Jittery(i));
            for (int i = 0; i < 30; i++) run.Host.RunFrame(Jittery(i));
            Time.TimeScale = 1f;
        }
        string after = Scene();
        Frames(run, 150, Time.FixedDeltaTime);
        Assert.Empty(run.Log.Errors);
        return (before, after, Scene());
    }

    [Fact]
    public void A_level_load_lets_go_of_the_last_levels_recording_its_objects_and_its_controller()
    {
        using var run = new RunFixture();
        PlayToFinish(run, r => Frames(r, 30, Time.FixedDeltaTime), _ => Time.FixedDeltaTime);
        var recorder = ReplayRecorder.Instance!;
        // Without something recorded, the zeros after the load would be no evidence of a release.
        Assert.True(recorder.Poses.FrameCount > 0);
        run.Host.Scenes.LoadNow(GameContent.FirstLevel);
        Assert.Equal((0, 0, 0), (recorder.Poses.FrameCount, recorder.Poses.SlotCount, recorder.Shapes.CopyCount));
        Assert.Null(recorder.LastRunOf);
        // The run itself is plain data and survives the load; what goes is the poses, the mesh
        // copies and the link to the old level's controller.
        Assert.NotNull(recorder.LastRun);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_replay_leaves_the_finish_panel_the_camera_and_every_body_as_they_were(bool byPointer)
    {
        var watched = FinishThenReplay(watch: true, byPointer);
        // Pressed between frames, nothing at all moves on while the replay shows.
        if (!byPointer) Assert.Equal(watched.Before, watched.After);
        // Nothing of the replay lingers in the simulation: the wreck and the gauge go on as if it had never been watched.
        var unwatched = FinishThenReplay(watch: false, byPointer);
        // The control: two separate fixtures must reach the same scene before any replay,
        // otherwise later differences could not be put down to watching it.
        Assert.Equal(unwatched.Before, watched.Before);
        Assert.Equal(unwatched.After, watched.After);
        Assert.Equal(unwatched.Later, watched.Later);
    }

    [Fact]
    public void The_replay_opens_just_before_the_launch_and_one_press_of_left_goes_back_to_the_run_up()
    {
        using var run = new RunFixture();
        PlayToFinish(run, r => Frames(r, 30, Time.FixedDeltaTime), _ => Time.FixedDeltaTime);
        var recorder = ReplayRecorder.Instance!;
        float launch = -1f;
        // Takes the first launch event. If there is none, launch stays at -1 and the next
        // assertion fails.
        foreach (var e in recorder.Events)
            if (e.Kind == ReplayRecorder.EventKind.Launch) { launch = e.Time; break; }
        Assert.True(launch > 3f, "the run-up took some seconds");
        UntilReplayOffered(run);
        Assert.True(UiDriver.Click(FinishPanel.ReplayButton));
        run.Host.RunFrame(Time.FixedDeltaTime);
        var player = SceneObject.FindFirst<ReplayPlayer>()!;
        Assert.Equal(launch - ReplayPlayer.LeadIn, player.OpenAt, 3);
        Assert.True(player.Time >= player.OpenAt && player.Time < launch);

        // Paused so that the frames which deliver the key presses do not advance the playback
        // time; the times below are compared exactly.
        Assert.True(UiDriver.Click(ReplayPanel.PauseButton));
        run.Host.RunFrame(Time.FixedDeltaTime);
        player.Seek(player.OpenAt);
        var keys = (ScriptedInput)GameInput.Source!;
        keys.TapKey(Key.Left);
        run.Host.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(recorder.Poses.StartTime, player.Time);
        // Already at the start of the recording, a second press has nowhere earlier to go and must
        // leave the time at the start, not before it.
        keys.TapKey(Key.Left);
        run.Host.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(recorder.Poses.StartTime, player.Time);
    }
}
