/*
 * Checks the path from a SoundSource to the audio device, using a null device that records what it
 * is asked to play, and the shape of the clips made by SoundSynth. The volume of a one-shot is the
 * source's volume times the scale passed in. A device that reports a problem must cost one
 * warning, however often something is played.
 */
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class SoundTests : EngineFixture
{
    [Fact]
    public void Play_and_one_shots_reach_the_device_with_source_volume_times_scale()
    {
        var device = new NullAudioDevice();
        Engine.AudioDevice = device;
        var source = new SceneObject("board").Add<SoundSource>();
        var bump = SoundSynth.SoftBump();
        var clap = SoundSynth.Clap();
        source.Play(); // no clip yet: nothing
        source.Clip = bump;
        source.Play();
        source.PlayOneShot(clap, 0.7f);
        source.Volume = 0;
        source.PlayOneShot(clap, 0.7f);

        Assert.Equal(1, device.CountOf(bump));
        Assert.Equal(2, device.CountOf(clap));
        // The values are 1, 1 * 0.7 and 0 * 0.7: a silent source still sends its one-shot to the
        // device.
        Assert.Equal(new[] { 1f, 0.7f, 0f }, device.Played.Select(p => p.Volume));
        Assert.Equal(new[] { SoundPlayKind.Play, SoundPlayKind.OneShot, SoundPlayKind.OneShot }, device.Played.Select(p => p.Kind));
    }

    [Fact]
    public void A_machine_without_sound_warns_once_and_never_throws()
    {
        using var capture = Log.Capture();
        Engine.AudioDevice = new NullAudioDevice("no audio device found");
        var source = new SceneObject("s").Add<SoundSource>();
        source.Clip = SoundSynth.SoftBump();
        for (var i = 0; i < 5; i++) source.Play();
        // Five plays, one warning: the message must not be repeated for every sound.
        Assert.Single(capture.Warnings);
        Assert.Contains("no audio device found", capture.Warnings[0]);
    }

    [Theory]
    [InlineData("bump")]
    [InlineData("clap")]
    public void Synthesised_clips_are_short_audible_within_range_and_fade_to_silence(string which)
    {
        var clip = which == "bump" ? SoundSynth.SoftBump() : SoundSynth.Clap();
        Assert.InRange(clip.LengthSeconds, 0.03f, 0.5f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, "too quiet to hear");
        // A two-hundredth of a second is 5 ms; the division rounds down, so 44100 samples a second
        // would give 220.
        var tail = clip.Samples[^(clip.SampleRate / 200)..]; // last 5 ms
        Assert.True(tail.Max(MathF.Abs) < 0.05f, "ends with a click");
        // One 16-bit value for each float sample.
        Assert.Equal(clip.Samples.Length, clip.ToPcm16().Length);
    }
}
