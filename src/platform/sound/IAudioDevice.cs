namespace Valto;

/// <summary>
/// Sound output. The desktop implements it; <see cref="NullAudioDevice"/> stands in headless and on machines
/// without a sound card. Calls come from the main thread and must never throw.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Plays <paramref name="clip"/> at <paramref name="volume"/> (0 … 1). <paramref name="sourceId"/> names the source's voice.</summary>
    void Play(AudioClip clip, float volume, SoundPlayKind kind, int sourceId);

    /// <summary>Stops the source's own voice (one-shots play out).</summary>
    void Stop(int sourceId);
}
