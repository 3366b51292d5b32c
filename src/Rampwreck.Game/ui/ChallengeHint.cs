using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The run-up's reminder of the level's challenges, stars filled for those met: shown as the display opens at the
/// start of a run, for <see cref="ShowSeconds"/> of game time, fading out over the last of them; gone at the launch.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class ChallengeHint : Behaviour
{
    /// <summary>Game seconds on screen: about the run-up of a floored car, the launch comes first on most runs.</summary>
    public const float ShowSeconds = 4f;

    const float FadeSeconds = 0.6f;

    public SceneObject?[] rows = [];
    public Image?[] stars = [];
    public TextLabel?[] texts = [];
    public Color metColor = Color.White;
    public Color openColor = Color.White;

    [RuntimeOnly] InputGroup? group;
    [RuntimeOnly] float shown;
    [RuntimeOnly] bool any;

    /// <summary>How visible the hint is, 0 to 1.</summary>
    public float Alpha => group?.Alpha ?? 0f;

    protected override void OnEnabled()
    {
        group = GetComponent<InputGroup>();
        shown = 0f;
        var gm = Q_GameManager.Instance;
        var challenges = LevelInfo.Of(gm)?.challenges ?? [];
        any = challenges.Count > 0;
        for (int i = 0; i < rows.Length; i++)
        {
            bool has = i < challenges.Count;
            rows[i]?.SetActive(has);
            if (!has) continue;
            if (stars[i] is { } star) ChallengeStars.Paint(star, ChallengeProgress.IsMet(SceneLoader.ActiveBuildIndex, challenges[i]), metColor, openColor);
            if (texts[i] is { } text) text.Text = challenges[i].Text;
        }
        Apply(gm);
    }

    protected override void OnUpdate()
    {
        shown += Time.DeltaTime;
        Apply(Q_GameManager.Instance);
    }

    void Apply(Q_GameManager? gm)
    {
        if (group == null) return;
        bool launched = gm.Exists() && gm!.LaunchPosition != Vector3.Zero;
        float alpha = !any || launched ? 0f : Mathx.Clamp01((ShowSeconds - shown) / FadeSeconds);
        if (group.Alpha != alpha) group.Alpha = alpha;
    }
}
#pragma warning restore CA1051
