using System.Reflection;

namespace Rampwreck.Game;

/// <summary>
/// One run as the inputs that make it: the level, the car and its upgrade levels, where the shared random generator
/// stood, what happened in the menus before play (which car was shown and which panel opened, by physics step), and
/// frame by frame the game time and the driver's intent from play to the finish; with the finish panel's multiplier and the
/// run's report line. The reproducible physics turns the same inputs into the same run, bit for bit.
/// </summary>
public sealed record ReplayRun
{
    /// <summary>What the menus did before play that the physics sees: a car shown, or a panel opened.</summary>
    public enum MenuEventKind { VehicleShown, PanelOpened }

    /// <summary>A menu action after the given number of physics steps of the level.</summary>
    public readonly record struct MenuEvent(long Step, MenuEventKind Kind, int Value);

    /// <summary>Count frames in a row of the same game time and driver intent (throttle, roll, pitch).</summary>
    public readonly record struct FrameRun(int Count, float Delta, float Throttle, float Roll = 0f, float Pitch = 0f)
    {
        public FrameRun(int count, float delta, DriverIntent intent)
            : this(count, delta, intent.Throttle, intent.Roll, intent.Pitch)
        {
        }

        public DriverIntent Intent => new(Throttle, Roll, Pitch);
    }

    /// <summary>The panels a menu event can name, by their place here; -1 is none.</summary>
    internal static readonly Func<Q_GameManager, Engine.Scenes.SceneObject?>[] Panels =
    [
        static gm => gm.mainMenu,
        static gm => gm.vehicleSelectMenu,
        static gm => gm.sceneSelectMenu,
        static gm => gm.lockedSceneMenu,
        static gm => gm.gameMenu,
        static gm => gm.finishMenu,
    ];

    /// <summary>The finish panel's place in <see cref="Panels"/>.</summary>
    internal const int FinishPanel = 5;

    /// <summary>This build's version: a replay re-simulates only in the version that recorded it.</summary>
    public static string CurrentVersion { get; } =
        typeof(ReplayRun).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public string GameVersion { get; init; } = CurrentVersion;

    /// <summary>Build index of the level.</summary>
    public int Level { get; init; }

    /// <summary>On a custom level, the hash of its file's bytes and the file's name; null on a built-in level (nothing written).</summary>
    public string? LevelHash { get; init; }

    public string? LevelFileName { get; init; }

    /// <summary>Roster index of the car driven, and its name (the key of its saves).</summary>
    public int Vehicle { get; init; }

    public string VehicleName { get; init; } = "";

    public int EngineLevel { get; init; }

    public int BoostLevel { get; init; }

    public int BonusLevel { get; init; }

    /// <summary>The shared random generator at the press of play: its seed and the draws taken since.</summary>
    public int RandomSeed { get; init; }

    public long RandomDraws { get; init; }

    /// <summary>The car the level showed first (the stored selection).</summary>
    public int FirstVehicle { get; init; }

    /// <summary>Physics steps of the level before play.</summary>
    public long MenuSteps { get; init; }

    public IReadOnlyList<MenuEvent> MenuEvents { get; init; } = [];

    /// <summary>Game time at the press of play, as the host adds it up.</summary>
    public double StartTime { get; init; }

    /// <summary>Game time waiting for the next physics step at the press of play.</summary>
    public double StartAccumulator { get; init; }

    /// <summary>The frames from play to the finish, the finish's own frame last.</summary>
    public IReadOnlyList<FrameRun> Frames { get; init; } = [];

    /// <summary>Physics steps from play to the finish.</summary>
    public long RunSteps { get; init; }

    /// <summary>True when the run was ended by a time limit rather than by the wreck coming to rest.</summary>
    public bool EndedByLimit { get; init; }

    /// <summary>The run's report line, as the autopilot prints it.</summary>
    public string Result { get; init; } = "";

    /// <summary>The number of frames from play to the finish.</summary>
    public long FrameCount
    {
        get
        {
            long n = 0;
            foreach (var f in Frames) n += f.Count;
            return n;
        }
    }

    /// <summary>This run with the report of how its finish went (the multiplier taken, what was paid).</summary>
    public ReplayRun WithReport(RunReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        return this with { Result = report.ToJson() };
    }
}
