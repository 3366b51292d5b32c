/*
 * Checks the challenges from the bare rule up to a real run: whether an outcome meets a target,
 * what the save keeps and pays, and what the report line, the record flag and the finish panel
 * then show. The rule and text tests call the game's functions directly, the settling test opens a
 * preference store in a temporary folder, and the rest drive the game through a RunFixture, two of
 * them with an autopilot. Money is followed through the Q_API currency and the reports' cash,
 * which must agree that a challenge pays only the first time it is met.
 */
using System.Text.Json;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>The levels' challenges: their rules, their place in the save and the bonus they pay once, and the report line.</summary>
[Collection(nameof(ChallengeTests))]
public sealed class ChallengeTests
{
    /// <summary>The bonuses runs on an empty save paid: each challenge of their levels that one of them met, once.</summary>
    internal static int BonusesOf(IEnumerable<RunReport> reports)
    {
        // Level and id together name a challenge, so Distinct drops repeats by later runs but
        // keeps equal ids on different levels. The reports must carry a challenge list, since a
        // null one would throw here.
        var met = reports.SelectMany(r => r.Challenges!.Where(m => m.Met).Select(m => (r.Level, m.Id))).Distinct();
        // Reports hold the level's build index, so FirstLevel is subtracted to get the position in
        // Levels.All. Single throws if an id is missing from the level or doubled.
        return met.Sum(m => Levels.All[m.Level - GameContent.FirstLevel].Challenges.Single(c => c.Id == m.Id).Bonus);
    }

    /// <summary>
    /// The id, bonus and text are fixed because the rows vary only the kind and the target.
    /// </summary>
    static Challenge C(ChallengeKind kind, int target) => new("test", kind, target, 100, "TEST");

    /// <summary>
    /// A distance of 66.5 lies between two whole targets: it meets 66 and misses 67, so rounding up
    /// would be caught. The figures not given here keep their defaults until a row sets them.
    /// </summary>
    static readonly RunOutcome Plain = new(Distance: 66.5f, Destruction: 58);

    /// <summary>
    /// Most kinds come as a pair on either side of the target. RestBeyond needs two things at once:
    /// 251 along with a drop of -1.1 passes, 132 along is too short, and 160 along fails because of
    /// its drop of 14.
    /// </summary>
    public static TheoryData<string, Challenge, RunOutcome, bool> Rules() => new()
    {
        { "distance reached", C(ChallengeKind.Distance, 66), Plain, true },
        { "distance just short", C(ChallengeKind.Distance, 67), Plain, false },
        { "destruction exactly", C(ChallengeKind.Destruction, 58), Plain, true },
        { "destruction short", C(ChallengeKind.Destruction, 59), Plain, false },
        { "walls enough", C(ChallengeKind.Walls, 4), Plain with { WallsHit = 4 }, true },
        { "walls one short", C(ChallengeKind.Walls, 4), Plain with { WallsHit = 3 }, false },
        { "a tower down", C(ChallengeKind.Towers, 1), Plain with { TowersDown = 1 }, true },
        { "no tower down", C(ChallengeKind.Towers, 1), Plain, false },
        { "a strike", C(ChallengeKind.Strikes, 1), Plain with { Strikes = 1 }, true },
        { "no strike", C(ChallengeKind.Strikes, 1), Plain, false },
        { "high enough", C(ChallengeKind.Height, 20), Plain with { TopHeight = 20.3f }, true },
        { "not high enough", C(ChallengeKind.Height, 20), Plain with { TopHeight = 19.9f }, false },
        { "resting beyond the gap", C(ChallengeKind.RestBeyond, 150), Plain with { RestAlong = 251f, RestDrop = -1.1f }, true },
        { "resting short of the rim", C(ChallengeKind.RestBeyond, 150), Plain with { RestAlong = 132f }, false },
        // A wreck past the rim's distance but down in the gap (or fallen off the world) has not cleared it.
        { "down in the gap", C(ChallengeKind.RestBeyond, 150), Plain with { RestAlong = 160f, RestDrop = 14f }, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_challenge_is_met_by_what_the_run_did(string why, Challenge challenge, RunOutcome run, bool met) =>
        Assert.True(ChallengeRules.IsMet(challenge, run) == met, why);

    /// <summary>
    /// Ids must differ within a level because level and id form the save key, and plain lower-case
    /// letters keep a dot out of that key.
    /// </summary>
    [Fact]
    public void Every_level_has_three_challenges_with_ids_of_their_own_a_bonus_and_a_line()
    {
        foreach (var level in Levels.All)
        {
            Assert.Equal(3, level.Challenges.Count);
            Assert.Equal(3, level.Challenges.Select(c => c.Id).Distinct(StringComparer.Ordinal).Count());
            foreach (var c in level.Challenges)
            {
                Assert.Matches("^[a-z]+$", c.Id);
                Assert.True(c.Bonus > 0 && c.Target > 0 && c.Text.Length is > 0 and <= 24, $"{level.Title}: {c}");
            }
        }
    }

    /// <summary>
    /// The keys are written out in full because progress already saved is found by them; a changed
    /// format would make met challenges look unmet and pay again.
    /// </summary>
    [Theory]
    [InlineData(1, "distance", "Challenges.1.distance")]
    [InlineData(5, "canyon", "Challenges.5.canyon")]
    public void A_met_challenge_is_kept_under_its_level_and_id(int buildIndex, string id, string key) =>
        Assert.Equal(key, SaveKeys.Challenge(buildIndex, id));

    [Fact]
    public void A_challenge_met_twice_pays_once_and_stays_met_after_the_save_is_opened_again()
    {
        // The GUID gives each execution a folder of its own, so no earlier save can make a
        // challenge count as met.
        string folder = Path.Combine(Path.GetTempPath(), "rampwreck-challenges-" + Guid.NewGuid().ToString("N"));
        using var host = new Host(new HostOptions { Isolated = true });
        using var entered = host.Enter();
        try
        {
            var level = Levels.FirstJump.Challenges;
            // 160 m with 20 destruction meets only the second challenge of the first level, which
            // is why the expected flags are false, true, false.
            var met = new RunOutcome(Distance: 160f, Destruction: 20);
            Prefs.Store = PreferenceStore.Open(folder);
            var first = ChallengeProgress.Settle(1, level, met);
            Assert.Equal([false, true, false], first.Select(r => r.New));
            Assert.Equal(level[1].Bonus, Q_API.GetCurrency());
            Assert.Equal(level[1].Bonus, ChallengeProgress.BonusPaid(first));
            Assert.Equal(1, Prefs.GetInt("Challenges.1.distance"));

            var again = ChallengeProgress.Settle(1, level, met);
            Assert.All(again, r => Assert.False(r.New));
            // Met and MetThisRun still hold for the repeat; only New, which decides the pay, has
            // gone.
            Assert.True(again[1].Met && again[1].MetThisRun);
            Assert.Equal(level[1].Bonus, Q_API.GetCurrency());

            // Closing the store and opening the same folder again makes the checks below depend on
            // what was written to disk, not on what the first store held in memory.
            Prefs.Store.Dispose();
            Prefs.Store = PreferenceStore.Open(folder);
            Assert.True(ChallengeProgress.IsMet(1, level[1]));
            // Met in the save, not by this run: it shows as met and pays nothing.
            var later = ChallengeProgress.Settle(1, level, new RunOutcome(Distance: 10f, Destruction: 0));
            Assert.True(later[1].Met && !later[1].MetThisRun && !later[1].New);
            Assert.Equal(level[1].Bonus, Q_API.GetCurrency());
            // Meeting a challenge on level 1 leaves level 2 untouched, as the level is part of the
            // key.
            Assert.False(ChallengeProgress.IsMet(2, Levels.DoubleTrouble.Challenges[0]));
            // The store is closed before its folder is deleted, because Windows refuses to delete
            // a file that is still open.
            Prefs.Store.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_report_line_lists_the_challenges_and_the_cash_after_paid_and_before_the_session()
    {
        var report = new RunReport
        {
            Level = 1,
            Vehicle = "Hatchback",
            Paid = 250,
            Multiplier = 2,
            Challenges = [new("tower", true), new("distance", false)],
            Cash = 1075,
        };
        string line = report.ToJson(3);
        // Comparing the end of the line as text pins the order of the fields as well as their
        // values; a parsed comparison would not notice a reordering.
        Assert.EndsWith("\"multiplier\":2,\"paid\":250,\"challenges\":[{\"id\":\"tower\",\"met\":true},{\"id\":\"distance\",\"met\":false}],\"cash\":1075,\"session\":3}",
            line, StringComparison.Ordinal);
        // A line from before challenges existed (a replay file's) keeps its form.
        Assert.EndsWith("\"paid\":250}", (report with { Challenges = null, Cash = null }).ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_real_run_pays_the_challenge_it_meets_once_and_reports_it_with_the_cash_it_leaves()
    {
        using var run = new RunFixture();
        var reports = new List<RunReport>();
        var pilot = Autopilot.Start(2);
        pilot.RunFinished += reports.Add;
        var paidAtFinish = new List<int>();
        // The event is static and would keep calling this handler after the test, so the finally
        // block removes it even when the runs time out.
        Q_API.OnPlayerCoinsChanged += Paid;
        try
        {
            Assert.True(run.RunUntil(() => pilot.IsDone, 300f), "the two runs never ended");
        }
        finally
        {
            Q_API.OnPlayerCoinsChanged -= Paid;
        }
        void Paid(int change)
        {
            // Only changes made while the run is in flight or wrecked are kept, so a payment that
            // came later, from the open finish panel, would be missing from the list checked
            // below.
            if (Q_GameManager.Instance?.Session.Phase is RunPhase.Wreck or RunPhase.Flight) paidAtFinish.Add(change);
        }

        var ids = Levels.FirstJump.Challenges.Select(c => c.Id).ToArray();
        Assert.All(reports, r => Assert.Equal(ids, r.Challenges!.Select(c => c.Id)));
        // The new hatchback topples the tower behind the first wall, every run; only the first pays for it.
        Assert.All(reports, r => Assert.Equal([true, false, false], r.Challenges!.Select(c => c.Met)));
        int bonus = Levels.FirstJump.Challenges[0].Bonus;
        // The save starts without money, so the first run leaves its own pay plus the bonus, and
        // the second adds its pay alone.
        Assert.Equal(reports[0].Paid + bonus, reports[0].Cash);
        Assert.Equal(reports[0].Cash + reports[1].Paid, reports[1].Cash);
        // Paid while the run ends, before the panel opens: the score, then the bonus.
        Assert.Equal([reports[0].Score, bonus, reports[1].Score], paidAtFinish);
        var line = JsonDocument.Parse(reports[0].ToJson()).RootElement;
        Assert.Equal(reports[0].Cash, line.GetProperty("cash").GetInt32());
    }

    [Fact]
    public void The_record_flag_stands_at_the_cars_record_and_a_run_that_beats_it_says_by_how_many_metres()
    {
        const int before = 40;
        // The record is stored per level and car, so the seed has to name the hatchback on level 1
        // for the flag to find it.
        using var run = new RunFixture(seedStore: () => Prefs.SetInt(SaveKeys.LongestDistance(1, Cars.HatchbackName), before));
        run.Frames(3);
        var gm = Q_GameManager.Instance!;
        var info = LevelInfo.Of(gm)!;
        var flag = SceneObject.FindFirst<RecordFlag>()!;
        Assert.Equal(before, flag.Metres);
        // The flag measures from the launch point, not from the world's origin: a record of 40
        // stands 40 units beyond launchZ.
        Assert.Equal(info.launchZ + before, flag.Transform.Position.Z, 3);
        Assert.True(flag.look!.Object.ActiveSelf);

        var pilot = Autopilot.Start(1);
        var pop = gm.gameMenu!.Transform.Find(ChallengeWidgets.RecordPopName)!.Object.GetComponent<HudRecordPop>()!;
        bool popped = false;
        // The display is polled before the pilot because && stops at the first false: with the
        // order swapped, the message would go unread until the run was over and could be missed.
        Assert.True(run.RunUntil(() => (popped |= pop.IsShown) && pilot.IsDone, 150f), "the run never ended");
        Assert.True(popped, "the display never said the record was passed");

        // The cast drops the fraction as the record does: a run of 66.5 m counts as 66, which
        // beats 40 by 26 and reads "+26 M".
        int metres = (int)pilot.Reports[0].Distance;
        var beat = gm.Session.LastRecords;
        Assert.Equal(metres - before, beat.MetresGained);
        Assert.Contains($"+{metres - before} M", FinishSummary.RecordLine(beat), StringComparison.Ordinal);
        run.Frames(1);
        // Moved to the new record as soon as it was set.
        Assert.Equal(metres, flag.Metres);
        Assert.Equal(info.launchZ + metres, flag.Transform.Position.Z, 3);
    }

    /// <summary>
    /// A record score takes the headline and moves the distance behind it; without one the distance
    /// leads. Null metres leave the gain out, and a run that beats nothing gets an empty line.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, "NEW RECORD SCORE!")]
    [InlineData(true, true, 12, "NEW RECORD SCORE!  DISTANCE +12 M")]
    [InlineData(false, true, 3, "NEW RECORD DISTANCE!  +3 M")]
    [InlineData(false, true, null, "NEW RECORD DISTANCE!")]
    [InlineData(false, false, null, "")]
    public void The_finish_panel_says_what_a_run_beat_and_by_how_far(bool score, bool distance, int? metres, string line) =>
        Assert.Equal(line, FinishSummary.RecordLine(new Records.Result(score, distance, metres)));

    [Fact]
    public void A_new_car_has_no_flag_until_its_first_run_on_the_level()
    {
        using var run = new RunFixture();
        run.Frames(3);
        var flag = SceneObject.FindFirst<RecordFlag>()!;
        // With no record saved the distance is null, not zero, and only the flag's look is
        // switched off: the flag object itself stays in the scene and can be found.
        Assert.Null(flag.Metres);
        Assert.False(flag.look!.Object.ActiveSelf);
    }
}
