using System.Globalization;
using System.Text.Json;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>
/// Plays a recorded run again from its inputs on a host with reproducible physics: the level loaded afresh, the car
/// shown and upgraded as it was, the menu actions at their physics steps, the random generator where it stood, play
/// pressed after as many steps as before, then the recorded frames with their driver intent. The finish panel's
/// multiplier and the autopilot's time-limit flag come from the file; everything else is the new run's own, and is
/// compared with the saved report line.
/// </summary>
public static class ReplaySimulation
{
    // A file can say anything, and every count in it is work when it is played again (a menu step or a frame costs
    // some 20 microseconds, a menu event up to a hundred): each is bounded by what a real session holds, so that no
    // file keeps the game busy for more than a few seconds before it is played or refused.

    /// <summary>
    /// Physics steps of a run: a run ends when the wreck comes to rest, within half a minute on every level (the
    /// autopilot ends any at 120 s); five minutes of game time is more than any run of this game goes on.
    /// </summary>
    public const long MaxRunSteps = 5L * 60 * 50;

    /// <summary>How far past the saved run's steps a re-simulated run is followed before it is called another run: a second.</summary>
    public const long RunStepMargin = 50;

    /// <summary>
    /// Frames from play to the finish: the game draws at most 60 a second (its frame cap), so a run of five minutes
    /// with half an hour paused on top.
    /// </summary>
    public const long MaxFrames = 60L * (5 * 60 + 30 * 60);

    /// <summary>An hour in a level's menus before play, at the 50 Hz physics rate.</summary>
    public const long MaxMenuSteps = 3600L * 50;

    /// <summary>
    /// Menu events a visit of <paramref name="menuSteps"/> physics steps can hold. Each is a press: a panel opened or
    /// a car shown, at most two a frame (leaving the garage opens the main menu and shows the stored car again). The
    /// game draws at most 60 frames a second against 50 physics steps, 1.2 frames a step, and a level's first frames
    /// come before its first step: 2 x (1.2 S + 60) events, doubled for room. Beyond that, 4096 presses in one visit
    /// is more than anyone makes (the autopilot makes four).
    /// </summary>
    public static long MaxMenuEvents(long menuSteps) => Math.Min(4096, 2 * 2 * (menuSteps * 6 / 5 + 60));

    /// <summary>Game seconds at the press of play: a year of play, far beyond any session.</summary>
    public const double MaxStartTime = 365d * 24 * 3600;

    /// <summary>Draws of the shared random generator before play; a run draws about a hundred, and skipping 10^8 takes a second.</summary>
    public const long MaxRandomDraws = 100_000_000;

    /// <summary>What playing a file again gave: the new report line, and when it is not the saved one (or none came), why.</summary>
    public sealed record Outcome(string? ResultLine, string? Problem, string? Differences = null)
    {
        public bool Matches => Problem == null;

        /// <summary>In a few words what differs (for a banner), or the problem itself.</summary>
        public string? Summary => Differences ?? Problem;
    }

    /// <summary>
    /// Checks that this build has the run's level and car, and re-simulates it on the host given (its physics must
    /// be the reproducible setting), with the preference store replaced by an empty one in memory so nothing of the
    /// player's save is read or written. The level stays loaded at its finish panel.
    /// </summary>
    public static Outcome Run(Host host, ReplayRun run, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(run);
        if (!host.Options.ReproduciblePhysics) throw new InvalidOperationException("A replay needs the reproducible physics setting.");
        name = ReplayText.Shown(name);
        string? foreign = Foreign(host, run, name);
        if (foreign != null) return new Outcome(null, foreign);

        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(SaveKeys.SelectedVehicle, run.FirstVehicle);
        Prefs.SetInt(SaveKeys.EngineLevel(run.VehicleName), run.EngineLevel);
        Prefs.SetInt(SaveKeys.BoostLevel(run.VehicleName), run.BoostLevel);
        Prefs.SetInt(SaveKeys.BonusLevel(run.VehicleName), run.BonusLevel);
        // Nothing is shown in between, so nothing stops the game's time or draws from the random generator.
        var adSettings = AdPackage.Settings;
        AdPackage.Settings = adSettings with { Fill = AdFill.Never };
        // The run's intent comes from the file alone; no key or button of whoever watches reaches the run.
        var driver = new RecordedDriver();
        var previousDriver = DriverInput.Source;
        DriverInput.Source = driver;
        var previousSource = GameInput.Source;
        GameInput.Source = null;
        Time.TimeScale = 1f;
        // The saved frames carry the game time each one ran, slow motion included: slowing them again would run a
        // different game.
        bool slowMotionOffBefore = SlowMotion.ForcedOff;
        SlowMotion.ForcedOff = true;
        var finisher = ReplayDriver.Create();
        try
        {
            host.Scenes.LoadNow(run.Level);
            // The controller's first frame (menus, the parked cars) comes before any physics step, as it did.
            host.RunFrame(0f);
            var gm = Q_GameManager.Instance;
            if (!gm.Exists()) return new Outcome(null, $"Replay '{name}': level {run.Level} has no game controller.");
            var world = gm.Object.Scene!.Physics;

            int next = 0;
            var events = run.MenuEvents;
            while (true)
            {
                while (next < events.Count && events[next].Step <= world.StepCount) Apply(gm, events[next++]);
                if (world.StepCount >= run.MenuSteps) break;
                host.RunFrame(Time.FixedDeltaTime);
            }
            if (world.StepCount != run.MenuSteps)
                return new Outcome(null, $"Replay '{name}': the menus ran {world.StepCount} physics steps where the saved run had {run.MenuSteps}.");
            // The car the menus leave shown is the one driven: a file naming another is not this run.
            if (gm.SelectedVehicle != run.Vehicle)
                return new Outcome(null, $"Replay '{name}' says it drives car {run.Vehicle}, but its menus leave car {gm.SelectedVehicle} to drive.");

            GameRandom.Restore(run.RandomSeed, run.RandomDraws);
            host.PhysicsAccumulator = run.StartAccumulator;
            bool finished = false;
            void Finished(RunSession _) => finished = true;
            gm.Session.Finished += Finished;
            long frame = 0, total = run.FrameCount, startStep = world.StepCount;
            double clock = run.StartTime;
            try
            {
                gm.StartGame();
                // A run that goes on past the saved one's steps is another run: it is not followed to the end of its frames.
                long lastStep = startStep + run.RunSteps + RunStepMargin;
                foreach (var f in run.Frames)
                {
                    for (int i = 0; i < f.Count && !finished && world.StepCount <= lastStep; i++)
                    {
                        frame++;
                        driver.Next = f.Intent;
                        if (frame == total && run.EndedByLimit) finisher.FinishOn(Time.FrameCount + 1);
                        host.RunFrame(f.Delta);
                        clock += f.Delta;
                    }
                }
            }
            finally
            {
                gm.Session.Finished -= Finished;
            }
            if (!finished && world.StepCount > startStep + run.RunSteps + RunStepMargin)
                return new Outcome(null, $"Replay '{name}': the re-simulated run had not finished a second after the saved run's {run.RunSteps} physics steps.");
            if (!finished)
                return new Outcome(null, $"Replay '{name}': the re-simulated run had not finished after the saved run's {total} frames.");
            if (frame != total)
                return new Outcome(null, $"Replay '{name}': the re-simulated run finished after {frame} frames, the saved run after {total}.");

            // The autopilot's measure: game time at the finish less game time at play, each rounded to float.
            float seconds = (float)clock - (float)run.StartTime;
            var report = WithSavedFinish(RunReport.FromGame(gm, seconds), run.Result);
            string line = report.ToJson();
            long steps = world.StepCount - startStep;
            if (line != run.Result)
            {
                string fields = DifferentFields(run.Result, line);
                // One line whatever the file holds: JSON keeps line breaks only between its parts, never inside a value.
                return new Outcome(line, $"Replay '{name}' does not re-create its run ({ReplayText.Shown(fields)}). Saved: {ReplayText.Shown(run.Result.ReplaceLineEndings(" "))} Re-simulated: {line}", ReplayText.Shown(fields));
            }
            if (steps != run.RunSteps)
                return new Outcome(line, $"Replay '{name}': the re-simulated run took {steps} physics steps, the saved run {run.RunSteps}.");
            return new Outcome(line, null);
        }
        finally
        {
            SceneObject.Destroy(finisher.Object);
            GameInput.Source = previousSource;
            DriverInput.Source = previousDriver;
            AdPackage.Settings = adSettings;
            SlowMotion.ForcedOff = slowMotionOffBefore;
        }
    }

    /// <summary>Why a custom level's replay cannot play: its level missing, changed since, or elsewhere in the list; else null.</summary>
    static string? CustomLevelProblem(ReplayRun run, string name)
    {
        string file = ReplayText.Shown(run.LevelFileName ?? "", 80);
        if (CustomLevels.At(run.Level)?.Hash == run.LevelHash) return null;
        if (CustomLevels.All.Any(c => c.Hash == run.LevelHash))
            return $"Replay '{name}' is of the custom level '{file}', which is no longer level {run.Level}: other level files came or went in the levels folder since.";
        if (CustomLevels.All.Any(c => c.FileName == run.LevelFileName))
            return $"Replay '{name}' is of the custom level '{file}', which has changed since the replay was saved.";
        return $"Replay '{name}' is of the custom level '{file}', which is missing from the levels folder.";
    }

    /// <summary>The one sentence of why this build cannot play the run, or null.</summary>
    static string? Foreign(Host host, ReplayRun run, string name)
    {
        int scenes = host.Scenes.SceneCount;
        if (run.LevelHash != null)
        {
            if (CustomLevelProblem(run, name) is string level) return level;
        }
        else if (run.Level < 1 || run.Level >= scenes || CustomLevels.IsCustom(run.Level)) return $"Replay '{name}' is of level {run.Level}, which this game does not have.";
        var roster = Q_PlayerVehicles.Instance?.vehicles ?? [];
        bool InRoster(int i) => i >= 0 && i < roster.Length;
        if (!InRoster(run.Vehicle) || roster[run.Vehicle].carController?.Object.Name != run.VehicleName)
            return $"Replay '{name}' drives car {run.Vehicle} '{ReplayText.Shown(run.VehicleName, 40)}', which this game's garage does not have there.";
        if (!InRoster(run.FirstVehicle)) return $"Replay '{name}' starts with car {run.FirstVehicle}, which this game's garage does not have.";
        if (run.MenuSteps < 0 || run.MenuSteps > MaxMenuSteps || run.MenuEvents.Count > MaxMenuEvents(run.MenuSteps))
            return $"Replay '{name}' holds more menus than a visit of this game could: {run.MenuSteps} physics steps and {run.MenuEvents.Count} menu actions before play.";
        foreach (var e in run.MenuEvents)
        {
            // The finish panel opens when a run finishes, never in the menus before play.
            bool known = e.Kind == ReplayRun.MenuEventKind.VehicleShown ? InRoster(e.Value) : e.Value >= -1 && e.Value < ReplayRun.Panels.Length && e.Value != ReplayRun.FinishPanel;
            if (!known || e.Step < 0 || e.Step > run.MenuSteps) return $"Replay '{name}' holds a menu action this game does not have.";
        }
        bool upgrades = run.EngineLevel is >= 0 and <= Q_CarController.MaxUpgradeLevel && run.BoostLevel is >= 0 and <= Q_CarController.MaxUpgradeLevel
            && run.BonusLevel is >= 0 and <= Q_CarController.MaxUpgradeLevel;
        if (!upgrades) return $"Replay '{name}' holds upgrade levels this game does not have ({run.EngineLevel}, {run.BoostLevel}, {run.BonusLevel}).";
        if (run.Frames.Count == 0) return $"Replay '{name}' holds no frames of a run.";
        long frames = 0;
        foreach (var f in run.Frames)
        {
            if (f.Count < 1 || !(f.Delta >= 0f && f.Delta <= Time.MaximumDeltaTime) || !f.Intent.IsValid)
                return $"Replay '{name}' holds a frame this game cannot play.";
            frames += f.Count;
            if (frames > MaxFrames) break;
        }
        // A file can say anything: what no session of the game could have recorded is not played for hours.
        // The host never lets a whole step wait, and game time at play is as long as a session of the game runs at most.
        bool startPlayable = run.StartAccumulator >= 0d && run.StartAccumulator < Time.FixedDeltaTime
            && run.StartTime >= 0d && run.StartTime <= MaxStartTime;
        if (!startPlayable) return $"Replay '{name}' holds a start this game cannot play.";
        if (frames > MaxFrames || run.RunSteps < 0 || run.RunSteps > MaxRunSteps || run.RandomDraws < 0 || run.RandomDraws > MaxRandomDraws)
            return $"Replay '{name}' holds more than a run of this game could: {(frames > MaxFrames ? "over " + MaxFrames : frames)} frames, {run.RunSteps} physics steps, {run.RandomDraws} random draws.";
        return null;
    }

    static void Apply(Q_GameManager gm, ReplayRun.MenuEvent e)
    {
        if (e.Kind == ReplayRun.MenuEventKind.VehicleShown)
        {
            gm.Garage.Show(e.Value);
        }
        else
        {
            gm.OpenMenu(e.Value < 0 ? null : ReplayRun.Panels[e.Value](gm));
        }
    }

    /// <summary>
    /// The report with the finish panel's outcome of the saved run: its time-limit flag and multiplier, what that paid
    /// on this score, and the cash the saved run left in its save.
    /// </summary>
    static RunReport WithSavedFinish(RunReport report, string savedLine)
    {
        bool timedOut = false;
        int multiplier = 1;
        int? cash = null;
        bool challenges = false;
        try
        {
            using var doc = JsonDocument.Parse(savedLine);
            var root = doc.RootElement;
            if (root.TryGetProperty("timedOut", out var t) && t.ValueKind is JsonValueKind.True or JsonValueKind.False) timedOut = t.GetBoolean();
            // TryGetInt32 throws on anything but a number: a file can hold any type there.
            if (root.TryGetProperty("multiplier", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int mv)) multiplier = mv;
            if (root.TryGetProperty("cash", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int cv)) cash = cv;
            challenges = root.TryGetProperty("challenges", out _);
        }
        catch (JsonException)
        {
        }
        // A watched video pays the score that many times in all (the base payout once, the rest on top).
        long paid = multiplier == 1 ? report.Score : (long)report.Score + unchecked(report.Score * multiplier - report.Score);
        // The cash was the player's save, which a replay never reads; the challenges met are the run's own and are
        // compared, unless the file comes from before there were any.
        return report with
        {
            TimedOut = timedOut,
            Multiplier = multiplier,
            Paid = (int)Math.Clamp(paid, int.MinValue, int.MaxValue),
            Cash = cash,
            Challenges = challenges ? report.Challenges : null,
        };
    }

    /// <summary>Every field of the report that differs, with both values.</summary>
    static string DifferentFields(string saved, string resimulated)
    {
        var parts = new List<string>();
        try
        {
            using var a = JsonDocument.Parse(saved);
            using var b = JsonDocument.Parse(resimulated);
            foreach (var p in a.RootElement.EnumerateObject())
            {
                // Compact, however the file laid out its values: a list of challenges may span lines.
                string was = JsonSerializer.Serialize(p.Value);
                string now = b.RootElement.TryGetProperty(p.Name, out var q) ? JsonSerializer.Serialize(q) : "(none)";
                if (was != now) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{p.Name} {was} saved, {now} now"));
            }
        }
        catch (JsonException)
        {
            parts.Add("the saved report line is not JSON");
        }
        return parts.Count == 0 ? "the lines differ" : string.Join("; ", parts);
    }
}
