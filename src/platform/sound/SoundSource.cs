namespace Valto;

/// <summary>A sound source on an object: a volume, an assigned clip, <see cref="Play"/> and <see cref="PlayOneShot"/>.</summary>
public sealed class SoundSource : Component
{
    static int nextId;
    float volume = 1f;

    /// <summary>The source's id with the audio device.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>0 (silent) … 1 (full); muting sets 0 and still "plays".</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Plays the assigned clip on the source's own voice (restarting it); nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Send(Clip, volume, SoundPlayKind.Play);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Send(clip, volume * Math.Clamp(volumeScale, 0f, 1f), SoundPlayKind.OneShot);
    }

    /// <summary>Stops the source's own voice.</summary>
    public void Stop()
    {
        try { Engine.AudioDevice.Stop(Id); }
        catch (Exception e) { Log.Error("stopping a sound failed: " + e.Message); }
    }

    void Send(AudioClip clip, float v, SoundPlayKind kind)
    {
        try { Engine.AudioDevice.Play(clip, v, kind, Id); }
        catch (Exception e) { Log.Error($"playing \"{clip.Name}\" failed: {e.Message}"); }
    }

    /// <summary>Stops the source's voice.</summary>
    protected internal override void OnDestroyed() => Stop();
}
