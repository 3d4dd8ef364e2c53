/*
 * Checks how AudioOutputProbe decides whether the machine can play sound, from device nodes, a
 * sound server or an ALSA configuration. Each test passes a temporary folder in place of the real
 * one and fills it with empty files, so names alone decide the result and no sound hardware is
 * needed.
 */
namespace Tavrin.Desktop.Tests;

public class AudioOutputProbeTests
{
    /// <summary>
    /// ALSA names end in "c" for capture and "p" for playback, so pcmC0D0c alone is a microphone
    /// and only pcmC0D3p makes the second case true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "controlC0", "pcmC0D0c", "timer" }, false)]
    [InlineData(new[] { "controlC0", "pcmC0D0c", "pcmC0D3p" }, true)]
    [InlineData(new string[0], false)]
    public void Only_a_playback_node_counts_as_a_sound_card(string[] nodes, bool expected)
    {
        var dir = Directory.CreateTempSubdirectory("tavrin-snd");
        try
        {
            foreach (var node in nodes) File.WriteAllText(Path.Combine(dir.FullName, node), "");
            Assert.Equal(expected, AudioOutputProbe.HasPlaybackCard(dir.FullName));
        }
        finally { dir.Delete(true); }
        // The folder is gone by now, and a missing folder must give false instead of an exception.
        Assert.False(AudioOutputProbe.HasPlaybackCard(dir.FullName));
    }

    [Fact]
    public void A_sound_server_socket_or_address_counts_as_output()
    {
        var dir = Directory.CreateTempSubdirectory("tavrin-run");
        try
        {
            Assert.False(AudioOutputProbe.HasSoundServer(dir.FullName, null));
            // An address is enough without a runtime folder, so null for the folder must be
            // accepted.
            Assert.True(AudioOutputProbe.HasSoundServer(null, "tcp:localhost:4713"));
            File.WriteAllText(Path.Combine(dir.FullName, "pipewire-0"), "");
            Assert.True(AudioOutputProbe.HasSoundServer(dir.FullName, null));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_sound_configuration_of_the_user_s_own_counts_as_output()
    {
        var home = Directory.CreateTempSubdirectory("tavrin-home");
        try
        {
            Assert.True(AudioOutputProbe.HasAlsaConfiguration("/tmp/some.conf", home.FullName));
            // With no path given and an empty home, only the system-wide file is left to find, so
            // the expected value depends on the machine.
            Assert.Equal(File.Exists("/etc/asound.conf"), AudioOutputProbe.HasAlsaConfiguration(null, home.FullName));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "");
            Assert.True(AudioOutputProbe.HasAlsaConfiguration(null, home.FullName));
        }
        finally { home.Delete(true); }
    }
}
