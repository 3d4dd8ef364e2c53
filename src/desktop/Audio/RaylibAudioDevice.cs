using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>
/// The engine's sound output on Raylib's audio device. Each sound source has one voice (playing again
/// restarts it); one-shots get extra voices of their clip so quick repeats overlap. Open it with
/// <see cref="Open"/>: a machine without a sound card gets one warning and a silent device instead.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Voices of one clip that may sound at once as one-shots; one more restarts the oldest.
    const int OneShotVoicesPerClip = 4;

    sealed class LoadedClip
    {
        public Sound Sound;
        public readonly List<Sound> OneShots = new();
        public int Next;
    }

    readonly record struct SourceVoice(AudioClip Clip, Sound Alias);

    readonly List<LoadedClip> loaded = new();
    readonly Dictionary<int, SourceVoice> sourceVoices = new();
    bool open = true;
    bool failureLogged;

    RaylibAudioDevice() { }

    /// <summary>The Raylib device, or a silent stand-in (after one warning) when there is nothing to play into.</summary>
    public static IAudioDevice Open()
    {
        var reason = "no sound card or sound server was found";
        try
        {
            if (AudioOutputProbe.MayHaveOutput())
            {
                Raylib.InitAudioDevice();
                if (Raylib.IsAudioDeviceReady())
                {
                    Log.Info("sound: audio device open");
                    return new RaylibAudioDevice();
                }
                reason = "the audio device could not be opened";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the sound library is missing: " + e.Message;
        }
        Log.Warning($"sound is off: {reason}; the game runs silent");
        return new NullAudioDevice();
    }

    public void Play(AudioClip clip, float volume, SoundPlayKind kind, int sourceId)
    {
        if (!open || volume <= 0) return;
        try
        {
            var data = Load(clip);
            if (data == null) return;
            var voice = kind == SoundPlayKind.OneShot ? OneShotVoice(data) : SourceVoiceFor(sourceId, clip, data);
            Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(voice);
        }
        catch (Exception e)
        {
            // Sound never stops the game; say it once.
            if (!failureLogged) Log.Error($"playing \"{clip.Name}\" failed: {e.Message}");
            failureLogged = true;
        }
    }

    public void Stop(int sourceId)
    {
        if (open && sourceVoices.TryGetValue(sourceId, out var voice)) Raylib.StopSound(voice.Alias);
    }

    Sound SourceVoiceFor(int sourceId, AudioClip clip, LoadedClip data)
    {
        if (sourceVoices.TryGetValue(sourceId, out var voice))
        {
            Raylib.StopSound(voice.Alias);
            if (ReferenceEquals(voice.Clip, clip)) return voice.Alias;
            Raylib.UnloadSoundAlias(voice.Alias);
        }
        var alias = Raylib.LoadSoundAlias(data.Sound);
        sourceVoices[sourceId] = new SourceVoice(clip, alias);
        return alias;
    }

    static Sound OneShotVoice(LoadedClip data)
    {
        for (var i = 0; i < data.OneShots.Count; i++)
        {
            var index = (data.Next + i) % data.OneShots.Count;
            if (!Raylib.IsSoundPlaying(data.OneShots[index]))
            {
                data.Next = (index + 1) % data.OneShots.Count;
                return data.OneShots[index];
            }
        }
        if (data.OneShots.Count < OneShotVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(data.Sound);
            data.OneShots.Add(alias);
            return alias;
        }
        var oldest = data.OneShots[data.Next];
        data.Next = (data.Next + 1) % data.OneShots.Count;
        Raylib.StopSound(oldest);
        return oldest;
    }

    unsafe LoadedClip? Load(AudioClip clip)
    {
        if (clip.DeviceHandle is LoadedClip known) return known;
        if (clip.FrameCount == 0) return null;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // Raylib-cs calls it SampleCount, but Raylib reads it as frames (samples per channel).
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // Converted and copied into the device's own buffer; the clip's array is not kept.
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("the device did not take the clip");
            var data = new LoadedClip { Sound = sound };
            loaded.Add(data);
            clip.DeviceHandle = data;
            return data;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var voice in sourceVoices.Values) Raylib.UnloadSoundAlias(voice.Alias);
        sourceVoices.Clear();
        foreach (var data in loaded)
        {
            foreach (var alias in data.OneShots) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(data.Sound);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
