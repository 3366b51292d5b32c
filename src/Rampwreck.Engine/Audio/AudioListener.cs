using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Audio;

/// <summary>The ears of the scene, normally on the main camera.</summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> Listeners = [];

    [RuntimeOnly] Vector3 lastPosition;
    [RuntimeOnly] bool hasLast;

    /// <summary>Master volume of everything heard, 0..1 (sources may ignore it).</summary>
    public static float Volume { get; set; } = 1f;

    /// <summary>While true, sources that do not ignore the pause hold still.</summary>
    public static bool Pause { get; set; }

    /// <summary>The first enabled listener.</summary>
    public static AudioListener? Current => Listeners.Count > 0 ? Listeners[0] : null;

    /// <summary>Metres per second, from the movement since the last frame.</summary>
    public Vector3 Velocity { get; private set; }

    protected override void OnEnabled()
    {
        Listeners.Add(this);
        hasLast = false;
    }

    protected override void OnDisabled() => Listeners.Remove(this);

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        float dt = Time.UnscaledDeltaTime;
        Velocity = hasLast && dt > 0f ? (p - lastPosition) / dt : Vector3.Zero;
        lastPosition = p;
        hasLast = true;
    }
}
