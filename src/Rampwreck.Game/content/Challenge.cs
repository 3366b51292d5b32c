using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What a challenge asks of one run.</summary>
public enum ChallengeKind
{
    /// <summary>Fly at least <see cref="Challenge.Target"/> metres from the launch.</summary>
    Distance,

    /// <summary>Wreck at least <see cref="Challenge.Target"/> points of obstacles.</summary>
    Destruction,

    /// <summary>Smash into at least <see cref="Challenge.Target"/> different brick walls.</summary>
    Walls,

    /// <summary>Bring down at least <see cref="Challenge.Target"/> fragment towers (half of a tower's blocks loose).</summary>
    Towers,

    /// <summary>Knock down every pin of at least <see cref="Challenge.Target"/> racks.</summary>
    Strikes,

    /// <summary>Get at least <see cref="Challenge.Target"/> metres above the runway at some moment of the run.</summary>
    Height,

    /// <summary>Come to rest on the ground at least <see cref="Challenge.Target"/> metres past the ramp's lip, not down in a gap.</summary>
    RestBeyond,
}

/// <summary>
/// One of a level's challenges: what it asks, how much, the line the cards and panels show, and the cash it pays the
/// first time it is met. <see cref="Id"/> keys the player's save ("Challenges." + build index + "." + id): it must never
/// change once shipped.
/// </summary>
public sealed record Challenge(string Id, ChallengeKind Kind, int Target, int Bonus, string Text)
{
    /// <summary>The distance challenge of a level: "FLY 150 M", id "distance".</summary>
    public static Challenge Fly(int metres, int bonus) =>
        new("distance", ChallengeKind.Distance, metres, bonus, "FLY " + Numbers.F0(metres) + " M");

    /// <summary>The destruction challenge of a level: "WRECK 150 POINTS", id "destruction".</summary>
    public static Challenge Wreck(int points, int bonus) =>
        new("destruction", ChallengeKind.Destruction, points, bonus, "WRECK " + Numbers.F0(points) + " POINTS");
}
