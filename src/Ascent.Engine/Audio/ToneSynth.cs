namespace Ascent.Engine.Audio;

/// <summary>Makes the app's short sounds by code: tones with a pitch sweep, noise bursts and note sequences.</summary>
public static class ToneSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/>, with a quick attack and a fading tail.</summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, float level = 0.5f, bool square = false)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new short[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            var hz = startHz + (endHz - startHz) * t;
            phase += 2 * Math.PI * hz / SampleRate;
            var wave = square ? Math.Sign(Math.Sin(phase)) * 0.6 : Math.Sin(phase);
            samples[i] = (short)(wave * Envelope(i, n) * level * short.MaxValue);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>A short burst of filtered noise, like a card sliding on cloth.</summary>
    public static AudioClip Noise(string name, float seconds, float level = 0.4f, int seed = 7, float smoothing = 0.6f)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new short[n];
        var random = new Random(seed);
        double last = 0;
        for (var i = 0; i < n; i++)
        {
            last = last * smoothing + (random.NextDouble() * 2 - 1) * (1 - smoothing);
            samples[i] = (short)(Math.Clamp(last * 2.5, -1, 1) * Envelope(i, n) * level * short.MaxValue);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>Notes one after another (frequencies in Hz, 0 for a rest), each <paramref name="noteSeconds"/> long.</summary>
    public static AudioClip Melody(string name, IReadOnlyList<float> notes, float noteSeconds, float level = 0.25f)
    {
        var per = (int)(noteSeconds * SampleRate);
        var samples = new short[per * notes.Count];
        for (var k = 0; k < notes.Count; k++)
        {
            if (notes[k] <= 0) continue;
            double phase = 0;
            for (var i = 0; i < per; i++)
            {
                phase += 2 * Math.PI * notes[k] / SampleRate;
                var wave = Math.Sin(phase) * 0.7 + Math.Sin(phase * 2) * 0.2 + Math.Sin(phase * 3) * 0.1;
                samples[k * per + i] = (short)(wave * Envelope(i, per) * level * short.MaxValue);
            }
        }
        return new AudioClip(name, samples, SampleRate);
    }

    static double Envelope(int i, int n)
    {
        var attack = Math.Min(1, i / (SampleRate * 0.005));
        var release = Math.Pow(1 - (double)i / n, 1.5);
        return attack * release;
    }
}
