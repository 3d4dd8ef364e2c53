namespace Valto;

/// <summary>A sound: mono or interleaved PCM samples from −1 to 1. The audio device keeps its own copy in <see cref="DeviceHandle"/>.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of samples, −1 to 1, channels interleaved.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }
    /// <summary>The samples, −1 to 1, channels interleaved.</summary>
    public float[] Samples { get; }
    /// <summary>Samples a second per channel.</summary>
    public int SampleRate { get; }
    /// <summary>The number of channels.</summary>
    public int Channels { get; }
    /// <summary>The number of samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>The length in seconds.</summary>
    public float LengthSeconds => (float)FrameCount / SampleRate;

    /// <summary>The device's loaded copy (its type is the device's); null until first played.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Samples as signed 16-bit PCM, for devices that take integers.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>The clip's name and length.</summary>
    public override string ToString() => $"AudioClip \"{Name}\" ({LengthSeconds:0.###} s)";
}
