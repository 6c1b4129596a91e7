using Quorvel.Engine.Audio;

namespace Quorvel.Desktop.Audio;

/// <summary>
/// Generates the game's short sounds as 16-bit mono PCM. Built from sines, pitch sweeps and a little filtered noise
/// with fast decays, which reads as cartoon foley and keeps the game free of sound files.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>The samples of <paramref name="sound"/>; the same every call (the noise is seeded).</summary>
    public static short[] Generate(SoundId sound) => ToPcm(sound switch
    {
        SoundId.Cut => Chop(),
        SoundId.Coin => Ding(),
        SoundId.Pop => PopSweep(),
        SoundId.Hit => Thump(),
        SoundId.Click => Tick(),
        SoundId.Win => Notes(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.11f, 0.25f),
        SoundId.Lose => Notes(new[] { 392f, 329.63f, 261.63f }, 0.18f, 0.3f),
        _ => new float[1],
    });

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // A chop: a bright noise crack over a fast-falling knock around 200 Hz.
    static float[] Chop()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(17);
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.35f * (noise.Next() - low); // one-pole low-pass takes the hiss out of the crack
            float crack = low * MathF.Exp(-t * 60f);
            float f = 230f - 120f * MathF.Min(1f, t / 0.05f);
            phase += MathF.Tau * f / SampleRate;
            float knock = MathF.Sin(phase) * MathF.Exp(-t * 28f);
            s[i] = 0.9f * crack + 0.8f * knock;
        }
        return s;
    }

    // A coin: two bell-like partials, the second a fourth above and a little later.
    static float[] Ding()
    {
        var s = Buffer(0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float a = MathF.Sin(MathF.Tau * 987.77f * t) + 0.3f * MathF.Sin(MathF.Tau * 2963.3f * t);
            float v = t < 0.07f ? a * MathF.Exp(-t * 20f) : 0f;
            float t2 = t - 0.07f;
            if (t2 >= 0f)
                v += (MathF.Sin(MathF.Tau * 1318.5f * t2) + 0.25f * MathF.Sin(MathF.Tau * 3955.5f * t2)) * MathF.Exp(-t2 * 9f);
            s[i] = v;
        }
        return s;
    }

    static float[] PopSweep()
    {
        var s = Buffer(0.09f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 900f * MathF.Exp(-t * 30f) + 140f;
            phase += MathF.Tau * f / SampleRate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 35f);
        }
        return s;
    }

    static float[] Thump()
    {
        var s = Buffer(0.18f);
        var noise = new Noise(5);
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.08f * (noise.Next() - low);
            phase += MathF.Tau * (110f - 40f * t / 0.18f) / SampleRate;
            s[i] = (MathF.Sin(phase) + 2.5f * low) * MathF.Exp(-t * 22f);
        }
        return s;
    }

    static float[] Tick()
    {
        var s = Buffer(0.03f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 180f);
        }
        return s;
    }

    static float[] Notes(float[] freqs, float step, float tail)
    {
        var s = Buffer(step * (freqs.Length - 1) + tail);
        for (int n = 0; n < freqs.Length; n++)
        {
            int start = (int)(n * step * SampleRate);
            for (int i = start; i < s.Length; i++)
            {
                float t = (float)(i - start) / SampleRate;
                float tone = MathF.Sin(MathF.Tau * freqs[n] * t) + 0.2f * MathF.Sin(MathF.Tau * 2f * freqs[n] * t);
                s[i] += tone * MathF.Exp(-t * 10f);
            }
        }
        return s;
    }

    static short[] ToPcm(float[] s)
    {
        // Short fades at both ends so no sound starts or stops with a click; then the peak is set to 0.8.
        int fade = Math.Min(s.Length / 4, SampleRate / 500);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(s[i] / peak * 0.8f * short.MaxValue, short.MinValue, short.MaxValue);
        return pcm;
    }

    struct Noise
    {
        uint _state;
        public Noise(uint seed) => _state = seed * 2654435761u | 1u;
        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
