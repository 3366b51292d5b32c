/*
 * Builds a sound object in one call: it creates the object and its source, applies the caller's
 * settings, optionally starts playback and schedules destruction, then files it under the owner's
 * holder. Without an owner it returns a parentless object at the world origin, which the caller
 * can parent itself, as MenuSounds does.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Makes a configured audio source on its own object, grouped under its owner.</summary>
#pragma warning disable CA1707
public static class Q_AudioSource
{
    const string HolderName = "All Audio Sources";

    public static AudioSource NewAudioSource(SceneObject? go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var obj = new SceneObject(audioName);
        var source = obj.AddComponent<AudioSource>();
        // The game's sounds are effects unless the menus move them to the interface's volume.
        source.Bus = GameSettings.Effects;

        if (go != null)
        {
            obj.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);
            obj.Transform.SetParent(go.Transform, worldPositionStays: true);
        }
        else
        {
            obj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        // Either distance being non-zero makes the sound fully positional: 0 and 0 give blend 0,
        // while 0 and 50 give 1.
        source.SpatialBlend = minDistance != 0f || maxDistance != 0f ? 1f : 0f;

        // Clip, volume and loop are already set here, so playback starts with them in place.
        if (playNow)
        {
            source.PlayOnAwake = true;
            source.Play();
        }
        else
        {
            source.PlayOnAwake = false;
        }

        if (destroyAfterFinished)
        {
            // A looping clip still goes after one length.
            if (audioClip != null) SceneObject.Destroy(obj, audioClip.Length);
            else SceneObject.Destroy(obj);
        }

        if (go == null) return source;

        // The holder is looked up by name among the owner's children, so the first sound creates
        // it and later ones share it; renaming the constant affects both steps.
        var holder = go.Transform.Find(HolderName);
        if (holder != null)
        {
            obj.Transform.SetParent(holder, worldPositionStays: true);
        }
        else
        {
            var newHolder = new SceneObject(HolderName);
            newHolder.Transform.SetParent(go.Transform, worldPositionStays: false);
            obj.Transform.SetParent(newHolder.Transform, worldPositionStays: false);
        }
        return source;
    }
}
#pragma warning restore CA1707
