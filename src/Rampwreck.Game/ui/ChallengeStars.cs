using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>A level's challenges as a row of stars, one per challenge, filled when the save holds it met; read again each time it is shown.</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class ChallengeStars : Behaviour
{
    public int buildIndex;
    public IReadOnlyList<Challenge> challenges = [];
    public Image?[] stars = [];
    public Color metColor = Color.White;
    public Color openColor = Color.White;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null) continue;
            bool met = i < challenges.Count && ChallengeProgress.IsMet(buildIndex, challenges[i]);
            Paint(star, met, metColor, openColor);
        }
    }

    /// <summary>A star filled in the met colour, or an outline in the open one.</summary>
    public static void Paint(Image star, bool met, Color metColor, Color openColor)
    {
        ArgumentNullException.ThrowIfNull(star);
        star.Sprite = met ? StarSprites.Filled : StarSprites.Outline;
        star.Color = met ? metColor : openColor;
    }

    /// <summary>How many of the stars are filled now.</summary>
    public int Filled => stars.Count(s => s != null && s.Sprite == StarSprites.Filled);
}
#pragma warning restore CA1051
