using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The display's "FINISH!" banner: it springs up the moment the car crosses the finish line, holds and fades, on real
/// time so the finish's slow motion does not drag it out. Once a run; hidden again when the display closes.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class HudFinishBanner : Behaviour
{
    /// <summary>Real seconds of the spring, the whole showing before the fade, and the fade.</summary>
    public const float PopIn = 0.2f, Hold = 2.2f, FadeOut = 0.5f;

    /// <summary>What springs: drawn larger at first, settling to its size.</summary>
    public SceneObject? content;

    [RuntimeOnly] InputGroup? group;
    [RuntimeOnly] float shownFor = -1f;
    [RuntimeOnly] RunFollower? run;

    /// <summary>How many times the banner has come up on this display.</summary>
    public int TimesShown { get; private set; }

    /// <summary>True from the crossing until the banner has faded.</summary>
    public bool IsShown => shownFor >= 0f && shownFor < Hold + FadeOut;

    // Made with the display while the level is built, not when the press of play first shows it: the follower and
    // its handler would be garbage of every run.
    public HudFinishBanner()
    {
        Action<RunSession> crossed = Crossed;
        run = new RunFollower(s => s.CrossedFinish += crossed, s => s.CrossedFinish -= crossed);
    }

    RunFollower Run => run!;

    protected override void OnEnabled()
    {
        group = GetComponent<InputGroup>();
        shownFor = -1f;
        Run.FollowLoaded();
        Draw();
    }

    protected override void OnDisabled()
    {
        Run.Drop();
        shownFor = -1f;
        Draw();
    }

    void Crossed(RunSession _)
    {
        shownFor = 0f;
        TimesShown++;
        Draw();
    }

    protected override void OnUpdate()
    {
        Run.FollowLoaded();
        if (!IsShown) return;
        // A pause or a video holds it where it is.
        if (Time.TimeScale > 0f) shownFor += Time.UnscaledDeltaTime;
        Draw();
    }

    void Draw()
    {
        if (group != null) group.Alpha = IsShown ? AlphaAt(shownFor) : 0f;
        if (content.Exists())
        {
            float s = IsShown ? ScaleAt(shownFor) : 1f;
            content!.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>Seen at once, fading out over the last <see cref="FadeOut"/> seconds.</summary>
    public static float AlphaAt(float seconds) => seconds < 0f ? 0f : seconds < Hold ? 1f : Mathx.Clamp01(1f - (seconds - Hold) / FadeOut);

    /// <summary>From half as large again down to its size over <see cref="PopIn"/>, easing out.</summary>
    public static float ScaleAt(float seconds)
    {
        float t = Mathx.Clamp01(seconds / PopIn);
        float ease = 1f - (1f - t) * (1f - t);
        return Mathx.Lerp(1.5f, 1f, ease);
    }
}
#pragma warning restore CA1051
