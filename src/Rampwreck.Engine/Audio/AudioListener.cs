using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Audio;

/// <summary>The ears of the scene, normally on the main camera.</summary>
public sealed class AudioListener : Component
{
    static List<AudioListener> Listeners => HostContext.Current.Audio.Listeners;

    [RuntimeOnly] Vector3 lastPosition;
    [RuntimeOnly] bool hasLast;

    /// <summary>Master volume of everything heard, 0..1 (sources may ignore it).</summary>
    public static float Volume { get => HostContext.Current.Audio.Volume; set => HostContext.Current.Audio.Volume = value; }

    /// <summary>While true, sources that do not ignore the pause hold still.</summary>
    public static bool Pause { get => HostContext.Current.Audio.Pause; set => HostContext.Current.Audio.Pause = value; }

    /// <summary>The first enabled listener.</summary>
    public static AudioListener? Current
    {
        get
        {
            var listeners = Listeners;
            return listeners.Count > 0 ? listeners[0] : null;
        }
    }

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
