/*
 * Starts the background synthesis of the game's sounds, then asks for each clip twice and compares
 * the results with clips made on the spot. The copies must hold equal samples in separate arrays,
 * so that one caller changing its samples cannot alter another's.
 */
using Rampwreck.Engine.Audio;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Game;

public sealed class PreparedSoundsTests
{
    [Fact]
    public void Clips_synthesized_ahead_are_the_ones_asked_for_sample_for_sample_and_each_caller_gets_its_own_samples()
    {
        Sounds.StartPreparing();
        AudioClip[] Ask() =>
        [
            Sounds.EngineLoop(), Sounds.EngineStart(), Sounds.BoostLoop(), Sounds.SkidLoop(), Sounds.WindLoop(),
            Sounds.Crash(0), Sounds.Crash(1), Sounds.Crash(2), Sounds.Click(), Sounds.CountingTick(), Sounds.SlideWhoosh(),
        ];
        var first = Ask();
        var second = Ask();
        // The range 5..8 takes indexes 5, 6 and 7, the three Crash clips, so the order of the list
        // in Ask matters here.
        Assert.Equal(Sounds.CrashNames, first[5..8].Select(c => c.Name));
        // Every clip there is comes prepared, and each matches its own synthesis made now.
        Assert.Equal(first.Length, Sounds.Everything.Length);
        foreach (var make in Sounds.Everything)
        {
            var made = make();
            var asked = Assert.Single(first, c => c.Name == made.Name);
            Assert.Equal(made.Samples, asked.Samples);
            Assert.Equal((made.SampleRate, made.Channels), (asked.SampleRate, asked.Channels));
        }
        for (int i = 0; i < first.Length; i++) Assert.NotSame(first[i].Samples, second[i].Samples);
    }
}
