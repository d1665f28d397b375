// Synthesises the game's music and sound effects as 16-bit mono WAV files under assets/.
// Run from the repository root:  dotnet run tools/audio/Sound.cs
// Everything is made from plucked strings (Karplus-Strong), sine tones and filtered noise; a fixed seed keeps
// the output the same on every run.
#:property ManagePackageVersionsCentrally=false
using System.Text;

string assets = Path.Combine(Directory.GetCurrentDirectory(), "assets");
// Pluck, Whoosh, Splash and Hit all draw from this one seeded generator, so the order of the Save
// lines is part of the result: adding or moving a noisy sound changes the noise in the ones after
// it.
var s = new Synth(22050, new Random(7));
int n = 0;
void Save(string path, float[] pcm) { Wav.Write(Path.Combine(assets, path + ".wav"), pcm, s.Rate); n++; }

Save("AudioBGM", s.Music());
Save("sound/kunming", s.Kun());
Save("sound/lingtian_shengchan", s.Pop(660, 0.18f));
// Levels must stay within 1 to 7, because Merge indexes a seven-note table with level - 1.
for (int lv = 1; lv <= 7; lv++) Save("sound/lingtian_" + lv, s.Merge(lv));
Save("sound/lingtian_renwu", s.Chime([523.25f, 659.25f, 783.99f, 1046.5f], 0.11f));
for (int i = 1; i <= 3; i++)
{
    Save("sound/jianding_up_" + i, s.Voice(true, i));
    Save("sound/jianding_down_" + i, s.Voice(false, i));
}
Save("sound/skill_1", s.Whoosh(0.45f, 900, 200, fire: true));
Save("sound/skill_2", s.Whoosh(0.35f, 400, 2400, fire: false));
Save("sound/skill_3", s.Chime([392f, 587.33f, 783.99f], 0.09f));
Save("sound/skill_4", s.Chime([659.25f, 783.99f, 987.77f, 1318.5f], 0.07f));
Save("sound/skill_5", s.Whoosh(0.6f, 300, 3200, fire: false));
Save("sound/click", s.Pop(1200, 0.06f));
Save("sound/catch", s.Splash());
Save("sound/reel", s.Reel());
Save("sound/sell", s.Chime([1318.5f, 1567.98f], 0.06f));
Save("sound/hurt", s.Hit());
Save("sound/victory", s.Chime([523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f], 0.14f));
Save("sound/failure", s.Chime([392f, 349.23f, 293.66f, 261.63f], 0.2f));
Save("sound/levelup", s.Chime([392f, 523.25f, 659.25f, 783.99f, 1046.5f, 1567.98f], 0.08f));
Save("sound/rise", s.Chime([783.99f, 1046.5f], 0.07f));
Console.WriteLine($"wrote {n} sounds");

sealed class Synth(int rate, Random rnd)
{
    public int Rate => rate;
    /// <summary>
    /// Starts silent, so instruments can mix by adding. The length is cut to whole samples: 0.5 s
    /// at 22050 Hz gives 11025.
    /// </summary>
    float[] Buf(float seconds) => new float[(int)(seconds * rate)];

    /// <summary>A plucked string (guzheng-like) added into <paramref name="dst"/> at <paramref name="start"/>, wrapping round for loops.</summary>
    void Pluck(float[] dst, int start, float freq, float seconds, float gain, bool wrap)
    {
        // The ring length sets the pitch and must be a whole number, so tuning is approximate and
        // coarser for high notes: 22050 / 440 = 50.1 becomes 50. The minimum of 2 keeps the
        // averaging below between two different slots.
        int period = Math.Max(2, (int)(rate / freq));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = (float)(rnd.NextDouble() * 2 - 1);
        int len = (int)(seconds * rate);
        float decay = 0.996f;
        for (int i = 0; i < len; i++)
        {
            int k = i % period, k2 = (i + 1) % period;
            float v = ring[k];
            // Averaging neighbours on each pass round the ring wears away high partials first,
            // which turns the initial noise into a fading string tone.
            ring[k] = decay * 0.5f * (ring[k] + ring[k2]);
            int at = start + i;
            // With wrap, a tail running past the end is added to the start, so a loop joins
            // smoothly; without it, the tail is cut off.
            if (wrap) at %= dst.Length; else if (at >= dst.Length) break;
            dst[at] += v * gain * Math.Min(1f, i / 40f);
        }
    }

    /// <summary>
    /// Mixes into dst rather than overwriting it. Keep attack and release above zero: a zero attack
    /// makes 0 / 0 at the first sample, and the NaN would spread into the buffer.
    /// </summary>
    void Tone(float[] dst, int start, float freq, float seconds, float gain, float attack, float release, bool wrap, float vibrato = 0)
    {
        int len = (int)(seconds * rate);
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)rate;
            float env = Math.Min(1f, t / attack) * Math.Min(1f, (seconds - t) / release);
            // Phase is accumulated step by step, so a changing frequency bends the wave without
            // jumps that would click. The vibrato is a fraction of freq, swinging five times a
            // second.
            ph += 2 * Math.PI * freq * (1 + vibrato * Math.Sin(2 * Math.PI * 5 * t)) / rate;
            float v = (float)(Math.Sin(ph) + 0.25 * Math.Sin(2 * ph) + 0.1 * Math.Sin(3 * ph)) * env * gain;
            int at = start + i;
            if (wrap) at %= dst.Length; else if (at >= dst.Length) break;
            dst[at] += v;
        }
    }

    /// <summary>
    /// Twelve semitones double the frequency: 0 gives 440 Hz, -12 gives 220 Hz.
    /// </summary>
    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>A calm looping piece on the major pentatonic of D: a plucked melody over soft held fifths.</summary>
    public float[] Music()
    {
        const float beat = 0.6f; // 100 beats a minute
        const int bars = 16;
        // Exactly 16 bars, 38.4 s, with no room for tails; the notes below pass wrap as true so
        // theirs land in the opening bar.
        var buf = Buf(bars * 4 * beat);
        int[] scale = [-7, -5, -3, 0, 2, 5, 7, 9, 12, 14]; // D E F# A B d e f# a b relative to A4
        // Entries are indexes into scale, not semitones, and -1 is a rest. Each row fills one bar
        // with eight half-beat slots.
        int[][] phrases =
        [
            [3, 4, 5, 4, 3, 2, 3, -1], [5, 6, 7, 6, 5, 4, 5, -1], [7, 6, 5, 4, 3, 4, 2, -1], [1, 2, 3, 5, 4, 3, 3, -1],
        ];
        int[] roots = [-19, -14, -12, -17]; // D, G, A, E low
        for (int bar = 0; bar < bars; bar++)
        {
            int start = (int)(bar * 4 * beat * rate);
            int root = roots[bar % 4];
            // Each held note lasts 0.4 s beyond its bar, so its fade overlaps the next bar's slow
            // attack.
            Tone(buf, start, Note(root), 4 * beat + 0.4f, 0.07f, 0.8f, 0.8f, true);
            Tone(buf, start, Note(root + 7), 4 * beat + 0.4f, 0.05f, 0.8f, 0.8f, true);
            // Picks rows 0, 2, 1, 3, 2, 0, 3, 1 over eight bars, while the roots repeat every
            // four, so a melody returns over a different root.
            var phrase = phrases[(bar / 2 + bar % 2 * 2) % 4];
            for (int k = 0; k < 8; k++)
            {
                int idx = phrase[k];
                if (idx < 0) continue;
                float len = k == 7 || phrase[Math.Min(7, k + 1)] < 0 ? 2 * beat : beat / 2;
                int at = start + (int)(k * beat / 2 * rate);
                Pluck(buf, at, Note(scale[idx]), 2.5f, 0.32f, true);
                if (bar % 4 == 3 && k % 2 == 0) Pluck(buf, at, Note(scale[idx] - 12), 2f, 0.14f, true);
                _ = len;
            }
            // a light water drop every other bar
            if (bar % 2 == 1) Tone(buf, start + (int)(3.5f * beat * rate), Note(scale[9] + 12), 0.12f, 0.05f, 0.005f, 0.1f, true);
        }
        return Normalise(buf, 0.7f);
    }

    public float[] Kun()
    {
        var buf = Buf(2.4f);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            // Slides from 150 down to 95 Hz with a 6 Hz wobble. The 2.4 here, in the buffer length
            // and in the envelope must change together.
            float f = 150 - 55 * t / 2.4f + 6 * MathF.Sin(2 * MathF.PI * 3 * t);
            ph += 2 * Math.PI * f / rate;
            float env = Math.Min(1f, t / 0.4f) * Math.Min(1f, (2.4f - t) / 0.8f);
            buf[i] = (float)(Math.Sin(ph) + 0.5 * Math.Sin(2 * ph + 0.3) + 0.3 * Math.Sin(3.01 * ph)) * env * 0.4f;
        }
        return Normalise(Echo(buf, 0.25f, 0.35f), 0.8f);
    }

    public float[] Pop(float freq, float seconds)
    {
        var buf = Buf(seconds);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            // The pitch starts at 2.5 times freq and drops quickly towards it: 660 starts at 1650
            // Hz.
            ph += 2 * Math.PI * freq * (1 + 1.5 * Math.Exp(-t * 40)) / rate;
            buf[i] = (float)Math.Sin(ph) * MathF.Exp(-t * 9 / seconds) * Math.Min(1f, t * 2000);
        }
        return Normalise(buf, 0.6f);
    }

    /// <summary>Merge sound: higher results ring higher and longer.</summary>
    public float[] Merge(int level)
    {
        float[] notes = [523.25f, 587.33f, 659.25f, 783.99f, 880f, 1046.5f, 1174.66f];
        var buf = Buf(0.3f + 0.08f * level);
        Pluck(buf, 0, notes[level - 1], buf.Length / (float)rate, 0.5f, false);
        // From level 4 a second string a fifth higher enters 0.06 s later; Pluck cuts it at the
        // buffer's end.
        if (level >= 4) Pluck(buf, (int)(0.06f * rate), notes[level - 1] * 1.5f, buf.Length / (float)rate, 0.3f, false);
        return Normalise(buf, 0.6f);
    }

    public float[] Chime(float[] notes, float step)
    {
        // Notes last 0.8 s and overlap when step is shorter. The length leaves room for the last
        // one to fade fully.
        var buf = Buf(step * notes.Length + 0.8f);
        for (int i = 0; i < notes.Length; i++) Tone(buf, (int)(i * step * rate), notes[i], 0.8f, 0.3f, 0.005f, 0.7f, false);
        return Normalise(buf, 0.6f);
    }

    /// <summary>A short hummed syllable: rising for a pleased appraiser, falling for a disappointed one.</summary>
    public float[] Voice(bool up, int variant)
    {
        var buf = Buf(0.5f + 0.05f * variant);
        double ph = 0;
        // Variant 1 rising goes from 200 to 300 Hz; variant 3 falling goes from 215 to about 150
        // Hz.
        float f0 = up ? 180 + 20 * variant : 260 - 15 * variant, f1 = up ? f0 * 1.5f : f0 * 0.7f;
        for (int i = 0; i < buf.Length; i++)
        {
            // Here t is the fraction of the sound played, 0 to 1, not seconds.
            float t = i / (float)buf.Length;
            ph += 2 * Math.PI * (f0 + (f1 - f0) * t) / rate;
            float env = MathF.Sin(MathF.PI * t);
            double v = 0;
            for (int h = 1; h <= 8; h++) v += Math.Sin(h * ph) / h * (h is 2 or 3 ? 1.6 : 1); // a vowel-like spectrum
            buf[i] = (float)v * env * 0.3f;
        }
        return Normalise(buf, 0.6f);
    }

    public float[] Whoosh(float seconds, float from, float to, bool fire)
    {
        var buf = Buf(seconds);
        float lp = 0, bp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)buf.Length;
            float fc = from + (to - from) * t;
            // Turns the moving cutoff into a smoothing factor, capped below 1 so that a high
            // cutoff can't make the filter overshoot.
            float a = Math.Min(0.99f, 2 * MathF.PI * fc / rate);
            float noise = (float)(rnd.NextDouble() * 2 - 1);
            lp += a * (noise - lp);
            bp += a * (lp - bp);
            float crackle = fire && rnd.NextDouble() < 0.01 ? (float)(rnd.NextDouble() - 0.5) * 3 : 0;
            // Subtracting the second low-pass from the first leaves a band of noise around the
            // moving cutoff.
            buf[i] = (lp - bp + crackle) * MathF.Sin(MathF.PI * t);
        }
        return Normalise(buf, 0.7f);
    }

    public float[] Splash()
    {
        var buf = Buf(0.6f);
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            lp += 0.35f * ((float)(rnd.NextDouble() * 2 - 1) - lp);
            buf[i] = lp * MathF.Exp(-t * 7);
        }
        Tone(buf, 0, 300, 0.15f, 0.3f, 0.002f, 0.12f, false);
        return Normalise(buf, 0.7f);
    }

    public float[] Reel()
    {
        var buf = Buf(0.5f);
        // Twelve 12 ms ticks, 40 ms apart, alternate between 2400 and 2500 Hz.
        for (int c = 0; c < 12; c++) Tone(buf, (int)(c * 0.04f * rate), 2400 + 100 * (c % 2), 0.012f, 0.4f, 0.001f, 0.008f, false);
        return Normalise(buf, 0.5f);
    }

    public float[] Hit()
    {
        var buf = Buf(0.25f);
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            ph += 2 * Math.PI * (120 + 200 * Math.Exp(-t * 30)) / rate;
            buf[i] = ((float)Math.Sin(ph) * 0.8f + (float)(rnd.NextDouble() - 0.5) * MathF.Exp(-t * 50)) * MathF.Exp(-t * 14);
        }
        return Normalise(buf, 0.8f);
    }

    float[] Echo(float[] src, float delay, float feedback)
    {
        var dst = new float[src.Length + (int)(delay * rate * 3)];
        Array.Copy(src, dst, src.Length);
        int d = (int)(delay * rate);
        // Must run forwards in place: each repeat reads one already echoed, so feedback 0.35 gives
        // 0.35, 0.12, then 0.04. The buffer has room for three delays.
        for (int i = d; i < dst.Length; i++) dst[i] += dst[i - d] * feedback;
        return dst;
    }

    /// <summary>
    /// Scales buf in place, raising quiet sounds as well as lowering loud ones. Silence is left
    /// alone to avoid dividing by zero; an empty buffer makes Max throw.
    /// </summary>
    static float[] Normalise(float[] buf, float peak)
    {
        float max = buf.Max(MathF.Abs);
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }
}

static class Wav
{
    public static void Write(string path, float[] pcm, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = pcm.Length * 2;
        // The 36 counts the header bytes after this size field. Value types matter here, since an
        // int writes four bytes and a short two.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
        // Clamping comes before the cast so that an over-range sample stays at the limit.
        foreach (var v in pcm) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
    }
}
