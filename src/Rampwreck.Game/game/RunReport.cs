using System.Text;
using System.Text.Json;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The numbers of one finished run, as the finish panel shows them, with the game time it took. Written as one JSON
/// line for scripts that play the game headless.
/// </summary>
public sealed record RunReport
{
    public int Level { get; init; }
    public string Vehicle { get; init; } = "";
    public float LaunchSpeed { get; init; }
    public float Distance { get; init; }
    public float MaxDistance { get; init; }
    public int Destruction { get; init; }
    public int Bonus { get; init; }
    public int Score { get; init; }
    public bool Completed { get; init; }
    public float GameSeconds { get; init; }

    /// <summary>True when the run was ended by the time limit rather than by the car coming to rest.</summary>
    public bool TimedOut { get; init; }

    /// <summary>What the finish panel's offer multiplied the payout by: 1 when no video was watched to its end.</summary>
    public int Multiplier { get; init; } = 1;

    /// <summary>All the run paid into the currency: the score, times the multiplier when a video was watched.</summary>
    public int Paid { get; init; }

    /// <summary>
    /// The level's challenges, each met or not by this run (not by earlier ones: a replay re-creates the line from the
    /// run alone). Null writes none, as lines written before challenges existed had none.
    /// </summary>
    public ValueList<ChallengeMark>? Challenges { get; init; }

    /// <summary>The currency after the run's payout (the video's multiplier and challenge bonuses included); null writes none.</summary>
    public int? Cash { get; init; }

    /// <summary>One challenge of the report: its id and whether the run met it.</summary>
    public readonly record struct ChallengeMark(string Id, bool Met);

    /// <summary>The controller's final values of a run, read when the run has finished.</summary>
    public static RunReport FromGame(Q_GameManager gm, float gameSeconds, bool timedOut = false)
    {
        ArgumentNullException.ThrowIfNull(gm);
        var car = gm.playerVehicle;
        return new RunReport
        {
            Level = SceneLoader.ActiveBuildIndex,
            Vehicle = car.Exists() ? car.Object.Name : "",
            LaunchSpeed = gm.launchSpeed,
            Distance = gm.distance,
            MaxDistance = gm.maxDistance,
            Destruction = gm.crashScore,
            Bonus = gm.bonusScore,
            Score = gm.score,
            Completed = gm.gameCompleted,
            GameSeconds = gameSeconds,
            TimedOut = timedOut,
            Paid = gm.score,
            Challenges = [.. gm.Session.LastChallenges.Select(r => new ChallengeMark(r.Challenge.Id, r.MetThisRun))],
            Cash = Q_API.GetCurrency(),
        };
    }

    /// <summary>One line of JSON, numbers in invariant form, no trailing newline; with the game's session number last when given.</summary>
    public string ToJson(int? session = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("level", Level);
            w.WriteString("vehicle", Vehicle);
            w.WriteNumber("launchSpeed", Round(LaunchSpeed));
            w.WriteNumber("distance", Round(Distance));
            w.WriteNumber("maxDistance", Round(MaxDistance));
            w.WriteNumber("destruction", Destruction);
            w.WriteNumber("bonus", Bonus);
            w.WriteNumber("score", Score);
            w.WriteBoolean("completed", Completed);
            w.WriteNumber("gameSeconds", Round(GameSeconds));
            w.WriteBoolean("timedOut", TimedOut);
            w.WriteNumber("multiplier", Multiplier);
            w.WriteNumber("paid", Paid);
            if (Challenges != null)
            {
                w.WriteStartArray("challenges");
                foreach (var c in Challenges)
                {
                    w.WriteStartObject();
                    w.WriteString("id", c.Id);
                    w.WriteBoolean("met", c.Met);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (Cash is int cash) w.WriteNumber("cash", cash);
            if (session is int k) w.WriteNumber("session", k);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static double Round(float value) => float.IsFinite(value) ? Math.Round(value, 2) : 0d;
}
