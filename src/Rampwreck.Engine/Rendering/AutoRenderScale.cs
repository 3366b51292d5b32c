namespace Rampwreck.Engine.Rendering;

/// <summary>
/// The automatic render scale of the 3D view, as a value: each frame's work time goes in through <see cref="Next"/>,
/// which gives back the state after it. Frames are judged in windows of half a second. A window in which more than
/// one frame in twenty (and at least two: one hiccup of the machine is no trend) ran over the budget steps the
/// scale down; two seconds of windows with at most one frame in twenty above <see cref="RoomMs"/> step it up again. A
/// scale is held at least <see cref="HoldSeconds"/> whatever the frames say, so the picture never visibly pumps.
/// Not every slow frame is a reason: on a shared machine the odd frame waits for a core whatever the resolution,
/// and chasing those left the view at half its resolution most of the time (level 3 at 1920x1080, a busy machine).
/// The room is below the budget by more than one step up costs: on software OpenGL about half of a big window's
/// frame is filling pixels, and a step adds some 25 % of them.
/// </summary>
public readonly record struct AutoRenderScale
{
    /// <summary>The scales it chooses from, largest first.</summary>
    public static IReadOnlyList<float> Steps { get; } = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f];

    /// <summary>A frame's work, cap's wait left out, is over budget above this.</summary>
    public const float BudgetMs = 10f;

    /// <summary>A window leaves room to step up when hardly a frame takes longer than this.</summary>
    public const float RoomMs = 7.5f;

    /// <summary>The least time between two changes of the scale.</summary>
    public const float HoldSeconds = 1f;

    /// <summary>How long frames must have had room before the scale steps up.</summary>
    public const float RaiseAfterSeconds = 2f;

    const float WindowSeconds = 0.5f;

    // Sums of frame lengths in floats fall a hair short of the round figures they add up to.
    const float Slack = 1e-4f;

    /// <summary>The index into <see cref="Steps"/> now.</summary>
    public int Step { get; private init; }

    /// <summary>The scale to draw the next frame at.</summary>
    public float Scale => Steps[Step];

    /// <summary>Seconds since the scale last changed.</summary>
    public float HeldSeconds { get; private init; }

    float WindowElapsed { get; init; }
    int Frames { get; init; }
    int Over { get; init; }
    int Tight { get; init; }
    float RoomySeconds { get; init; }

    /// <summary>The state after a frame that took <paramref name="workMs"/> of work and lasted <paramref name="frameSeconds"/>.</summary>
    public AutoRenderScale Next(float workMs, float frameSeconds)
    {
        float seconds = float.IsFinite(frameSeconds) ? Math.Max(0f, frameSeconds) : 0f;
        var s = this with
        {
            HeldSeconds = HeldSeconds + seconds,
            WindowElapsed = WindowElapsed + seconds,
            Frames = Frames + 1,
            Over = Over + (workMs > BudgetMs ? 1 : 0),
            Tight = Tight + (workMs > RoomMs ? 1 : 0),
        };
        if (s.WindowElapsed < WindowSeconds - Slack) return s;

        bool overloaded = s.Over >= 2 && s.Over * 20 > s.Frames;
        bool roomy = s.Tight * 20 <= s.Frames;
        float roomySeconds = roomy ? s.RoomySeconds + s.WindowElapsed : 0f;
        s = s with { WindowElapsed = 0f, Frames = 0, Over = 0, Tight = 0, RoomySeconds = roomySeconds };
        if (s.HeldSeconds < HoldSeconds - Slack) return s;
        if (overloaded && s.Step < Steps.Count - 1) return s with { Step = s.Step + 1, HeldSeconds = 0f, RoomySeconds = 0f };
        if (!overloaded && roomySeconds >= RaiseAfterSeconds - Slack && s.Step > 0) return s with { Step = s.Step - 1, HeldSeconds = 0f, RoomySeconds = 0f };
        return s;
    }
}
