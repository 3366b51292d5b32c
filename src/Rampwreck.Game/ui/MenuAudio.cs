using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The flat sounds of the menu animations: on the main camera, heard through a pause and at any listener volume.</summary>
internal static class MenuAudio
{
    /// <summary>
    /// A new source for the clip under the main camera's object, playing at once and removed after one clip length.
    /// Null, with one error line naming the animation, when the clip or the camera is missing.
    /// </summary>
    public static AudioSource? NewSource(Component owner, AudioClip? clip, string clipField, bool loop)
    {
        if (clip == null)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.Name}': the settings have no {clipField}; it animates without sound.");
            return null;
        }
        var camera = ViewCamera.Main;
        if (camera == null)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.Name}': there is no main camera to play {clip.Name} on; it animates without sound.");
            return null;
        }
        var source = Q_AudioSource.NewAudioSource(camera.Object, clip.Name, 0f, 0f, 1f, clip, loop, true, true);
        Unpaused(source);
        return source;
    }

    public static void Unpaused(AudioSource source)
    {
        source.IgnoreListenerPause = true;
        source.IgnoreListenerVolume = true;
        source.Bus = GameSettings.Interface;
    }
}
