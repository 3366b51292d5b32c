namespace Rampwreck.Engine.Audio;

/// <summary>
/// A peak limiter for the final mix: below the ceiling the sound passes untouched; a louder peak turns the gain down
/// at once, for every channel alike, and the gain recovers smoothly afterwards. The envelope never falls below the
/// sample it is applied to, so no output sample ever exceeds the ceiling: a pile of loud sounds is squeezed, not
/// clipped. State is kept between buffers; one instance per output stream, used from one thread.
/// </summary>
public sealed class Limiter
{
    /// <summary>The loudest sample let through: about -0.9 dB, inside full scale.</summary>
    public const float DefaultCeiling = 0.9f;

    readonly float ceiling;
    readonly float release;
    readonly int holdFrames;
    float envelope;
    int hold;

    /// <param name="sampleRate">Frames per second of the stream.</param>
    /// <param name="ceiling">The loudest sample let through, in (0, 1].</param>
    /// <param name="releaseSeconds">How long the gain takes to recover by about two thirds after a peak.</param>
    /// <param name="holdSeconds">How long the gain stays down after a peak before recovering (stops it following single waves).</param>
    public Limiter(int sampleRate, float ceiling = DefaultCeiling, float releaseSeconds = 0.15f, float holdSeconds = 0.01f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "The ceiling lies in (0, 1].");
        this.ceiling = ceiling;
        release = MathF.Exp(-1f / (MathF.Max(releaseSeconds, 1e-4f) * sampleRate));
        holdFrames = Math.Max(0, (int)(holdSeconds * sampleRate));
        envelope = ceiling;
    }

    public float Ceiling => ceiling;

    /// <summary>The gain the last frame was played at (1 when nothing was squeezed).</summary>
    public float Gain => ceiling / MathF.Max(envelope, ceiling);

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "At least one channel.");
        for (int f = 0; f + channels <= interleaved.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float v = interleaved[f + c];
                // A NaN or infinity from a broken voice would poison the envelope for good.
                if (!float.IsFinite(v)) interleaved[f + c] = v = 0f;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            if (peak >= envelope)
            {
                envelope = peak;
                hold = holdFrames;
            }
            else if (hold > 0)
            {
                hold--;
            }
            else
            {
                // Falls back towards the ceiling, never below what is playing now.
                envelope = MathF.Max(ceiling + (envelope - ceiling) * release, peak);
            }
            if (envelope <= ceiling) continue;
            float gain = ceiling / envelope;
            // The clamp only absorbs rounding (the loudest sample times its gain can land an ulp over the ceiling).
            for (int c = 0; c < channels; c++) interleaved[f + c] = Math.Clamp(interleaved[f + c] * gain, -ceiling, ceiling);
        }
    }

    /// <summary>Forgets the envelope (a new stream).</summary>
    public void Reset()
    {
        envelope = ceiling;
        hold = 0;
    }
}
