using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The finish panel's challenges: each with its star (filled once met), its line, and what it paid: "NEW +1,500" for one
/// this run met first, the bonus still to win in a quieter colour for one not met yet, nothing for one met before.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class ChallengeList : Behaviour
{
    public SceneObject?[] rows = [];
    public Image?[] stars = [];
    public TextLabel?[] texts = [];
    public TextLabel?[] notes = [];
    public Color metColor = Color.White;
    public Color openColor = Color.White;
    public Color newColor = Color.White;

    /// <summary>What a row says of what its challenge pays.</summary>
    public static string Note(ChallengeResult r) =>
        r.New ? "NEW +" + Numbers.F0(r.Challenge.Bonus) : r.Met ? "" : "+" + Numbers.F0(r.Challenge.Bonus);

    protected override void OnEnabled()
    {
        var gm = Q_GameManager.Instance;
        Show(gm.Exists() ? gm!.Session.LastChallenges : []);
    }

    public void Show(IReadOnlyList<ChallengeResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < rows.Length; i++)
        {
            bool has = i < results.Count;
            rows[i]?.SetActive(has);
            if (!has) continue;
            var r = results[i];
            if (stars[i] is { } star) ChallengeStars.Paint(star, r.Met, metColor, openColor);
            if (texts[i] is { } text) text.Text = r.Challenge.Text;
            if (notes[i] is { } note)
            {
                note.Text = Note(r);
                note.Color = r.New ? newColor : openColor;
            }
        }
    }
}
#pragma warning restore CA1051
