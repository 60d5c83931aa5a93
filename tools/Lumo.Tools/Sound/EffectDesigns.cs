/*
 * Pairs game events with recipes that run later: All holds functions, and no sound is rendered
 * until a caller invokes one with a SynthRandom. A recipe opens a buffer with New, mixes voices
 * into it at times given in seconds, and passes it to Finish for the shared effects and final
 * level. Since Finish rescales the peak, gains inside a recipe set just the balance between its
 * voices. Random draws happen in call order, so swapping two noisy voices changes the take.
 */
using Lumo.Game.Common;
using static Lumo.Tools.Sound.Synth;

namespace Lumo.Tools.Sound;

/// <summary>
/// The game's sound effects: for every <see cref="GameSoundEvent"/> one or more takes (the game
/// picks one at random each time). Short and soft: plucks, chimes, whooshes, coin clinks, rising
/// arpeggios for success and a muted low buzz for a wrong word.
/// </summary>
internal static class EffectDesigns
{
    public const int SAMPLE_RATE = 44100;

    // Pitches of the game's effects lean on a major pentatonic around C5 so any two sound well together.
    private static readonly int[] s_Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>
    /// Pitch of a scale step counted from a MIDI root, with five steps to the octave. Floor and the
    /// double modulo keep negative steps in range: Penta(72, -1) gives octave -1 and degree 4, so
    /// 72 - 12 + 9 = 69, which is 440 Hz.
    /// </summary>
    private static double Penta(int root, int step)
    {
        var octave = (int)Math.Floor(step / 5.0);
        var degree = ((step % 5) + 5) % 5;
        return MidiToHz(root + 12 * octave + s_Pentatonic[degree]);
    }

    /// <summary>
    /// Entry k is the level of harmonic k + 1, so this is the fundamental plus a little of the
    /// fourth harmonic, two octaves up.
    /// </summary>
    private static readonly double[] s_Marimba = [1.0, 0.0, 0.0, 0.12];
    private static readonly double[] s_Soft = [1.0, 0.2, 0.05];
    private static readonly double[] s_Reed = [1.0, 0.5, 0.33, 0.2, 0.12, 0.08];

    /// <summary>Every event with its takes; each take is built from a random source seeded by its file name.</summary>
    public static IReadOnlyList<(GameSoundEvent Event, Func<SynthRandom, Synth>[] Takes)> All { get; } =
    [
        (GameSoundEvent.Click, [r => Click(1568), r => Click(1319)]),
        (GameSoundEvent.ClickDisabled, [r => ClickDisabled()]),
        (GameSoundEvent.Shuffle, [r => Shuffle(r, up: true), r => Shuffle(r, up: false)]),
        (GameSoundEvent.Hint, [Hint]),
        (GameSoundEvent.WrongAnswer, [r => Wrong(52), r => Wrong(50)]),
        (GameSoundEvent.CorrectAnswer, [r => Correct(72, r), r => Correct(74, r), r => Correct(77, r)]),
        (GameSoundEvent.DupliateAnswer, [r => Duplicate(79)]),
        (GameSoundEvent.ExtraCorrectAnswer, [r => Extra(r, 79), r => Extra(r, 81)]),
        (GameSoundEvent.ExtraDupliateAnswer, [r => Duplicate(74)]),
        (GameSoundEvent.WinLevel, [WinLevel]),
        (GameSoundEvent.Coin, [r => Coin(88, 95), r => Coin(90, 97), r => Coin(86, 93)]),
        (GameSoundEvent.OpenPopup, [OpenPopup]),
        (GameSoundEvent.LetterSelected, [r => Letter(r, 0), r => Letter(r, 1), r => Letter(r, 2), r => Letter(r, 3)]),
        (GameSoundEvent.LetterDeselected, [Deselect]),
        (GameSoundEvent.OpponentScored, [r => OpponentScored()]),
        (GameSoundEvent.TimeTikTok, [r => Tick(2100), r => Tick(1600)]),
        (GameSoundEvent.OnlineWin, [OnlineWin]),
        (GameSoundEvent.OnlineMatchLose, [OnlineLose]),
        (GameSoundEvent.OnlineMarchDraw, [OnlineDraw]),
        (GameSoundEvent.Whoosh, [r => Whoosh(r, 0.55), r => Whoosh(r, 0.7)]),
        (GameSoundEvent.FinishTime, [r => FinishTime()]),
        (GameSoundEvent.ChatSent, [r => Bubble(520, 1040)]),
        (GameSoundEvent.ChatReceived, [r => ChatReceived()]),
    ];

    /// <summary>
    /// The length is a hard limit: samples mixed in past the end are dropped, and reverb does not
    /// extend the buffer, so leave room for the tail.
    /// </summary>
    private static Synth New(double seconds) => new(SAMPLE_RATE, seconds);

    /// <summary>
    /// The order matters. Reverb runs before the trim so that its tail decides where the sound
    /// ends, the fade follows because trimming makes a new end, and levelling comes last so nothing
    /// shifts the peak afterwards. A peakDb of -6 puts the peak at about 0.5 of full scale.
    /// </summary>
    private static Synth Finish(Synth s, double reverb = 0.12, double peakDb = -3)
    {
        s.HighPass();
        if (reverb > 0) s.Reverb(reverb);
        s.TrimTail();
        s.FadeEdges();
        s.Normalize(peakDb);
        return s;
    }

    private static Synth Click(double hz)
    {
        var s = New(0.12);
        s.Tone(0, 0.1, hz, Envelope.Hit(0.018), 0.8, s_Marimba, toHz: hz * 0.92);
        // Slightly off the octave and gone in a few milliseconds, so it colours just the attack.
        s.Tone(0, 0.05, hz * 2.01, Envelope.Hit(0.006), 0.15);
        return Finish(s, 0.05, -6);
    }

    private static Synth ClickDisabled()
    {
        var s = New(0.28);
        s.Tone(0, 0.12, 330, Envelope.Hit(0.04), 0.6, s_Soft, toHz: 300);
        s.Tone(0.09, 0.17, 247, Envelope.Hit(0.06), 0.6, s_Soft, toHz: 233);
        // Filtered before Finish, so the level is set on the dulled sound.
        s.LowPass(1800);
        return Finish(s, 0.05, -8);
    }

    /// <summary>
    /// Sweep and notes move the same way: up plays steps 0 to 4, down plays 4 to 0. The last pluck
    /// starts at 0.27 s and ends at 0.57 s, inside the buffer.
    /// </summary>
    private static Synth Shuffle(SynthRandom r, bool up)
    {
        var s = New(0.6);
        s.Noise(0, 0.42, new Envelope(0.12, 0.1, 0.15), 0.5, r, up ? 500 : 3000, up ? 3000 : 500, 2.0);
        for (var i = 0; i < 5; i++)
            s.Pluck(0.05 + i * 0.055, 0.3, Penta(72, up ? i : 4 - i), 0.35, r, 0.6);
        return Finish(s, 0.15, -5);
    }

    private static Synth Hint(SynthRandom r)
    {
        var s = New(1.3);
        // From root 79 these steps give MIDI notes 79, 83, 88, 91, 95 and 100.
        int[] steps = [0, 2, 4, 5, 7, 9];
        for (var i = 0; i < steps.Length; i++)
            s.Bell(i * 0.07, 0.9, Penta(79, steps[i]), 0.35, ratio: 2.0, index: 1.2, decay: 0.3);
        s.Noise(0, 0.6, new Envelope(0.2, 0.15, 0.2), 0.08, r, 4000, 9000, 3);
        return Finish(s, 0.3, -4);
    }

    private static Synth Wrong(int note)
    {
        var s = New(0.4);
        var hz = MidiToHz(note);
        // Two close, slightly bent reeds beating gently: "not quite".
        s.Tone(0, 0.32, hz, new Envelope(0.01, 0.12, 0.06), 0.5, s_Reed, toHz: hz * 0.94, vibratoHz: 18, vibratoDepth: 0.01);
        // Starts about a semitone above the first reed and bends less. For note 52 (about 165 Hz)
        // the gap is near 10 Hz at the start and 7 Hz at the end.
        s.Tone(0, 0.32, hz * 1.06, new Envelope(0.01, 0.12, 0.06), 0.35, s_Reed, toHz: hz * 0.98, vibratoHz: 18, vibratoDepth: 0.01);
        s.LowPass(1200);
        return Finish(s, 0.05, -7);
    }

    private static Synth Correct(int root, SynthRandom r)
    {
        var s = New(1.0);
        // These steps skip the scale's second and sixth, leaving a major chord: root 72 gives 72,
        // 76, 79 and 84.
        int[] steps = [0, 2, 3, 5];
        for (var i = 0; i < steps.Length; i++)
        {
            var hz = Penta(root, steps[i]);
            s.Bell(i * 0.075, 0.7, hz, 0.4, ratio: 2.0, index: 1.5, decay: 0.22);
            s.Pluck(i * 0.075, 0.4, hz, 0.2, r, 0.7);
        }
        return Finish(s, 0.25, -4);
    }

    /// <summary>
    /// The same pitch twice, with 20 ms of silence between the notes before reverb is added.
    /// </summary>
    private static Synth Duplicate(int note)
    {
        var s = New(0.35);
        var hz = MidiToHz(note);
        s.Tone(0, 0.09, hz, Envelope.Hit(0.03), 0.5, s_Marimba);
        s.Tone(0.11, 0.12, hz, Envelope.Hit(0.04), 0.5, s_Marimba);
        return Finish(s, 0.1, -8);
    }

    private static Synth Extra(SynthRandom r, int note)
    {
        var s = New(1.0);
        s.Bell(0, 0.8, MidiToHz(note), 0.4, ratio: 2.76, index: 1.0, decay: 0.25);
        // Seven semitones up, a fifth. The ratio of 2.76 is not whole, which gives the bells
        // inharmonic overtones.
        s.Bell(0.09, 0.8, MidiToHz(note + 7), 0.35, ratio: 2.76, index: 1.0, decay: 0.25);
        s.Noise(0.02, 0.4, new Envelope(0.05, 0.12, 0.15), 0.05, r, 6000, 10000, 4);
        return Finish(s, 0.25, -5);
    }

    private static Synth WinLevel(SynthRandom r)
    {
        var s = New(2.6);
        // A rising pentatonic run, then a bell chord with a shimmer.
        for (var i = 0; i < 8; i++)
            s.Pluck(i * 0.08, 0.6, Penta(67, i), 0.35, r, 0.7);
        // The run's last pluck starts at 0.56 s, so the chord lands just after it, on notes 79,
        // 83, 88 and 91.
        foreach (var step in new[] { 5, 7, 9, 10 })
            s.Bell(0.68, 1.8, Penta(67, step), 0.28, ratio: 2.0, index: 1.4, decay: 0.6);
        s.Pad(0.62, 1.7, [MidiToHz(60), MidiToHz(67), MidiToHz(76)], 0.12, 0.05, 1.0);
        s.Noise(0.66, 1.2, new Envelope(0.1, 0.35, 0.4), 0.05, r, 5000, 11000, 4);
        return Finish(s, 0.3, -3);
    }

    /// <summary>
    /// The second note enters before the first has ended; the pairs in All are a fifth apart.
    /// </summary>
    private static Synth Coin(int a, int b)
    {
        var s = New(0.5);
        s.Bell(0, 0.12, MidiToHz(a), 0.5, ratio: 1.41, index: 0.8, decay: 0.05);
        s.Bell(0.07, 0.4, MidiToHz(b), 0.5, ratio: 1.41, index: 0.8, decay: 0.12);
        return Finish(s, 0.12, -6);
    }

    private static Synth OpenPopup(SynthRandom r)
    {
        var s = New(0.4);
        s.Noise(0, 0.22, new Envelope(0.12, 0.05, 0.08), 0.4, r, 400, 2400, 1.5);
        // Enters while the whoosh is still fading and rises by a fifth, from 660 to 990 Hz.
        s.Tone(0.16, 0.14, 660, Envelope.Hit(0.04), 0.5, s_Soft, toHz: 990);
        return Finish(s, 0.1, -7);
    }

    private static Synth Letter(SynthRandom r, int step)
    {
        var s = New(0.45);
        var hz = Penta(72, step);
        // Damping below Pluck's default of 0.996 makes the string die away sooner.
        s.Pluck(0, 0.4, hz, 0.6, r, 0.55, 0.994);
        s.Tone(0, 0.12, hz * 2, Envelope.Hit(0.03), 0.12);
        return Finish(s, 0.1, -7);
    }

    private static Synth Deselect(SynthRandom r)
    {
        var s = New(0.35);
        // Step 1 above 67 is note 69, lower than the notes Letter plays in its takes.
        var hz = Penta(67, 1);
        s.Pluck(0, 0.3, hz, 0.5, r, 0.3, 0.99);
        s.Tone(0, 0.12, hz, Envelope.Hit(0.05), 0.2, s_Soft, toHz: hz * 0.9);
        return Finish(s, 0.08, -9);
    }

    private static Synth OpponentScored()
    {
        var s = New(0.6);
        s.Tone(0, 0.18, MidiToHz(62), Envelope.Hit(0.08), 0.5, s_Marimba);
        s.Tone(0.16, 0.35, MidiToHz(65), Envelope.Hit(0.12), 0.5, s_Marimba);
        return Finish(s, 0.15, -6);
    }

    private static Synth Tick(double hz)
    {
        var s = New(0.1);
        s.Tone(0, 0.06, hz, Envelope.Hit(0.008), 0.7, [1.0, 0, 0.3]);
        // Zero skips the reverb, keeping the tick dry.
        return Finish(s, 0, -9);
    }

    private static Synth OnlineWin(SynthRandom r)
    {
        var s = New(2.8);
        int[] melody = [0, 2, 4, 5, 7];
        for (var i = 0; i < melody.Length; i++)
        {
            s.Bell(i * 0.12, 0.6, Penta(72, melody[i]), 0.3, ratio: 2.0, index: 1.2, decay: 0.18);
            // The same melody an octave below the bells.
            s.Pluck(i * 0.12, 0.5, Penta(60, melody[i]), 0.25, r, 0.6);
        }
        // Five notes 0.12 s apart put the next beat at 0.6 s, where pad, bell and shimmer enter
        // together. Change the spacing or the note count and these starts must move too.
        s.Pad(0.6, 2.0, [MidiToHz(60), MidiToHz(64), MidiToHz(67), MidiToHz(72)], 0.14, 0.05, 1.2);
        s.Bell(0.6, 2.0, MidiToHz(84), 0.3, ratio: 2.0, index: 1.0, decay: 0.7);
        s.Noise(0.6, 1.5, new Envelope(0.1, 0.4, 0.5), 0.05, r, 5000, 11000, 4);
        return Finish(s, 0.3, -3);
    }

    private static Synth OnlineLose(SynthRandom r)
    {
        var s = New(2.2);
        // A falling line; each note lasts 0.6 s but the next starts after 0.28 s, so they overlap.
        // The pad below is a C minor chord.
        int[] notes = [67, 65, 63, 60];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(i * 0.28, 0.6, MidiToHz(notes[i]), new Envelope(0.02, 0.25, 0.15), 0.4, s_Soft);
        s.Pad(1.0, 1.2, [MidiToHz(48), MidiToHz(55), MidiToHz(63)], 0.12, 0.2, 0.8);
        return Finish(s, 0.3, -5);
    }

    private static Synth OnlineDraw(SynthRandom r)
    {
        var s = New(1.8);
        s.Pad(0, 0.7, [MidiToHz(60), MidiToHz(65), MidiToHz(69)], 0.16, 0.03, 0.3);
        // F major moves to C major over a shared middle C, overlapping by 0.1 s.
        s.Pad(0.6, 1.1, [MidiToHz(60), MidiToHz(64), MidiToHz(67)], 0.16, 0.03, 0.6);
        s.Bell(0.6, 1.0, MidiToHz(79), 0.2, ratio: 2.0, index: 1.0, decay: 0.3);
        return Finish(s, 0.25, -5);
    }

    /// <summary>
    /// The envelopes scale with the length, so both takes keep one shape: at 0.55 s the main layer
    /// peaks near 0.30 s and the lower one near 0.28 s. The extra 0.2 s holds the reverb tail.
    /// </summary>
    private static Synth Whoosh(SynthRandom r, double seconds)
    {
        var s = New(seconds + 0.2);
        s.Noise(0, seconds, new Envelope(seconds * 0.55, seconds * 0.2, seconds * 0.3), 0.6, r, 300, 4000, 1.4);
        s.Noise(0, seconds, new Envelope(seconds * 0.5, seconds * 0.25, seconds * 0.3), 0.3, r, 200, 1200, 0.9);
        return Finish(s, 0.15, -4);
    }

    private static Synth FinishTime()
    {
        var s = New(1.6);
        for (var i = 0; i < 3; i++) s.Tone(i * 0.25, 0.12, 880, Envelope.Hit(0.06), 0.4, s_Soft);
        // Falls on the fourth beat of the same 0.25 s pulse, higher and longer than the three
        // beeps.
        s.Tone(0.75, 0.7, 1175, new Envelope(0.01, 0.3, 0.2), 0.45, s_Soft);
        return Finish(s, 0.15, -5);
    }

    private static Synth Bubble(double fromHz, double toHz)
    {
        var s = New(0.2);
        // No harmonics are passed, so this is a pure sine, gliding up an octave for the 520 to
        // 1040 Hz take.
        s.Tone(0, 0.12, fromHz, new Envelope(0.005, 0.04, 0.03), 0.7, toHz: toHz);
        return Finish(s, 0.08, -8);
    }

    private static Synth ChatReceived()
    {
        var s = New(0.6);
        s.Bell(0, 0.4, MidiToHz(81), 0.4, ratio: 2.0, index: 0.8, decay: 0.12);
        // A fifth above the first bell, which is still ringing.
        s.Bell(0.1, 0.45, MidiToHz(88), 0.4, ratio: 2.0, index: 0.8, decay: 0.14);
        return Finish(s, 0.15, -7);
    }
}
