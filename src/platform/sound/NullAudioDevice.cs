namespace Valto;

/// <summary>
/// Silent sound output that records what was played, so tests can count plays. Made with a reason, it logs one
/// warning the first time something plays (a machine without a sound card runs silent, it never fails).
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly List<PlayedSound> played = new();
    string? warning;

    public NullAudioDevice(string? reasonForWarning = null) => warning = reasonForWarning;

    public IReadOnlyList<PlayedSound> Played => played;

    public int CountOf(AudioClip clip) => played.Count(p => ReferenceEquals(p.Clip, clip));

    public void Clear() => played.Clear();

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

    public void Stop(int sourceId) { }
}
