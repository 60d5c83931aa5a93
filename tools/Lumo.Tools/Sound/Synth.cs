using Lumo.Engine.Audio;

namespace Lumo.Tools.Sound;

/// <summary>A seeded generator whose sequence is fixed by this code alone (not by the runtime's Random).</summary>
internal sealed class SynthRandom
{
    private ulong m_State;

    public SynthRandom(string seed)
    {
        // FNV-1a of the name, never zero.
        ulong h = 14695981039346656037UL;
        foreach (var c in seed) h = (h ^ c) * 1099511628211UL;
        m_State = h == 0 ? 0x9E3779B97F4A7C15UL : h;
    }

    public ulong NextULong()
    {
        // xorshift64*
        m_State ^= m_State >> 12;
        m_State ^= m_State << 25;
        m_State ^= m_State >> 27;
        return m_State * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;

    public int Next(int maxExclusive) => (int)(NextDouble() * maxExclusive);

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}

/// <summary>The shape of a note's loudness over time: a linear attack, then an exponential decay, then a short release to silence.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Release = 0.02, double Sustain = 0)
{
    /// <summary>Percussive: near-instant attack, decay time constant <paramref name="decay"/>.</summary>
    public static Envelope Hit(double decay) => new(0.002, decay);

    /// <summary>Slow swell for pads.</summary>
    public static Envelope Swell(double attack, double release) => new(attack, 1e9, release, 1);

    public double At(double t, double duration)
    {
        if (t < 0 || t >= duration) return 0;
        double level;
        if (t < Attack) level = t / Attack;
        else
        {
            var decayed = Math.Exp(-(t - Attack) / Decay);
            level = Sustain + (1 - Sustain) * decayed;
        }
        var left = duration - t;
        if (left < Release) level *= left / Release;
        return level;
    }
}

/// <summary>
/// A mono signal being built: notes and noises are mixed in at given times, then effects
/// (echo, reverb) and a final level are applied and the result becomes a 16-bit WAV file.
/// Everything is computed from the parameters and seeded randomness, so the output is the same on every run.
/// </summary>
internal sealed class Synth
{
    private float[] m_Data;

    public Synth(int sampleRate, double seconds)
    {
        SampleRate = sampleRate;
        m_Data = new float[Math.Max(1, (int)Math.Ceiling(seconds * sampleRate))];
    }

    public int SampleRate { get; }
    public int Length => m_Data.Length;
    public double Seconds => m_Data.Length / (double)SampleRate;
    public ReadOnlySpan<float> Samples => m_Data;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    private void Add(int i, double v)
    {
        if ((uint)i < (uint)m_Data.Length) m_Data[i] += (float)v;
    }

    /// <summary>
    /// A tone of summed harmonics (<paramref name="harmonics"/>[k] is the level of harmonic k+1), its
    /// pitch gliding from <paramref name="hz"/> to <paramref name="toHz"/> over the note, with optional vibrato.
    /// </summary>
    public void Tone(double start, double duration, double hz, Envelope env, double gain,
        double[]? harmonics = null, double? toHz = null, double vibratoHz = 0, double vibratoDepth = 0)
    {
        harmonics ??= [1.0];
        var end = toHz ?? hz;
        var phase = 0.0;
        var n = (int)(duration * SampleRate);
        var i0 = Index(start);
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)SampleRate;
            var f = hz * Math.Pow(end / hz, t / duration);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += 2 * Math.PI * f / SampleRate;
            var v = 0.0;
            for (var h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] == 0 || f * (h + 1) > SampleRate * 0.45) continue;
                v += harmonics[h] * Math.Sin(phase * (h + 1));
            }
            Add(i0 + k, v * env.At(t, duration) * gain);
        }
    }

    /// <summary>A bell or chime: frequency modulation with an inharmonic ratio whose brightness fades faster than the tone.</summary>
    public void Bell(double start, double duration, double hz, double gain, double ratio = 3.5, double index = 2.2, double decay = 0.0)
    {
        if (decay <= 0) decay = duration / 4;
        var n = (int)(duration * SampleRate);
        var i0 = Index(start);
        var env = Envelope.Hit(decay);
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)SampleRate;
            var mod = index * Math.Exp(-t / (decay * 0.5)) * Math.Sin(2 * Math.PI * hz * ratio * t);
            var v = Math.Sin(2 * Math.PI * hz * t + mod) + 0.25 * Math.Sin(2 * Math.PI * hz * 2.0 * t) * Math.Exp(-t / (decay * 0.4));
            Add(i0 + k, v * env.At(t, duration) * gain);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of seeded noise in a damped delay line; <paramref name="brightness"/> 0..1.</summary>
    public void Pluck(double start, double duration, double hz, double gain, SynthRandom random, double brightness = 0.5, double damping = 0.996)
    {
        var period = Math.Max(2, SampleRate / hz);
        var size = (int)period;
        var frac = period - size;
        var line = new double[size + 2];
        // A softened excitation: noise smoothed by how dark the string is.
        var smooth = 0.0;
        for (var i = 0; i < line.Length; i++)
        {
            smooth += (random.NextSigned() - smooth) * (0.25 + 0.75 * brightness);
            line[i] = smooth;
        }
        var mean = line.Average();
        for (var i = 0; i < line.Length; i++) line[i] -= mean;
        var n = (int)(duration * SampleRate);
        var i0 = Index(start);
        var pos = 0;
        var last = 0.0;
        var blend = 0.5 - 0.3 * brightness;
        for (var k = 0; k < n; k++)
        {
            var a = line[pos % line.Length];
            var b = line[(pos + 1) % line.Length];
            var c = line[(pos + 2) % line.Length];
            var interpolated = b + (c - b) * frac;
            var next = damping * ((1 - blend) * a + blend * interpolated);
            var output = a;
            line[pos % line.Length] = next;
            pos++;
            if (pos >= size + 1) pos = 0;
            var t = k / (double)SampleRate;
            // A 3 ms onset keeps the pluck from clicking; the last 30 ms fade out.
            var fade = t > duration - 0.03 ? (duration - t) / 0.03 : Math.Min(1, t / 0.003);
            // A touch of low-pass keeps the top gentle.
            last += (output - last) * (0.35 + 0.6 * brightness);
            Add(i0 + k, last * gain * fade);
        }
    }

    /// <summary>Filtered noise whose centre frequency glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (a whoosh, a swish).</summary>
    public void Noise(double start, double duration, Envelope env, double gain, SynthRandom random, double fromHz, double toHz, double q = 1.2)
    {
        var n = (int)(duration * SampleRate);
        var i0 = Index(start);
        double low = 0, band = 0;
        for (var k = 0; k < n; k++)
        {
            var t = k / (double)SampleRate;
            var f = fromHz * Math.Pow(toHz / fromHz, t / duration);
            var coefficient = 2 * Math.Sin(Math.PI * Math.Min(f, SampleRate * 0.2) / SampleRate);
            var input = random.NextSigned();
            // State-variable filter, band-pass output.
            low += coefficient * band;
            var high = input - low - band / q;
            band += coefficient * high;
            Add(i0 + k, band * env.At(t, duration) * gain);
        }
    }

    /// <summary>A soft sustained chord: slightly detuned voices of few harmonics with a slow swell and release.</summary>
    public void Pad(double start, double duration, IEnumerable<double> hz, double gain, double attack = 0.6, double release = 0.9)
    {
        var env = Envelope.Swell(attack, release);
        double[] warm = [1.0, 0.35, 0.15, 0.06];
        foreach (var f in hz)
        {
            Tone(start, duration, f * 0.9975, env, gain * 0.5, warm, vibratoHz: 0.21, vibratoDepth: 0.0015);
            Tone(start, duration, f * 1.0025, env, gain * 0.5, warm, vibratoHz: 0.17, vibratoDepth: 0.0015);
        }
    }

    /// <summary>A soft hand-drum stroke: a low thump that falls in pitch plus a brush of noise.</summary>
    public void Drum(double start, double gain, SynthRandom random, double hz = 110, double decay = 0.09)
    {
        Tone(start, 0.35, hz * 1.6, Envelope.Hit(decay), gain, toHz: hz);
        Noise(start, 0.08, Envelope.Hit(0.02), gain * 0.35, random, 2500, 1200, 0.8);
    }

    /// <summary>Removes the signal's DC offset and rumble below about <paramref name="hz"/>.</summary>
    public void HighPass(double hz = 25)
    {
        var r = Math.Exp(-2 * Math.PI * hz / SampleRate);
        double x1 = 0, y = 0;
        for (var i = 0; i < m_Data.Length; i++)
        {
            var x = m_Data[i];
            y = x - x1 + r * y;
            x1 = x;
            m_Data[i] = (float)y;
        }
    }

    /// <summary>One-pole low-pass over the whole signal.</summary>
    public void LowPass(double hz)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * hz / SampleRate);
        var y = 0.0;
        for (var i = 0; i < m_Data.Length; i++)
        {
            y += (m_Data[i] - y) * a;
            m_Data[i] = (float)y;
        }
    }

    /// <summary>A feedback echo.</summary>
    public void Echo(double delaySeconds, double feedback, double mix)
    {
        var d = Index(delaySeconds);
        if (d <= 0) return;
        var wet = new float[m_Data.Length];
        for (var i = d; i < m_Data.Length; i++) wet[i] = (float)((m_Data[i - d] + wet[i - d]) * feedback);
        for (var i = 0; i < m_Data.Length; i++) m_Data[i] += (float)(wet[i] * mix);
    }

    /// <summary>A small room: parallel damped combs into series all-passes (Schroeder), mixed in by <paramref name="mix"/>.</summary>
    public void Reverb(double mix, double room = 0.82, double damp = 0.3)
    {
        var scale = SampleRate / 44100.0;
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] allpasses = [556, 441, 341];
        var wet = new double[m_Data.Length];
        foreach (var length in combs)
        {
            var buf = new double[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            var store = 0.0;
            for (var i = 0; i < m_Data.Length; i++)
            {
                var output = buf[idx];
                store = output * (1 - damp) + store * damp;
                buf[idx] = m_Data[i] * 0.015 + store * room;
                idx = (idx + 1) % buf.Length;
                wet[i] += output;
            }
        }
        foreach (var length in allpasses)
        {
            var buf = new double[Math.Max(1, (int)(length * scale))];
            var idx = 0;
            for (var i = 0; i < wet.Length; i++)
            {
                var delayed = buf[idx];
                var output = -wet[i] + delayed;
                buf[idx] = wet[i] + delayed * 0.5;
                idx = (idx + 1) % buf.Length;
                wet[i] = output;
            }
        }
        for (var i = 0; i < m_Data.Length; i++) m_Data[i] = (float)(m_Data[i] * (1 - mix * 0.5) + wet[i] * mix * 3);
    }

    /// <summary>Folds everything past <paramref name="loopSeconds"/> back onto the start and cuts there, so the signal loops without a seam.</summary>
    public void WrapToLoop(double loopSeconds)
    {
        var n = Math.Min(m_Data.Length, Index(loopSeconds));
        for (var i = n; i < m_Data.Length; i++) m_Data[(i - n) % n] += m_Data[i];
        Array.Resize(ref m_Data, n);
    }

    /// <summary>
    /// Turns a loop round so it starts <paramref name="seconds"/> before its first beat: the join then
    /// falls in the quiet end of a bar rather than on a note's onset.
    /// </summary>
    public void Rotate(double seconds)
    {
        var n = m_Data.Length;
        var k = ((Index(seconds) % n) + n) % n;
        if (k == 0) return;
        var rotated = new float[n];
        for (var i = 0; i < n; i++) rotated[(i + k) % n] = m_Data[i];
        m_Data = rotated;
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public void FadeEdges(double fadeIn = 0.002, double fadeOut = 0.02)
    {
        var a = Math.Max(1, Index(fadeIn));
        var b = Math.Max(1, Index(fadeOut));
        for (var i = 0; i < a && i < m_Data.Length; i++) m_Data[i] *= i / (float)a;
        for (var i = 0; i < b && i < m_Data.Length; i++) m_Data[m_Data.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Trims the silent tail (below −60 dB of the peak), keeping a short margin.</summary>
    public void TrimTail()
    {
        var peak = Peak();
        if (peak <= 0) return;
        var threshold = peak * 0.001;
        var last = m_Data.Length - 1;
        while (last > 0 && Math.Abs(m_Data[last]) < threshold) last--;
        var keep = Math.Min(m_Data.Length, last + Index(0.01) + 1);
        Array.Resize(ref m_Data, Math.Max(1, keep));
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var v in m_Data) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    /// <summary>Scales to the given peak level in dBFS, rounding softly through a gentle limiter.</summary>
    public void Normalize(double peakDb)
    {
        var peak = Peak();
        if (peak <= 0) return;
        var target = Math.Pow(10, peakDb / 20);
        var g = target / peak;
        for (var i = 0; i < m_Data.Length; i++) m_Data[i] = (float)(m_Data[i] * g);
    }

    public WavFile ToWav()
    {
        var samples = new short[m_Data.Length];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(m_Data[i] * 32767.0), -32767, 32767);
        return new WavFile(SampleRate, 1, samples);
    }
}
