/*
 * Checks audio at two levels: direct calls to AudioMixer with hand-built settings and listener
 * state, and scenes run in a HeadlessHost whose audio device records starts and stops as text
 * events. A scene test creates the host first, since scene objects are made without naming one,
 * then adds an AudioSource, gives it a clip, calls Play and runs frames so that its clock and mix
 * advance. Results are read from the component, the device or both. The last test drives
 * SilentAudioDevice directly, without a scene.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tests.Rendering;

namespace Rampwreck.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 1000 samples per second the array length is the duration in milliseconds, so 0.5 s is 500
    /// samples. The samples stay zero because only name and length matter to these tests.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(25f, 0.2f)]
    [InlineData(50f, 0.1f)]
    [InlineData(400f, 0.1f)]
    public void Gain_falls_off_as_min_over_distance_between_5_and_50_metres(float distance, float expected)
    {
        // The gain is 5 / distance with the distance held between 5 and 50: 25 m gives 5 / 25 =
        // 0.2. Nearer than 5 m it stays at 1, and at 400 m it stays at 5 / 50 = 0.1 and does not
        // fade to silence.
        Assert.Equal(expected, AudioMixer.Attenuation(distance, 5, 50), 4);
    }

    [Theory]
    // spatial blend, distance, listener volume, ignores listener volume, expected gain (volume 0.8, 5..50 m)
    [InlineData(0f, 40f, 1f, false, 0.8f)]
    [InlineData(1f, 10f, 1f, false, 0.4f)]
    [InlineData(0.5f, 10f, 1f, false, 0.6f)]
    [InlineData(1f, 10f, 0.5f, false, 0.2f)]
    [InlineData(1f, 10f, 0.5f, true, 0.4f)]
    [InlineData(0f, 0f, 0f, false, 0f)]
    public void The_mix_blends_distance_attenuation_and_the_listener_volume(float blend, float distance, float listenerVolume, bool ignore, float expected)
    {
        var settings = new SourceSettings(Volume: 0.8f, SpatialBlend: blend, MinDistance: 5, MaxDistance: 50, IgnoreListenerVolume: ignore);
        var listener = ListenerState.Default with { Volume = listenerVolume };
        // The blend moves the gain from 1 towards the attenuation, and both volumes then multiply
        // it. At 10 m the attenuation is 0.5, so blend 0.5 gives 0.75 and 0.8 * 0.75 = 0.6. The
        // source velocity is zero, which is why the pitch must stay at 1.
        var mix = AudioMixer.Mix(settings, new Vector3(0, 0, distance), Vector3.Zero, listener);
        Assert.Equal(expected, mix.Gain, 4);
        Assert.Equal(1f, mix.Pitch, 4);
    }

    [Theory]
    // source velocity along +Z towards a listener 20 m ahead; Doppler level; expected pitch (source pitch 1.5)
    [InlineData(34.3f, 1f, 1.5f * 343f / (343f - 34.3f))]
    [InlineData(-34.3f, 1f, 1.5f * 343f / (343f + 34.3f))]
    [InlineData(34.3f, 0.5f, 1.5f * 343f / (343f - 17.15f))]
    [InlineData(34.3f, 0f, 1.5f)]
    [InlineData(0f, 1f, 1.5f)]
    public void A_source_closing_in_sounds_higher_and_one_moving_away_lower(float speed, float level, float expected)
    {
        var settings = new SourceSettings(Pitch: 1.5f, SpatialBlend: 1, MinDistance: 5, MaxDistance: 50, DopplerLevel: level);
        var listener = ListenerState.Default with { Position = new Vector3(0, 0, 20) };
        // The Doppler level scales the speed before the division, not the finished pitch shift.
        // Closing at 34.3 m/s gives 1.5 * 343 / 308.7 = 1.667; at level 0.5 the divisor uses 17.15
        // instead.
        var mix = AudioMixer.Mix(settings, Vector3.Zero, new Vector3(0, 0, speed), listener);
        Assert.Equal(expected, mix.Pitch, 3);
    }

    [Fact]
    public void A_source_on_the_listeners_right_pans_right()
    {
        var listener = ListenerState.Default with { Rotation = Engine.Maths.Rotation.Euler(0, 90, 0) }; // facing +X, right is -Z
        Assert.True(AudioMixer.Pan(new Vector3(0, 0, -5), listener) > 0.99f);
        Assert.True(AudioMixer.Pan(new Vector3(0, 0, 5), listener) < -0.99f);
        // The same position that panned hard right above must give exactly 0 once the spatial
        // blend is 0.
        var flat = AudioMixer.Mix(new SourceSettings(SpatialBlend: 0), new Vector3(0, 0, -5), Vector3.Zero, listener);
        Assert.Equal(0f, flat.Pan);
    }

    [Theory]
    // clip seconds, pitch, loop, seconds run, still playing, expected time
    [InlineData(1f, 1f, false, 0.5f, true, 0.5f)]
    [InlineData(1f, 1f, false, 1.2f, false, 0f)]
    [InlineData(1f, 2f, false, 0.4f, true, 0.8f)]
    [InlineData(1f, 2f, false, 0.6f, false, 0f)]
    [InlineData(1f, 1f, true, 1.25f, true, 0.25f)]
    public void A_source_keeps_its_own_clock_without_a_sound_card(float length, float pitch, bool loop, float seconds, bool playing, float time)
    {
        using var h = new HeadlessHost();
        var src = new SceneObject("engine").AddComponent<AudioSource>();
        src.Clip = Clip("engine", length);
        src.Pitch = pitch;
        src.Loop = loop;
        src.Play();

        // Rounding keeps a quotient that lands just under a whole number from losing a frame: 1.2
        // s must be 24 frames, not 23.
        h.Frames((int)MathF.Round(seconds / 0.05f), 0.05f);

        Assert.Equal(playing, src.IsPlaying);
        // The clock advances by frame time times pitch, so 8 frames of 0.05 s at pitch 2 read 0.8.
        // A looping 1 s clip wraps from 1.25 to 0.25, while a finished one goes back to 0.
        Assert.Equal(time, src.Time, 3);
        // A loop that wraps must not log a second start, so a playing source has one event in
        // either case.
        Assert.Equal(playing ? ["start engine"] : ["start engine", "stop engine"], h.Audio.Events);
    }

    [Fact]
    public void The_listeners_pause_holds_sources_except_those_that_ignore_it()
    {
        using var h = new HeadlessHost();
        var game = new SceneObject("game").AddComponent<AudioSource>();
        var menu = new SceneObject("menu").AddComponent<AudioSource>();
        menu.IgnoreListenerPause = true;
        foreach (var s in new[] { game, menu }) { s.Clip = Clip(s.Name, 10); s.Play(); }

        AudioListener.Pause = true;
        h.Frames(10, 0.05f);

        // A pause freezes the clock without stopping the source, so IsPlaying stays true at time
        // 0. The menu source runs on for 10 * 0.05 = 0.5 s.
        Assert.Equal(0f, game.Time, 4);
        Assert.True(game.IsPlaying);
        Assert.Equal(0.5f, menu.Time, 3);
    }

    [Fact]
    public void A_positional_source_in_the_scene_is_mixed_for_the_listener_on_the_camera()
    {
        using var h = new HeadlessHost();
        var cam = new SceneObject("camera");
        cam.AddComponent<ViewCamera>();
        cam.AddComponent<AudioListener>();
        var src = new SceneObject("skid").AddComponent<AudioSource>();
        src.Transform.Position = new Vector3(0, 0, 10);
        src.SpatialBlend = 1; src.MinDistance = 5; src.MaxDistance = 50; src.Volume = 0.6f;
        src.Clip = Clip("skid", 5);
        src.Loop = true;
        src.Play();

        h.Frames(3, 0.02f);

        // The listener sits at the origin, 10 m away, so the gain is 0.6 * 5 / 10 = 0.3.
        Assert.Equal(0.3f, src.CurrentMix.Gain, 3);
        // Reading the voice back proves that the mix reaches the device and not just the
        // component. Single also fails if the source opened more than one voice.
        var mix = h.Audio.VoiceMix(Assert.Single(h.Audio.VoiceIds));
        Assert.Equal(0.3f, mix!.Value.Gain, 3);
        Assert.Equal(1f, mix.Value.Pitch, 3);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        using var h = new HeadlessHost();
        var template = SceneObject.CreateTemplate("wind");
        var t = template.AddComponent<AudioSource>();
        t.Clip = Clip("wind", 3);
        t.Loop = true;

        // Nothing here calls Play: instantiating the copy is what starts it. The event list below
        // holds a single start, so the template itself must stay silent.
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var src = copy.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);

        copy.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(["start wind", "stop wind"], h.Audio.Events);
    }

    [Fact]
    public void The_silent_device_keeps_only_the_latest_starts_and_stops_and_counts_them_all()
    {
        using var device = new SilentAudioDevice();
        var clips = new[] { Clip("engine", 1), Clip("crash", 1) };
        // Each voice logs two events, so this overfills the history about ten times and old
        // entries must be dropped.
        const int voices = 5 * SilentAudioDevice.HistoryCapacity + 3;
        for (int v = 0; v < voices; v++)
        {
            device.Start(v, clips[v % 2], loop: false);
            device.Stop(v);
        }
        device.Stop(-1); // never started: nothing to remember

        // The counters cover the whole run, not just the kept events, and the stop of voice -1
        // must not raise them.
        Assert.Equal(voices, device.StartCount);
        Assert.Equal(voices, device.StopCount);
        Assert.Equal(0, device.VoiceCount);
        var events = device.Events;
        Assert.Equal(SilentAudioDevice.HistoryCapacity, events.Count);
        // Oldest first, ending with the very last voice.
        string last = clips[(voices - 1) % 2].Name;
        Assert.Equal(["start " + last, "stop " + last], events.Skip(events.Count - 2));
        // Kept events must alternate start and stop for the same clip. This relies on an even
        // HistoryCapacity; an odd one would make the oldest kept event a stop without its start.
        for (int i = 0; i < events.Count; i += 2)
            Assert.Equal(events[i].Replace("start ", "stop ", StringComparison.Ordinal), events[i + 1]);
    }
}
