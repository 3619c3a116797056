namespace SongMaker;

/// <summary>How the accompanying instrument fills a bar; every song has its own.</summary>
public enum Accompaniment { Alberti, Barcarolle, Waltz, Bossa, Chorale, Ostinato, Travis, Arpeggio }

/// <summary>General MIDI programs (0-based) of a song's five parts.</summary>
public sealed record Band(int Melody, int Second, int Accompaniment, int Bass, int Pad);

/// <summary>
/// One song: key (tonic as the MIDI pitch of the melody's home note) and mode, metre (beats of
/// BeatTicks each, written as Numerator/2^DenominatorPower), tempo in beats per minute, the chords of
/// the A and B themes (scale degrees, one a bar, eight bars each), how many themed sections it has
/// between its introduction and ending, and the seed of its melodies.
/// </summary>
public sealed record SongRecipe(string Id, string Name, bool BuiltIn, int Tonic, string ModeName, int Beats, int BeatTicks,
    int Numerator, int DenominatorPower, double Bpm, Accompaniment Pattern, Band Band, bool Percussion,
    int[] ThemeA, int[] ThemeB, int Sections, int SecondOctave, int Reverb, int Seed)
{
    public int BarTicks => Beats * BeatTicks;
    public double BarSeconds => Beats * 60.0 / Bpm;
    public int[] Mode => Scales.Of(ModeName);
    public string Metre => $"{Numerator}/{1 << DenominatorPower}";
}

public static class Scales
{
    public static int[] Of(string mode) => mode switch
    {
        "major" => new[] { 0, 2, 4, 5, 7, 9, 11 },
        "lydian" => new[] { 0, 2, 4, 6, 7, 9, 11 },
        "mixolydian" => new[] { 0, 2, 4, 5, 7, 9, 10 },
        "dorian" => new[] { 0, 2, 3, 5, 7, 9, 10 },
        "minor" => new[] { 0, 2, 3, 5, 7, 8, 10 },
        _ => throw new ArgumentException($"unknown mode {mode}"),
    };
}

/// <summary>The notes of one song and its tempo map, ready to be written as MIDI.</summary>
public sealed record Score(List<Note> Notes, List<Control> Controls, List<(int Tick, double Bpm)> Tempos, int EndTick, int Bars);

/// <summary>
/// Composes a song from its recipe: an introduction of the accompaniment alone, themed sections
/// (A, its variations and a contrasting B) whose melodies are built from two-bar motifs in
/// question-and-answer phrases, and an ending that slows into a held final chord.
/// </summary>
public sealed class Composer
{
    const int Melody = 0, Second = 1, Accomp = 2, Bass = 3, Pad = 4, Drums = 9;
    const int Unit = 240; // an eighth note

    readonly SongRecipe _r;
    readonly Random _rng;
    readonly int[] _mode;
    readonly List<Note> _notes = new();
    readonly List<Control> _controls = new();
    int _shift;

    Composer(SongRecipe recipe)
    {
        _r = recipe;
        _rng = new Random(recipe.Seed);
        _mode = recipe.Mode;
    }

    public static Score Compose(SongRecipe recipe) => new Composer(recipe).Build();

    enum Kind { Intro, A, A2, B, A3, B2, A4, B3, A5, Outro }

    sealed record Section(Kind Kind, int[] Chords, double Level);

    /// <summary>A melody note: offset from the phrase start in eighths, length in eighths, scale step.</summary>
    readonly record struct Tone(int At, int Length, int Step);

    Score Build()
    {
        var themeA = MakeTheme(_r.ThemeA, 1, endOnTonic: true);
        var themeB = MakeTheme(_r.ThemeB, 3, endOnTonic: false);

        var plan = new List<Section> { new(Kind.Intro, new[] { _r.ThemeA[0], _r.ThemeA[1], _r.ThemeA[0], _r.ThemeA[3] }, 0.6) };
        var order = new[] { Kind.A, Kind.A2, Kind.B, Kind.A3, Kind.B2, Kind.A4, Kind.B3, Kind.A5 }.Take(_r.Sections).ToList();
        if (IsB(order[^1])) order[^1] = Kind.A4;
        foreach (var k in order)
            plan.Add(new Section(k, IsB(k) ? _r.ThemeB : _r.ThemeA, k switch
            {
                Kind.A => 0.55, Kind.A2 => 0.65, Kind.B => 0.8, Kind.A3 => 0.85, Kind.B2 => 0.7, Kind.A4 => 0.5, Kind.B3 => 0.75, _ => 0.85,
            }));
        plan.Add(new Section(Kind.Outro, new[] { _r.ThemeA[5], _r.ThemeA[6], 0, 0 }, 0.45));

        var b = _r.Band;
        foreach (var (ch, prog, vol) in new[] { (Melody, b.Melody, 100), (Second, b.Second, 88), (Accomp, b.Accompaniment, 84), (Bass, b.Bass, 92), (Pad, b.Pad, 62) })
        {
            _controls.Add(new Control(0, ch, prog, 0, IsProgram: true));
            _controls.Add(new Control(0, ch, 7, vol));
            _controls.Add(new Control(0, ch, 91, _r.Reverb));
            _controls.Add(new Control(0, ch, 93, 20));
            _controls.Add(new Control(0, ch, 10, ch switch { Melody => 60, Second => 74, Accomp => 52, Pad => 64, _ => 64 }));
        }
        _controls.Add(new Control(0, Drums, 7, 70));
        _controls.Add(new Control(0, Drums, 91, _r.Reverb));

        int bar = 0;
        double previousLevel = 0.55;
        foreach (var s in plan)
        {
            int start = bar * _r.BarTicks;
            Expression(start, s.Chords.Length * _r.BarTicks, previousLevel, s.Level);
            // The second statement of the theme moves to the subdominant's key, its calm return to the dominant's.
            _shift = s.Kind switch { Kind.A2 => 5, Kind.A4 => -5, _ => 0 };
            previousLevel = s.Level;
            switch (s.Kind)
            {
                case Kind.Intro: Intro(s, start); break;
                case Kind.Outro: Outro(s, start, themeA); break;
                default: Themed(s, start, IsB(s.Kind) ? themeB : themeA); break;
            }
            bar += s.Chords.Length;
        }

        // The last bars slow down into the held final chord.
        // MIDI counts tempo in quarter notes; a compound metre's beat is a dotted quarter.
        double quarters = _r.Bpm * _r.BeatTicks / Midi.Ppq;
        var tempos = new List<(int, double)> { (0, quarters) };
        int slowFrom = (bar - 3) * _r.BarTicks;
        for (int i = 0; i <= 8; i++) tempos.Add((slowFrom + i * _r.BarTicks * 2 / 8, quarters * (1 - 0.2 * i / 8)));
        int lastNoteEnd = _notes.Max(n => n.Tick + n.Length);
        // Time after the last note for the release and the reverb to ring out.
        int end = lastNoteEnd + (int)(Midi.Ppq * quarters * 0.8 / 60 * 6);
        _notes.Sort((x, y) => x.Tick.CompareTo(y.Tick));
        return new Score(_notes, _controls, tempos, end, bar);
    }

    static bool IsB(Kind k) => k is Kind.B or Kind.B2 or Kind.B3;

    // ---- harmony ----

    /// <summary>Pitch of a scale step (0 = the tonic) over a chord; the minor mode's dominant raises its seventh step.</summary>
    int Pitch(int step, int chord = -1)
    {
        int octave = (int)Math.Floor(step / 7.0);
        int d = step - octave * 7;
        int p = _r.Tonic + _mode[d] + 12 * octave;
        if (_r.ModeName == "minor" && chord == 4 && d == 6) p += 1;
        return p;
    }

    /// <summary>Scale steps of the chord on a degree within one octave: root, third, fifth.</summary>
    static int[] ChordSteps(int degree) => new[] { degree, degree + 2, degree + 4 };

    bool IsChordTone(int step, int degree) => ChordSteps(degree).Any(c => Mod7(step - c) == 0);

    static int Mod7(int x) => ((x % 7) + 7) % 7;

    int NearestChordTone(int step, int degree, int preferDirection = 0)
    {
        for (int d = 0; d <= 2; d++)
        {
            int first = preferDirection >= 0 ? step + d : step - d, second = preferDirection >= 0 ? step - d : step + d;
            if (IsChordTone(first, degree)) return first;
            if (IsChordTone(second, degree)) return second;
        }
        return step;
    }

    /// <summary>The chord's pitches, each at the lowest place at or above a floor pitch, ascending; seventh added when asked.</summary>
    int[] Voicing(int degree, int floor, bool seventh = false)
    {
        var steps = seventh ? new[] { degree, degree + 2, degree + 4, degree + 6 } : ChordSteps(degree);
        var pitches = new List<int>();
        foreach (var s in steps)
        {
            int p = Pitch(s, degree);
            while (p < floor) p += 12;
            while (p >= floor + 12) p -= 12;
            pitches.Add(p);
        }
        pitches.Sort();
        return pitches.ToArray();
    }

    /// <summary>The pitch class of a pitch placed within the octave above a floor.</summary>
    static int Above(int pitch, int floor)
    {
        while (pitch <= floor) pitch += 12;
        while (pitch > floor + 12) pitch -= 12;
        return pitch;
    }

    int Root(int degree, int floor)
    {
        int p = Pitch(degree, degree);
        while (p < floor) p += 12;
        while (p >= floor + 12) p -= 12;
        return p;
    }

    // ---- melody ----

    int BarUnits => _r.BarTicks / Unit;

    int[][] Rhythms(bool cadence)
    {
        bool compound = _r.BeatTicks == 720;
        return (BarUnits, compound, cadence) switch
        {
            (8, _, false) => new[] { new[] { 2, 2, 2, 2 }, new[] { 3, 1, 2, 2 }, new[] { 2, 1, 1, 4 }, new[] { 4, 2, 2 }, new[] { 2, 2, 4 }, new[] { 1, 1, 2, 2, 2 }, new[] { 3, 1, 4 }, new[] { 2, 4, 2 } },
            (8, _, true) => new[] { new[] { 2, 2, 4 }, new[] { 4, 4 }, new[] { 8 }, new[] { 3, 1, 4 } },
            (6, false, false) => new[] { new[] { 2, 2, 2 }, new[] { 3, 1, 2 }, new[] { 4, 2 }, new[] { 2, 4 }, new[] { 1, 1, 2, 2 }, new[] { 2, 1, 1, 2 } },
            (6, false, true) => new[] { new[] { 6 }, new[] { 4, 2 }, new[] { 2, 4 } },
            (6, true, false) => new[] { new[] { 3, 3 }, new[] { 2, 1, 3 }, new[] { 3, 2, 1 }, new[] { 1, 1, 1, 3 }, new[] { 2, 1, 2, 1 }, new[] { 3, 1, 1, 1 } },
            (6, true, true) => new[] { new[] { 6 }, new[] { 3, 3 }, new[] { 2, 1, 3 } },
            (10, _, false) => new[] { new[] { 2, 2, 2, 4 }, new[] { 3, 1, 2, 4 }, new[] { 4, 2, 2, 2 }, new[] { 2, 2, 2, 2, 2 }, new[] { 3, 3, 2, 2 }, new[] { 2, 1, 1, 2, 4 } },
            (10, _, true) => new[] { new[] { 6, 4 }, new[] { 10 }, new[] { 4, 6 } },
            _ => throw new InvalidOperationException($"no rhythms for {BarUnits} eighths a bar"),
        };
    }

    T Pick<T>(T[] options) => options[_rng.Next(options.Length)];

    /// <summary>A bar's melodic moves: mostly steps one way, now and then a leap or a turn back.</summary>
    int[] Contour(int notes)
    {
        int direction = _rng.Next(2) == 0 ? 1 : -1;
        var moves = new int[notes];
        for (int i = 0; i < notes; i++)
        {
            double roll = _rng.NextDouble();
            moves[i] = roll < 0.2 ? -direction : direction * Pick(new[] { 1, 1, 1, 2, 2, 3 });
        }
        return moves;
    }

    /// <summary>
    /// An eight-bar theme over its chords: a two-bar motif, its sequence and a cadence make the
    /// question; the motif again, varied, and a closing bar make the answer.
    /// </summary>
    List<Tone> MakeTheme(int[] chords, int anchor, bool endOnTonic)
    {
        var rhythm1 = Pick(Rhythms(false));
        var rhythm2 = Pick(Rhythms(false));
        var steps1 = Contour(rhythm1.Length);
        var steps2 = Contour(rhythm2.Length);
        steps1[0] = 0;
        var tones = new List<Tone>();
        int step = anchor;
        int lastMove = 0;

        void Bar(int barIndex, int[] rhythm, int[] intervals, int? startAt, bool passing = false)
        {
            int at = barIndex * BarUnits;
            int chord = chords[barIndex];
            if (startAt is int s) step = s;
            for (int i = 0; i < rhythm.Length; i++)
            {
                int move = i == 0 && startAt is not null ? 0 : intervals[i];
                // A leap is followed by a step back; the line turns at the edges of its range.
                if (Math.Abs(lastMove) >= 3 && Math.Sign(move) == Math.Sign(lastMove)) move = -Math.Sign(lastMove);
                if (step + move > anchor + 6) move = -Math.Abs(move);
                if (step + move < anchor - 3) move = Math.Abs(move);
                step += move;
                if (move != 0) lastMove = move;
                bool strong = (at * Unit) % _r.BeatTicks == 0 && rhythm[i] >= 2;
                if (i == 0 || strong && !passing)
                {
                    int snapped = NearestChordTone(step, chord, move);
                    // Snapping back onto the note just played would stall the line: take the chord tone the other way.
                    if (move != 0 && tones.Count > 0 && snapped == tones[^1].Step) snapped = NearestChordTone(step + Math.Sign(move), chord, move);
                    step = snapped;
                }
                tones.Add(new Tone(at, rhythm[i], step));
                at += rhythm[i];
            }
        }

        void Cadence(int barIndex, int target)
        {
            var rhythm = Pick(Rhythms(true));
            int at = barIndex * BarUnits;
            for (int i = 0; i < rhythm.Length; i++)
            {
                int remaining = rhythm.Length - 1 - i;
                int s = remaining == 0 ? target : target + remaining * Math.Sign(step - target == 0 ? 1 : step - target);
                tones.Add(new Tone(at, rhythm[i], s));
                step = s;
                at += rhythm[i];
            }
        }

        int start = NearestChordTone(anchor, chords[0]);
        Bar(0, rhythm1, steps1, start);
        Bar(1, rhythm2, steps2, null);
        Bar(2, rhythm1, steps1, NearestChordTone(start + Pick(new[] { 1, 2, -1, 3 }), chords[2]));
        Cadence(3, NearestChordTone(step, chords[3], -1));
        Bar(4, rhythm1, steps1, start);
        var varied = (int[])steps2.Clone();
        varied[^1] = -varied[^1];
        Bar(5, rhythm2, varied, null);
        // The closing bar falls by steps toward the final note.
        var closing = Pick(Rhythms(false));
        int goal = endOnTonic ? 0 : 4;
        Bar(6, closing, closing.Select((_, i) => i == 0 ? 0 : -1).ToArray(), NearestChordTone(goal + closing.Length + 1, chords[6]), passing: true);
        int last = endOnTonic ? (Math.Abs(step - 0) <= Math.Abs(step - 7) ? 0 : 7) : NearestChordTone(step, chords[7], -1);
        Cadence(7, last);
        return tones;
    }

    /// <summary>Long notes split into a note and a passing note toward the next one.</summary>
    static List<Tone> Ornamented(List<Tone> tones)
    {
        var o = new List<Tone>();
        for (int i = 0; i < tones.Count; i++)
        {
            var t = tones[i];
            bool last = i == tones.Count - 1;
            if (!last && t.Length >= 3 && tones[i + 1].Step != t.Step)
            {
                int next = tones[i + 1].Step;
                o.Add(t with { Length = t.Length - 1 });
                o.Add(new Tone(t.At + t.Length - 1, 1, next + (next > t.Step ? -1 : 1)));
            }
            else o.Add(t);
        }
        return o;
    }

    /// <summary>Pairs of short notes merged into one: a calmer line of the same shape.</summary>
    static List<Tone> Sparse(List<Tone> tones)
    {
        var o = new List<Tone>();
        for (int i = 0; i < tones.Count; i++)
        {
            var t = tones[i];
            if (i + 1 < tones.Count && t.Length <= 2 && tones[i + 1].Length <= 2 && (t.At % 4) == 0)
            {
                o.Add(t with { Length = t.Length + tones[i + 1].Length });
                i++;
            }
            else o.Add(t);
        }
        return o;
    }

    void PlayLine(List<Tone> tones, int start, int[] chords, int channel, int transpose, int velocity, double legato = 0.95, int harmonyStep = 0)
    {
        foreach (var t in tones)
        {
            int bar = Math.Min(chords.Length - 1, t.At / BarUnits);
            int step = t.Step + harmonyStep;
            int tick = start + t.At * Unit;
            // Phrases swell toward their middle and relax at the cadence.
            double phrase = (t.At % (4 * BarUnits)) / (double)(4 * BarUnits);
            int vel = velocity + (int)(8 * Math.Sin(Math.PI * phrase)) + Jitter(4) + ((t.At * Unit) % _r.BarTicks == 0 ? 4 : 0);
            Add(tick + Math.Max(0, Jitter(6)), (int)(t.Length * Unit * legato), Pitch(step, chords[bar]) + transpose, vel, channel);
        }
    }

    // ---- parts ----

    void Intro(Section s, int start)
    {
        for (int i = 0; i < s.Chords.Length; i++)
        {
            int at = start + i * _r.BarTicks;
            double v = 0.6 + 0.06 * i;
            AccompanimentBar(s.Chords[i], at, i == 0 ? 2 : 0, v);
            PadBar(s.Chords[i], at, _r.BarTicks, 0.5 + 0.05 * i);
            if (i >= 1) BassBar(s.Chords[i], at, v, walk: false);
        }
    }

    void Themed(Section s, int start, List<Tone> theme)
    {
        int vel = (int)(52 + 40 * s.Level);
        var chords = s.Chords;
        int up = 12 * _r.SecondOctave;
        switch (s.Kind)
        {
            case Kind.A:
                PlayLine(theme, start, chords, Melody, 0, vel);
                break;
            case Kind.A2:
                PlayLine(Ornamented(theme), start, chords, Second, up, vel);
                break;
            case Kind.B:
                PlayLine(theme, start, chords, Melody, 0, vel + 4);
                CounterLine(chords, start, vel - 18);
                break;
            case Kind.A3:
                PlayLine(theme, start, chords, Melody, 0, vel + 2);
                PlayLine(Sparse(theme), start, chords, Second, up - 12, vel - 16, harmonyStep: -2);
                break;
            case Kind.B2:
                PlayLine(Ornamented(theme), start, chords, Second, up, vel);
                break;
            case Kind.A4:
                PlayLine(Sparse(theme), start, chords, Melody, 0, vel - 4, legato: 1.0);
                break;
            case Kind.B3:
                PlayLine(Sparse(theme), start, chords, Melody, theme.Max(t => Pitch(t.Step)) + 12 <= 84 ? 12 : 0, vel - 2);
                CounterLine(chords, start, vel - 20);
                break;
            case Kind.A5:
                PlayLine(theme, start, chords, Melody, 0, vel);
                PlayLine(theme, start, chords, Second, up, vel - 14);
                break;
        }
        int variant = s.Kind switch { Kind.A2 or Kind.B3 or Kind.A5 => 1, Kind.A4 or Kind.B2 => 2, _ => 0 };
        bool pad = s.Kind is not Kind.A and not Kind.B2;
        for (int i = 0; i < chords.Length; i++)
        {
            int at = start + i * _r.BarTicks;
            AccompanimentBar(chords[i], at, variant, s.Level);
            BassBar(chords[i], at, s.Level, walk: s.Kind is Kind.A3 or Kind.B or Kind.A5 && i + 1 < chords.Length, next: i + 1 < chords.Length ? chords[i + 1] : chords[0]);
            if (pad) PadBar(chords[i], at, _r.BarTicks, s.Level * 0.8);
            if (_r.Percussion && s.Kind is not Kind.A4) DrumBar(at, s.Level);
        }
    }

    /// <summary>The second instrument holds a chord tone a bar, moving by the smallest step.</summary>
    void CounterLine(int[] chords, int start, int velocity)
    {
        int step = 4 + 7 * Math.Max(0, _r.SecondOctave - 1);
        for (int i = 0; i < chords.Length; i++)
        {
            step = NearestChordTone(step, chords[i], i % 2 == 0 ? 1 : -1);
            int half = _r.BarTicks / 2;
            Add(start + i * _r.BarTicks, half - 20, Pitch(step, chords[i]) + 12 * (_r.SecondOctave - 1), velocity, Second);
            int step2 = NearestChordTone(step + (i % 2 == 0 ? 1 : -1), chords[i]);
            Add(start + i * _r.BarTicks + half, half - 20, Pitch(step2, chords[i]) + 12 * (_r.SecondOctave - 1), velocity - 4, Second);
            step = step2;
        }
    }

    void Outro(Section s, int start, List<Tone> theme)
    {
        // The motif's first bar once more, then a falling line into the tonic.
        var motif = theme.Where(t => t.At < BarUnits).ToList();
        PlayLine(motif, start, s.Chords, Melody, 0, 66);
        int step = motif[^1].Step;
        int target = Math.Abs(step) <= Math.Abs(step - 7) ? 0 : 7;
        var fall = new List<Tone>();
        var r = Pick(Rhythms(true));
        int at = BarUnits;
        for (int i = 0; i < r.Length; i++)
        {
            int remaining = r.Length - i;
            fall.Add(new Tone(at, r[i], target + remaining));
            at += r[i];
        }
        PlayLine(fall, start, s.Chords, Melody, 0, 60);
        for (int i = 0; i < 2; i++)
        {
            int bt = start + i * _r.BarTicks;
            AccompanimentBar(s.Chords[i], bt, 2, 0.45 - 0.1 * i);
            BassBar(s.Chords[i], bt, 0.45, walk: false);
            PadBar(s.Chords[i], bt, _r.BarTicks, 0.4);
        }
        // The final chord, held over the last two bars and left to ring.
        int final = start + 2 * _r.BarTicks;
        int hold = 2 * _r.BarTicks;
        Add(final, hold, Pitch(target), 58, Melody);
        foreach (var p in Voicing(0, 52)) Add(final + Jitter(30) + 40, hold - 60, p, 50, Accomp);
        Add(final, hold, Root(0, 36), 56, Bass);
        foreach (var p in Voicing(0, 60)) Add(final, hold, p, 40, Pad);
        Add(final + 120, hold - 120, Pitch(target + 4) + 12 * (_r.SecondOctave - 1), 38, Second);
    }

    void PadBar(int degree, int at, int length, double level)
    {
        foreach (var p in Voicing(degree, 57)) Add(at, length - 10, p, (int)(28 + 30 * level), Pad);
    }

    void BassBar(int degree, int at, double level, bool walk, int next = 0)
    {
        int vel = (int)(50 + 36 * level);
        int root = Root(degree, 36);
        int fifth = Above(Pitch(degree + 4, degree), root);
        int bar = _r.BarTicks, beat = _r.BeatTicks;
        switch (_r.Pattern)
        {
            case Accompaniment.Waltz:
                Add(at, beat - 40, root, vel, Bass);
                break;
            case Accompaniment.Bossa:
                Add(at, 3 * Unit - 30, root, vel, Bass);
                Add(at + 3 * Unit, Unit - 20, fifth, vel - 8, Bass);
                Add(at + 4 * Unit, 3 * Unit - 30, fifth - 12 >= 28 ? fifth - 12 : fifth, vel - 4, Bass);
                Add(at + 7 * Unit, Unit - 20, root, vel - 10, Bass);
                break;
            case Accompaniment.Ostinato:
                Add(at, 6 * Unit - 30, root, vel, Bass);
                Add(at + 6 * Unit, 4 * Unit - 30, fifth, vel - 8, Bass);
                break;
            case Accompaniment.Travis:
                // The guitar's thumb is the bass; the bass only doubles the bar's root softly.
                Add(at, bar - 40, root - 12 >= 28 ? root - 12 : root, vel - 20, Bass);
                break;
            default:
                if (walk)
                {
                    Add(at, bar - beat - 20, root, vel, Bass);
                    // A scale step beside the next root leads into it.
                    int nextRoot = Root(next, 36);
                    int lead = Pitch(next + (nextRoot > root ? -1 : 1), next);
                    while (lead < nextRoot - 6) lead += 12;
                    while (lead > nextRoot + 6) lead -= 12;
                    Add(at + bar - beat, beat - 20, lead, vel - 10, Bass);
                }
                else Add(at, bar - 20, root, vel, Bass);
                break;
        }
    }

    void DrumBar(int at, double level)
    {
        int vel = (int)(22 + 26 * level);
        int units = BarUnits;
        for (int u = 0; u < units; u++)
            Add(at + u * Unit + Jitter(5), Unit / 2, 70, vel + (u % 2 == 0 ? 6 : 0) + Jitter(4), Drums); // maracas
        if (_r.Pattern == Accompaniment.Bossa)
            foreach (int u in new[] { 0, 3, 6 }) Add(at + u * Unit, Unit / 2, 37, vel + 8, Drums); // side stick
    }

    /// <summary>
    /// One bar of the accompaniment. Variant 0 is the pattern as it stands, 1 the same an octave up,
    /// 2 a thinned form (every other note, held twice as long).
    /// </summary>
    void AccompanimentBar(int degree, int at, int variant, double level)
    {
        int vel = (int)(44 + 34 * level);
        int lift = variant == 1 ? 12 : 0;
        var hits = new List<(int At, int Length, int Pitch, int Vel)>();
        int bar = _r.BarTicks, beat = _r.BeatTicks;
        switch (_r.Pattern)
        {
            case Accompaniment.Alberti:
            {
                var c = Voicing(degree, 50 + lift);
                int[] order = { 0, 2, 1, 2 };
                for (int u = 0; u < BarUnits; u++) hits.Add((u * Unit, Unit, c[order[u % 4]], vel - (u % 2 == 1 ? 8 : 0)));
                break;
            }
            case Accompaniment.Barcarolle:
            {
                var c = Voicing(degree, 45 + lift);
                int[] up = { c[0], c[1], c[2], c[0] + 12, c[1] + 12, c[2] };
                for (int u = 0; u < 6; u++) hits.Add((u * Unit, Unit * (6 - u), up[u], vel - (u == 0 || u == 3 ? 0 : 10)));
                break;
            }
            case Accompaniment.Waltz:
            {
                var c = Voicing(degree, 55 + lift);
                foreach (int b in new[] { 1, 2 })
                    foreach (var p in c) hits.Add((b * beat, beat * 2 / 3, p, vel - 10 - (b == 2 ? 4 : 0)));
                break;
            }
            case Accompaniment.Bossa:
            {
                var c = Voicing(degree, 52 + lift, seventh: true);
                foreach (var (u, len) in new[] { (0, 2), (3, 2), (5, 1), (6, 2) })
                    foreach (var p in c) hits.Add((u * Unit, len * Unit - 30, p, vel - 6 - (u == 5 ? 6 : 0)));
                break;
            }
            case Accompaniment.Chorale:
            {
                var c = Voicing(degree, 48 + lift, seventh: false).Concat(new[] { Root(degree, 60 + lift) }).ToArray();
                foreach (var p in c) hits.Add((0, bar / 2 - 20, p, vel - 6));
                int[] moving = Voicing(degree, 53 + lift);
                foreach (var p in moving) hits.Add((bar / 2, bar / 2 - 20, p, vel - 12));
                break;
            }
            case Accompaniment.Ostinato:
            {
                var c = Voicing(degree, 55 + lift);
                int[] ext = { c[0], c[1], c[2], c[0] + 12 };
                int[] order = { 0, 2, 1, 0, 2, 1, 3, 2, 1, 2 };
                for (int u = 0; u < BarUnits; u++)
                    hits.Add((u * Unit, Unit, ext[order[u % order.Length]], vel - (u is 0 or 3 or 6 or 8 ? 0 : 10)));
                break;
            }
            case Accompaniment.Travis:
            {
                var c = Voicing(degree, 57 + lift);
                int root = Root(degree, 40 + lift), fifth = Above(Pitch(degree + 4, degree), root);
                for (int u = 0; u < BarUnits; u++)
                {
                    if (u % 2 == 0) hits.Add((u * Unit, 2 * Unit - 20, (u / 2) % 2 == 0 ? root : fifth, vel));
                    else hits.Add((u * Unit, Unit, c[(u / 2) % 2 == 0 ? 2 : 1], vel - 12));
                }
                break;
            }
            case Accompaniment.Arpeggio:
            {
                var c = Voicing(degree, 52 + lift);
                int[] ext = { c[0], c[1], c[2], c[0] + 12, c[1] + 12, c[2] + 12 };
                int[] order = { 0, 1, 2, 3, 4, 5, 4, 3, 2, 3, 4, 5, 4, 3, 2, 1 };
                int sixteenths = bar / (Unit / 2);
                for (int u = 0; u < sixteenths; u++)
                    hits.Add((u * Unit / 2, Unit / 2, ext[order[u % order.Length]], vel - 4 - (u % 4 == 0 ? 0 : 10)));
                break;
            }
        }
        if (variant == 2)
        {
            var starts = hits.Select(h => h.At).Distinct().Order().ToList();
            var keep = starts.Where((_, i) => i % 2 == 0).ToHashSet();
            hits = hits.Where(h => keep.Contains(h.At)).Select(h => (h.At, Math.Min(h.Length * 2, bar - h.At), h.Pitch, h.Vel - 4)).ToList();
        }
        foreach (var h in hits) Add(at + h.At + Math.Max(0, Jitter(5)), h.Length, h.Pitch, h.Vel + Jitter(4), Accomp);
    }

    /// <summary>Expression (CC 11) moving smoothly from one section's level to the next, every beat.</summary>
    void Expression(int start, int length, double from, double to)
    {
        int steps = Math.Max(1, length / _r.BeatTicks);
        for (int i = 0; i <= steps; i++)
        {
            double f = i / (double)steps;
            double blend = f < 0.25 ? from + (to - from) * (f / 0.25) : to;
            int value = (int)(70 + 50 * blend);
            foreach (int ch in new[] { Melody, Second, Accomp, Bass, Pad })
                _controls.Add(new Control(start + i * length / steps, ch, 11, value));
        }
    }

    int Jitter(int amount) => _rng.Next(-amount, amount + 1);

    void Add(int tick, int length, int pitch, int velocity, int channel)
    {
        if (length <= 0) return;
        _notes.Add(new Note(Math.Max(0, tick), length, channel == Drums ? pitch : pitch + _shift, Math.Clamp(velocity, 1, 120), channel));
    }
}
