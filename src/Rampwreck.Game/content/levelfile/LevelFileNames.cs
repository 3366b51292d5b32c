namespace Rampwreck.Game.Content;

/// <summary>
/// The words a level file uses for the catalogue's layouts, the challenges' kinds and the looks it may name. Files on
/// players' disks use these texts, so none of them may change.
/// </summary>
public static class LevelFileNames
{
    public static IReadOnlyList<(LayoutKind Kind, string Name)> Layouts { get; } =
    [
        (LayoutKind.BrickWall, "wall"),
        (LayoutKind.CrateStack, "crates"),
        (LayoutKind.BarrelStack, "barrels"),
        (LayoutKind.FragmentTower, "tower"),
        (LayoutKind.PinRack, "pins"),
    ];

    public static IReadOnlyList<(ChallengeKind Kind, string Name)> Challenges { get; } =
    [
        (ChallengeKind.Distance, "distance"),
        (ChallengeKind.Destruction, "destruction"),
        (ChallengeKind.Walls, "walls"),
        (ChallengeKind.Towers, "towers"),
        (ChallengeKind.Strikes, "strikes"),
        (ChallengeKind.Height, "height"),
        (ChallengeKind.RestBeyond, "restBeyond"),
    ];

    public static IReadOnlyList<(LevelLook Look, string Name)> Looks { get; } =
    [
        (LevelLook.Meadow, "meadow"),
        (LevelLook.Desert, "desert"),
        (LevelLook.Dusk, "dusk"),
        (LevelLook.Winter, "winter"),
        (LevelLook.Night, "night"),
    ];

    public static string Of(LayoutKind kind) => Layouts.First(p => p.Kind == kind).Name;

    public static string Of(ChallengeKind kind) => Challenges.First(p => p.Kind == kind).Name;

    /// <summary>The preset's name when the look is one of them exactly, else null.</summary>
    public static string? Of(LevelLook look) => Looks.FirstOrDefault(p => p.Look == look).Name;

    public static LayoutKind? Layout(string name)
    {
        foreach (var (kind, n) in Layouts) if (n == name) return kind;
        return null;
    }

    public static ChallengeKind? Challenge(string name)
    {
        foreach (var (kind, n) in Challenges) if (n == name) return kind;
        return null;
    }

    public static LevelLook? Look(string name)
    {
        foreach (var (look, n) in Looks) if (n == name) return look;
        return null;
    }
}
