namespace Valto;

/// <summary>
/// Silent sound output that records what was played, so tests can count plays. Made with a reason, it logs one
/// warning the first time something plays (a machine without a sound card runs silent, it never fails).
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly List<PlayedSound> played = new();
    string? warning;

    /// <summary>A device that plays nothing; with a reason, it warns once on the first play.</summary>
    public NullAudioDevice(string? reasonForWarning = null) => warning = reasonForWarning;

    /// <summary>What was asked to play, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>How often the clip was asked to play.</summary>
    public int CountOf(AudioClip clip) => played.Count(p => ReferenceEquals(p.Clip, clip));

    /// <summary>Forgets what was played.</summary>
    public void Clear() => played.Clear();

    /// <summary>Records the play; nothing sounds.</summary>
    public void Play(AudioClip clip, float volume, SoundPlayKind kind, int sourceId)
    {
        if (warning is not null)
        {
            Log.Warning("sound is off: " + warning);
            warning = null;
        }
        var engine = Engine.HasCurrent ? Engine.Current : null;
        played.Add(new PlayedSound(clip, volume, kind, sourceId, engine?.FrameCount ?? 0, engine?.GameTime ?? 0));
    }

    /// <summary>Nothing to stop.</summary>
    public void Stop(int sourceId) { }
}
