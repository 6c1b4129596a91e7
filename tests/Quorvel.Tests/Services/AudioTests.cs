/*
 * Checks the generated sound effects and the two audio outputs. SoundSynth is measured on its raw
 * samples for each SoundId, while RaylibAudio and SilentAudio are driven through volume changes
 * and plays, and neither may throw for lack of a sound device.
 */
using Quorvel.Desktop.Audio;
using Quorvel.Engine.Audio;

namespace Quorvel.Tests.Services;

public sealed class AudioTests
{
    [Fact]
    public void Every_sound_is_short_loud_enough_and_starts_and_ends_without_a_click()
    {
        foreach (var id in Enum.GetValues<SoundId>())
        {
            short[] pcm = SoundSynth.Generate(id);
            double seconds = (double)pcm.Length / SoundSynth.SampleRate;
            Assert.InRange(seconds, 0.02, 0.8);
            // Widening to int comes first because Math.Abs throws for the short -32768. As an int
            // it gives 32768, which then fails the upper limit of 32767.
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue);
            Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }
        Assert.Equal(SoundSynth.Generate(SoundId.Cut), SoundSynth.Generate(SoundId.Cut));
    }

    [Fact]
    public void The_raylib_output_is_harmless_with_or_without_a_sound_device()
    {
        using var audio = new RaylibAudio();
        audio.MasterVolume = 0f;
        foreach (var id in Enum.GetValues<SoundId>()) audio.Play(id);
        audio.MasterVolume = 2f;
        Assert.Equal(1f, audio.MasterVolume);
        // The using declaration disposes a second time at the end of the method, so Dispose has to
        // tolerate being called twice.
        audio.Dispose();
        Assert.False(audio.IsAvailable);
        audio.Play(SoundId.Coin); // after dispose: still nothing happens
    }

    [Fact]
    public void The_silent_output_clamps_the_volume_and_records_plays()
    {
        var audio = new SilentAudio { MasterVolume = -1f };
        Assert.Equal(0f, audio.MasterVolume);
        // NaN fails every comparison, so an ordinary clamp would let it through; it has to end up
        // as 0.
        audio.MasterVolume = float.NaN;
        Assert.Equal(0f, audio.MasterVolume);
        audio.Play(SoundId.Cut);
        audio.Play(SoundId.Coin);
        Assert.Equal(new[] { SoundId.Cut, SoundId.Coin }, audio.Played);
        Assert.False(audio.IsAvailable);
    }
}
