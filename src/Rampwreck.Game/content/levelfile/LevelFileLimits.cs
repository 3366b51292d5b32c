using System.Globalization;

namespace Rampwreck.Game.Content;

/// <summary>
/// What a level file may hold, each bound with its reason: enough for any level worth playing, little enough that
/// building and playing the largest stays within a second or two, whatever a file says.
/// </summary>
public static class LevelFileLimits
{
    /// <summary>A level is a few kilobytes; a file far larger is no level of this game.</summary>
    public const long MaxBytes = 256 * 1024;

    /// <summary>The built-in levels place 15 to 40 layouts.</summary>
    public const int MaxObstacles = 400;

    /// <summary>Loose pieces of the whole field (bricks, crates, pins, blocks): the busiest built-in level has some 500.</summary>
    public const int MaxPieces = 3000;

    public const int MaxKickers = 16;

    /// <summary>The cards and panels have room for three stars.</summary>
    public const int MaxChallenges = 3;

    public const int MaxTrees = 1000;

    public const float MaxRunUp = 1000f, MaxFinish = 3000f, MaxAcross = 40f, MaxFog = 10000f;

    public const int MaxName = 32, MaxTagline = 48, MaxChallengeText = 32, MaxChallengeId = 24;

    /// <summary>The loose pieces a layout is built of.</summary>
    public static int Pieces(Placement p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return p.Kind switch
        {
            LayoutKind.BrickWall => p.Width * p.Height,
            LayoutKind.FragmentTower => p.Width * p.Depth * p.Height,
            _ => p.Width * (p.Width + 1) / 2,
        };
    }

    /// <summary>The sizes a kind of layout takes: (width, depth, height) each from 1 to these.</summary>
    public static (int Width, int Depth, int Height) MaxSize(LayoutKind kind) => kind switch
    {
        LayoutKind.BrickWall => (24, 1, 10),
        LayoutKind.FragmentTower => (6, 6, 12),
        LayoutKind.PinRack => (6, 1, 3),
        _ => (8, 1, 3),
    };

    /// <summary>Checks what only the whole level can tell: everything stands in the field before the line. Throws with the reason.</summary>
    public static void CheckWhole(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var track = level.Track;
        float lip = track.LipZ;
        float field = track.FinishDistance - lip;
        if (field < 10f)
            throw new LevelFileException(Invariant($"track.finish must lie at least 10 m past the ramp's lip, which is {lip:F1} m from the start."));
        string within = Invariant($"from 0 to {field:F1} (the finish line, metres past the lip)");
        for (int i = 0; i < level.Field.Count; i++)
            if (level.Field[i].Along > field) throw new LevelFileException(Invariant($"obstacles[{i}].along must be {within}."));
        for (int i = 0; i < level.Kickers.Count; i++)
            if (level.Kickers[i].Along + level.Kickers[i].Length > field) throw new LevelFileException(Invariant($"kickers[{i}] must end before the finish line, {field:F1} m past the lip."));
        if (level.Gap is { } gap && (gap.To <= gap.From || gap.To > field))
            throw new LevelFileException(Invariant($"gap.to must lie past gap.from and {within}."));
        int pieces = 0;
        foreach (var p in level.Field) pieces += Pieces(p);
        if (pieces > MaxPieces) throw new LevelFileException(Invariant($"obstacles make {pieces} loose pieces; a level holds at most {MaxPieces}."));
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in level.Challenges)
            if (!ids.Add(c.Id)) throw new LevelFileException($"challenges: the id '{ReplayText.Shown(c.Id, 24)}' is given twice.");
        if (level.Look.FogEnd <= level.Look.FogStart) throw new LevelFileException("look.fogEnd must lie past look.fogStart.");
    }

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
