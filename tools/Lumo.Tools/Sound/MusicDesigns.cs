using static Lumo.Tools.Sound.Synth;

namespace Lumo.Tools.Sound;

/// <summary>How a music loop is put together: its mode, pulse, chords and voices.</summary>
internal sealed record TrackDesign(
    string Name,
    int RootMidi,
    double[] Scale,
    int BeatsPerBar,
    double Bpm,
    int[] ChordDegrees,
    bool Santur,
    bool Drum,
    bool TriadPads);

/// <summary>
/// The music loops: slow, modal melodies over soft pads, two for the menu and two for the game
/// screen. A melody is composed from seeded choices in phrases (a statement, its answer, a
/// contrasting line, the statement again) so it sounds written rather than random, and the
/// reverb tail is folded onto the start so each track loops without a seam.
/// </summary>
internal static class MusicDesigns
{
    public const int SAMPLE_RATE = 22050;

    // Shur on D with its half-flat second (a quarter tone, 1.5 semitones above the tonic).
    private static readonly double[] s_Shur = [0, 1.5, 3, 5, 7, 8, 10];
    private static readonly double[] s_MajorPentatonic = [0, 2, 4, 7, 9];
    private static readonly double[] s_MinorPentatonic = [0, 3, 5, 7, 10];
    // Mahur: the bright, major mode.
    private static readonly double[] s_Mahur = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>Playlists by music context: the file names are "{context}_{n}.wav".</summary>
    public static IReadOnlyList<(string Context, TrackDesign[] Tracks)> Playlists { get; } =
    [
        ("Menu",
        [
            new TrackDesign("Menu_1", 62, s_Shur, 6, 168, [0, 0, 3, 4, 0, 5, 3, 0, 0, 0, 3, 4, 5, 3, 1, 0], Santur: true, Drum: true, TriadPads: false),
            new TrackDesign("Menu_2", 65, s_MajorPentatonic, 4, 92, [0, 3, 1, 4, 0, 3, 2, 0, 3, 1, 4, 0], Santur: false, Drum: false, TriadPads: true),
        ]),
        ("Game",
        [
            new TrackDesign("Game_1", 57, s_MinorPentatonic, 4, 76, [0, 2, 3, 0, 0, 2, 4, 0], Santur: true, Drum: false, TriadPads: true),
            new TrackDesign("Game_2", 55, s_Mahur, 4, 80, [0, 3, 4, 0, 5, 3, 4, 0], Santur: false, Drum: false, TriadPads: true),
        ]),
    ];

    private static double Degree(TrackDesign d, int degree, int octave = 0)
    {
        var n = d.Scale.Length;
        var oct = (int)Math.Floor(degree / (double)n) + octave;
        var idx = ((degree % n) + n) % n;
        return MidiToHz(d.RootMidi + 12 * oct + d.Scale[idx]);
    }

    public static Synth Render(TrackDesign d)
    {
        var random = new SynthRandom(d.Name);
        var beat = 60.0 / d.Bpm;
        var bar = beat * d.BeatsPerBar;
        var bars = d.ChordDegrees.Length;
        var loop = bar * bars;
        var s = new Synth(SAMPLE_RATE, loop + 4);

        // Phrases A A' B A: the fourth phrase repeats the first, chords and all.
        static int Kind(int phraseIndex) => phraseIndex % 4 == 3 ? 0 : phraseIndex % 4;
        int ChordOf(int b) => d.ChordDegrees[(Kind(b / 4) * 4 + b % 4) % d.ChordDegrees.Length];

        // Pads (or drones in the modal track): one chord per bar, overlapping the next a little.
        for (var b = 0; b < bars; b++)
        {
            var root = ChordOf(b);
            double[] chord = d.TriadPads
                ? [Degree(d, root, -1), Degree(d, root + 2, -1), Degree(d, root + 4, -1)]
                : [Degree(d, 0, -1), Degree(d, 4, -1), Degree(d, root, -1)];
            s.Pad(b * bar, bar + 0.6, chord, 0.05, attack: bar * 0.35, release: bar * 0.35);
            // A soft bass note at the start of the bar.
            s.Pluck(b * bar, bar * 0.9, Degree(d, root, -2), 0.22, random, 0.2, 0.997);
            if (d.BeatsPerBar == 4) s.Pluck(b * bar + 2 * beat, bar * 0.45, Degree(d, root + 4, -2), 0.12, random, 0.2, 0.996);
        }

        // Melody: rhythm cells and a stepwise walk, in four-bar phrases A A' B A.
        var cells = d.BeatsPerBar == 6
            ? new[] { new[] { 0, 2, 3, 5 }, new[] { 0, 3 }, new[] { 0, 1, 2, 3, 5 }, new[] { 0, 2, 4 } }
            : new[] { new[] { 0, 2, 4, 6 }, new[] { 0, 3, 4 }, new[] { 0, 2, 3, 4, 6 }, new[] { 0, 4 } };
        var unit = d.BeatsPerBar == 6 ? beat : beat / 2;
        var slots = d.BeatsPerBar == 6 ? 6 : 8;
        int[] PhraseChords(int kind) => Enumerable.Range(0, 4).Select(i => ChordOf(kind * 4 + i)).ToArray();
        var phrases = new[]
        {
            Compose(random, slots, cells, PhraseChords(0), d.Scale.Length),
            Compose(random, slots, cells, PhraseChords(1), d.Scale.Length),
            Compose(random, slots, cells, PhraseChords(2), d.Scale.Length, lift: 2),
        };
        var plan = new List<List<(int Bar, int Slot, int Degree, int Length)>>();
        for (var p = 0; p * 4 < bars; p++) plan.Add(phrases[Kind(p)]);
        for (var p = 0; p < plan.Count; p++)
        {
            foreach (var (barInPhrase, slot, degree, length) in plan[p])
            {
                var b = p * 4 + barInPhrase;
                if (b >= bars) continue;
                var start = b * bar + slot * unit;
                var hz = Degree(d, degree, 1);
                var seconds = length * unit;
                if (d.Santur)
                {
                    s.Pluck(start, seconds + 0.9, hz, 0.33, random, 0.75, 0.9985);
                    // Santur players roll long notes: repeated light strokes.
                    if (length >= 3)
                        for (var k = 1; k * unit * 0.5 < seconds - unit * 0.25; k++)
                            s.Pluck(start + k * unit * 0.5, unit, hz, 0.12, random, 0.7, 0.997);
                }
                else
                {
                    s.Bell(start, seconds + 1.2, hz, 0.22, ratio: 2.0, index: 0.9, decay: 0.5);
                    s.Tone(start, seconds + 0.2, hz, new Envelope(0.04, seconds, 0.15), 0.06, [1.0, 0.3]);
                }
            }
        }

        // A hand drum in the six-eight track: dum . tak tak . tak.
        if (d.Drum)
            for (var b = 0; b < bars; b++)
            {
                s.Drum(b * bar, 0.22, random, 90, 0.12);
                s.Drum(b * bar + 2 * beat, 0.08, random, 220, 0.04);
                s.Drum(b * bar + 3 * beat, 0.12, random, 110, 0.08);
                s.Drum(b * bar + 5 * beat, 0.07, random, 220, 0.04);
            }

        s.Echo(beat * (d.BeatsPerBar == 6 ? 3 : 1.5), 0.3, 0.25);
        s.Reverb(0.35, 0.86, 0.35);
        s.LowPass(6000);
        s.HighPass();
        s.WrapToLoop(loop);
        s.Rotate(0.08);
        s.Normalize(-6);
        return s;
    }

    private static List<(int Bar, int Slot, int Degree, int Length)> Compose(
        SynthRandom random, int slotsPerBar, int[][] cells, int[] chords, int scaleLength, int lift = 0)
    {
        var notes = new List<(int, int, int, int)>();
        var bars = chords.Length;
        var degree = 2 + lift;
        for (var b = 0; b < bars; b++)
        {
            var cell = b == bars - 1 ? cells[3] : random.Pick(cells);
            for (var i = 0; i < cell.Length; i++)
            {
                var length = (i + 1 < cell.Length ? cell[i + 1] : slotsPerBar) - cell[i];
                if (i == 0)
                {
                    // Strong beats lean on the chord's tones.
                    var chord = chords[b];
                    int[] chordTones = [chord, chord + 2, chord + 4, chord + scaleLength];
                    degree = chordTones.OrderBy(t => Math.Abs(t - degree)).ThenBy(_ => random.NextDouble()).First();
                }
                else
                {
                    var step = random.Pick(new[] { -2, -1, -1, 1, 1, 2, 0 });
                    degree = Math.Clamp(degree + step, -1 + lift, scaleLength + 2 + lift);
                }
                // The last note of a phrase comes home to the tonic.
                if (b == bars - 1 && i == cell.Length - 1) degree = lift > 0 ? 4 : 0;
                notes.Add((b, cell[i], degree, length));
            }
        }
        return notes;
    }
}
