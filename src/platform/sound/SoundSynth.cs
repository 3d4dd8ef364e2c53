namespace Valto;

/// <summary>Sound effects made in code, so the game ships no audio files.</summary>
public static class SoundSynth
{
    /// <summary>The sample rate of the clips made in code.</summary>
    public const int SampleRate = 44100;

    /// <summary>A soft, low bump: a short sine that drops in pitch, with a quick attack and a smooth fade.</summary>
    public static AudioClip SoftBump(float seconds = 0.09f)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var p = (float)i / n;
            var frequency = 180.0 - 90.0 * p; // falls from 180 Hz to 90 Hz
            phase += 2 * Math.PI * frequency / SampleRate;
            var attack = MathF.Min(1f, t / 0.004f);
            var decay = MathF.Pow(1f - p, 2.5f);
            samples[i] = (float)(Math.Sin(phase) * 0.6 * attack * decay);
        }
        return new AudioClip("bump", samples);
    }

    /// <summary>A clap: a few quick bursts of band-limited noise, the last one ringing out.</summary>
    public static AudioClip Clap(float seconds = 0.22f, int seed = 7)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        var random = new Random(seed); // fixed seed: the same clap every run
        float low = 0, previous = 0;
        float[] burstStarts = { 0f, 0.011f, 0.022f };
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var noise = (float)(random.NextDouble() * 2 - 1);
            // Crude band-pass around 1–2 kHz: high-pass the noise, then smooth it.
            var high = noise - previous;
            previous = noise;
            low += (high - low) * 0.35f;
            var envelope = 0f;
            for (var b = 0; b < burstStarts.Length; b++)
            {
                var since = t - burstStarts[b];
                if (since < 0) continue;
                var length = b == burstStarts.Length - 1 ? 0.06f : 0.008f;
                envelope = MathF.Max(envelope, MathF.Exp(-since / length));
            }
            samples[i] = Math.Clamp(low * envelope * 1.6f, -1f, 1f);
        }
        return new AudioClip("clap", samples);
    }
}
