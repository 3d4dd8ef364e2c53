using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Plays PCM clips through Raylib's audio device. A machine without a sound card (a CI box, a virtual
/// display) gets one warning and silence; nothing here throws because sound is missing.
/// </summary>
public sealed class RaylibAudioOutput : IDisposable
{
    // Copies of one clip that may sound at once; a one-shot beyond that restarts the oldest.
    const int VoicesPerClip = 4;

    sealed class LoadedClip
    {
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    readonly ConditionalWeakTable<object, LoadedClip> clips = new();
    readonly List<LoadedClip> all = new();
    bool deviceOpen;
    bool warnedUnusable;

    /// <summary>False when there is no audio device and every play is silent.</summary>
    public bool IsAvailable => deviceOpen;

    public static RaylibAudioOutput Open()
    {
        var output = new RaylibAudioOutput();
        try
        {
            if (!AudioOutputProbe.MayHaveOutput()) output.deviceOpen = false;
            else
            {
                Raylib.InitAudioDevice();
                output.deviceOpen = Raylib.IsAudioDeviceReady();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            output.deviceOpen = false;
        }
        if (!output.deviceOpen) Valto.Log.Warning("no audio device is available; the game runs without sound");
        return output;
    }

    /// <summary>
    /// Plays <paramref name="samples"/> (interleaved floats in −1…1) at <paramref name="volume"/> (0…1).
    /// <paramref name="clip"/> identifies the clip so its samples are uploaded once and reused.
    /// </summary>
    public void Play(object clip, Func<(float[] Samples, int SampleRate, int Channels)> pcm, float volume)
    {
        if (!deviceOpen || volume <= 0) return;
        var loaded = Load(clip, pcm);
        if (loaded == null) return;
        // Use a voice that is not sounding, so a quick repeat overlaps the previous play instead of cutting it.
        var voices = loaded.Aliases.Count + 1;
        Sound pick = default;
        var found = false;
        for (var i = 0; i < voices && !found; i++)
        {
            var index = (loaded.Next + i) % voices;
            var voice = index == 0 ? loaded.Sound : loaded.Aliases[index - 1];
            if (!Raylib.IsSoundPlaying(voice)) { pick = voice; loaded.Next = (index + 1) % voices; found = true; }
        }
        if (!found)
        {
            if (loaded.Aliases.Count < VoicesPerClip - 1)
            {
                pick = Raylib.LoadSoundAlias(loaded.Sound);
                loaded.Aliases.Add(pick);
            }
            else
            {
                pick = loaded.Next == 0 ? loaded.Sound : loaded.Aliases[loaded.Next - 1];
                loaded.Next = (loaded.Next + 1) % voices;
                Raylib.StopSound(pick);
            }
        }
        Raylib.SetSoundVolume(pick, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(pick);
    }

    unsafe LoadedClip? Load(object clip, Func<(float[] Samples, int SampleRate, int Channels)> pcm)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        var (samples, rate, channels) = pcm();
        if (samples.Length == 0 || rate <= 0 || channels is < 1 or > 2)
        {
            if (!warnedUnusable) Valto.Log.Warning($"a sound clip with {samples.Length} samples at {rate} Hz and {channels} channels cannot be played");
            warnedUnusable = true;
            return null;
        }
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Raylib-cs names it SampleCount, but Raylib reads it as frames (samples per channel).
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)rate,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            // LoadSoundFromWave converts and copies into the device's own buffer.
            var loaded = new LoadedClip { Sound = Raylib.LoadSoundFromWave(wave) };
            clips.Add(clip, loaded);
            all.Add(loaded);
            return loaded;
        }
    }

    public void Dispose()
    {
        if (!deviceOpen) return;
        foreach (var clip in all)
        {
            foreach (var alias in clip.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(clip.Sound);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
