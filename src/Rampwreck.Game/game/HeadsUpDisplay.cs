using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Writes the controller's numbers to its labels, sliders and speedometer needle. The only owner of the dial's
/// scale: the content draws its ticks from these constants and the needle turns by them.
/// </summary>
public sealed class HeadsUpDisplay(Q_GameManager gm)
{
    /// <summary>The dial's scale ends at this speed, km/h; the needle stops there.</summary>
    public const float DialTopSpeed = 260f;

    /// <summary>Degrees the needle sweeps from 0 km/h to the top speed.</summary>
    public const float DialSweep = 275f;

    // Labels are rewritten only when the number they show changes, so steady frames make no garbage.
    ShownValue shownScore, shownSpeed, shownLaunchSpeed, shownDistance, shownScoreLabels, shownDestruction, shownBonus;

    /// <summary>The needle's z angle for a speed: from the minimum at 0 km/h to the maximum at the top speed and above.</summary>
    public float NeedleAngle(float kmh) => Mathx.Lerp(gm.speedNeedleMinAngle, gm.speedNeedleMaxAngle, kmh / DialTopSpeed);

    /// <summary>The stored balance is read again rather than adding a change, so the labels always show the truth.</summary>
    public void ShowCash()
    {
        string text = Numbers.F0(Q_API.GetCurrency());
        foreach (var label in gm.cashText) label!.Text = text;
    }

    public void ShowMaxDistance()
    {
        string text = Numbers.F0(gm.maxDistance) + " M";
        foreach (var label in gm.maxDistanceText) label!.Text = text;
    }

    /// <summary>One frame of the run's display.</summary>
    public void Write(Q_CarController car)
    {
        if (shownScore.Update(gm.score)) gm.collectValueText!.Text = Numbers.Decimal(gm.score);
        Show(gm.speedText, ref shownSpeed, gm.speed);
        float launchSpeed = gm.launchSpeed;
        if (shownLaunchSpeed.Update(launchSpeed == 0f ? double.NaN : Rounded(launchSpeed)))
        {
            string text = launchSpeed != 0f ? Numbers.F0(launchSpeed) : "";
            foreach (var l in gm.launchspeedText) l!.Text = text;
        }
        Show(gm.distanceText, ref shownDistance, gm.distance);
        Show(gm.scoreText, ref shownScoreLabels, gm.score);
        Show(gm.destructionText, ref shownDestruction, gm.crashScore);
        Show(gm.bonusText, ref shownBonus, gm.bonusScore);
        gm.launchSpeedSlider!.Value = car.boostTime;
        // Full once the line is crossed, whatever the car's own length made of its launch point.
        gm.distanceSlider!.Value = gm.gameCompleted ? 1f : Mathx.Lerp(0f, 1f, gm.distance / gm.maxDistance);
        var needle = gm.speedNeedle!.Transform;
        var e = needle.LocalEulerAngles;
        needle.LocalEulerAngles = new Vector3(e.X, e.Y, NeedleAngle(gm.speed));
    }

    static void Show(TextLabel?[] labels, ref ShownValue shown, float value)
    {
        if (!shown.Update(Rounded(value))) return;
        string text = Numbers.F0(value);
        foreach (var l in labels) l!.Text = text;
    }

    static double Rounded(float value) => Math.Round((double)value, MidpointRounding.AwayFromZero);

    struct ShownValue
    {
        double shown;
        bool has;

        /// <summary>True when the value differs from the one shown last (NaN counts as a value of its own).</summary>
        public bool Update(double value)
        {
            if (has && (value == shown || (double.IsNaN(value) && double.IsNaN(shown)))) return false;
            shown = value;
            has = true;
            return true;
        }
    }
}
