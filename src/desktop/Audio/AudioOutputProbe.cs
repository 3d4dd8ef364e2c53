namespace Tavrin.Desktop;

/// <summary>
/// Tells, before the audio device is opened, whether this machine has anything to play into. On Linux an
/// attempt without a sound card makes the sound library print dozens of error lines; we skip it instead.
/// </summary>
public static class AudioOutputProbe
{
    public static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return HasSoundServer(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"))
               || HasPlaybackCard("/dev/snd")
               || HasAlsaConfiguration(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"), Environment.GetEnvironmentVariable("HOME"));
    }

    /// <summary>A sound configuration of the user's own may define devices without a card (a network sink, a null device).</summary>
    public static bool HasAlsaConfiguration(string? configPath, string? home)
    {
        if (!string.IsNullOrEmpty(configPath)) return true;
        return (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) || File.Exists("/etc/asound.conf");
    }

    /// <summary>A PulseAudio or PipeWire server that takes our sound and mixes it.</summary>
    public static bool HasSoundServer(string? runtimeDir, string? pulseServer)
    {
        if (!string.IsNullOrEmpty(pulseServer)) return true;
        if (string.IsNullOrEmpty(runtimeDir)) return false;
        return File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"));
    }

    /// <summary>An ALSA playback device node (pcmC0D0p and the like).</summary>
    public static bool HasPlaybackCard(string devSnd)
    {
        try
        {
            return Directory.Exists(devSnd) && Directory.EnumerateFileSystemEntries(devSnd, "pcmC*p").Any();
        }
        catch (UnauthorizedAccessException) { return true; } // cannot look: let the device open tell
        catch (IOException) { return false; }
    }
}
