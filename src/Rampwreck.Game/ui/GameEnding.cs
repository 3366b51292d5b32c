using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// The ending over the finish panel: writes what the save holds (each level's best score, the player's totals, the cars
/// owned) each time it opens, and closes back to the panel below.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class GameEnding : Behaviour
{
    /// <summary>One per level, in build order.</summary>
    public TextLabel?[] levelScores = [];

    /// <summary>Runs, distance, destruction, cash and cars, in that order.</summary>
    public TextLabel?[] totals = [];

    /// <summary>True while the ending is up.</summary>
    public bool IsOpen => Object.ActiveInHierarchy;

    protected override void OnEnabled()
    {
        for (int i = 0; i < levelScores.Length; i++)
        {
            if (levelScores[i] is not { } label) continue;
            int? best = Records.BestScore(GameContent.FirstLevel + i);
            label.Text = best is { } b ? Numbers.F0(b) : "-";
        }
        var (owned, of) = Garage.CarsOwned();
        string[] values =
        [
            Numbers.F0(PlayerTotals.Runs),
            Numbers.F0(PlayerTotals.Distance) + " M",
            Numbers.F0(PlayerTotals.Destruction) + " PTS",
            Numbers.F0(PlayerTotals.Cash),
            Numbers.Decimal(owned) + " OF " + Numbers.Decimal(of),
        ];
        for (int i = 0; i < totals.Length && i < values.Length; i++)
            if (totals[i] is { } label) label.Text = values[i];
    }

    /// <summary>Back to what lies below: the finish panel.</summary>
    public void Close() => Object.SetActive(false);
}
#pragma warning restore CA1051
