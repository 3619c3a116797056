namespace SongMaker;

/// <summary>How the accompanying instrument fills a bar; every song has its own.</summary>
public enum Accompaniment { Alberti, Barcarolle, Waltz, Bossa, Chorale, Ostinato, Travis, Arpeggio }

/// <summary>The order of a song's sections; no form serves more than two songs.</summary>
public enum Form { Rondo, TernaryWithCoda, ThemeAndVariations, Aaba, ThroughComposed, Arch }

/// <summary>How a song begins before its first theme.</summary>
public enum Opening { Accompaniment, PadChord, SoloMelody, BassAndDrums, Pedal }

/// <summary>How a song closes after its last section.</summary>
public enum Close { HeldChord, Plagal, Arpeggio, IntroReturn, Fade, SoloMelody, Picardy }

/// <summary>How the pad spreads its chord: close triad, open (root, fifth, tenth), with the seventh, in fifths, or with the ninth in place of the third.</summary>
public enum PadVoicing { Close, Open, Seventh, Fifths, Ninth }

/// <summary>General MIDI programs (0-based) of a song's five parts, where and how its pad sits, and the accompaniment's channel volume.</summary>
public sealed record Band(int Melody, int Second, int Accompaniment, int Bass, int Pad, PadVoicing Voicing, int PadFloor, int AccompanimentVolume = 84);

/// <summary>
/// One song: key (tonic as the MIDI pitch of the melody's home note) and mode, metre (beats of
/// BeatTicks each, written as Numerator/2^DenominatorPower), tempo in beats per minute, the chords of
/// its themes (scale degrees, one a bar, eight bars each; the fourth theme only where the form needs
/// one), its form, opening and close, the mode its developing passage turns to, the key (semitones
/// from the home key) its contrasting section moves to, its loudness range and the seed of its melodies.
/// </summary>
public sealed record SongRecipe(string Id, string Name, bool BuiltIn, int Tonic, string ModeName, int Beats, int BeatTicks,
    int Numerator, int DenominatorPower, double Bpm, Accompaniment Pattern, Band Band, bool Percussion,
    int[] ThemeA, int[] ThemeB, int[] ThemeC, int[]? ThemeD, Form Form, Opening Opening, Close Close,
    string DevelopmentMode, int Away, int SecondOctave, int Reverb, int Dynamics, int Seed)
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

/// <summary>
/// A section of a song as the listener meets it: its name, first bar and length, (for a return) what
/// it returns to: "variation of A", "recapitulation of A", or empty for new material, and its key in
/// semitones from the home key.
/// </summary>
public sealed record SectionMark(string Name, int StartBar, int Bars, string Returns, int Key = 0);

/// <summary>The notes of one song, its tempo map and its sections, ready to be written as MIDI.</summary>
public sealed record Score(List<Note> Notes, List<Control> Controls, List<(int Tick, double Bpm)> Tempos, int EndTick, int Bars,
    List<SectionMark> Sections, int BarTicks)
{
    /// <summary>Seconds from the start of the score to a tick, through the tempo map.</summary>
    public double SecondsAt(int tick)
    {
        double seconds = 0;
        var map = Tempos.OrderBy(t => t.Tick).ToList();
        for (int i = 0; i < map.Count && map[i].Tick < tick; i++)
        {
            int until = i + 1 < map.Count ? Math.Min(tick, map[i + 1].Tick) : tick;
            seconds += (until - map[i].Tick) * 60.0 / (map[i].Bpm * Midi.Ppq);
        }
        return seconds;
    }
}

/// <summary>
/// Composes a song from its recipe. Each song has three or four themes of its own (eight bars over
/// their own chords, built from two-bar motifs in question-and-answer phrases), variations that change
/// their rhythm, harmony or mode, a developing passage that sequences and fragments the motifs, at
/// most one literal return, and its own form, opening and close. Key changes are prepared by the new
/// key's dominant in the bar before. Sustained voices swell over their phrases, velocity follows the
/// phrase, and the tempo takes a breath at each phrase's end.
/// </summary>
public sealed class Composer
{
    const int Melody = 0, Second = 1, Accomp = 2, Bass = 3, Pad = 4, Drums = 9;
    const int Unit = 240; // an eighth note

    readonly SongRecipe _r;
    readonly Random _rng;
    int[] _mode;
    string _modeName;
    readonly List<Note> _notes = new();
    readonly List<Control> _controls = new();
    readonly List<SectionMark> _marks = new();
    // Per bar: the section's loudness (0–1), a fade factor, and whether a phrase ends on it.
    readonly List<double> _level = new();
    readonly List<double> _fade = new();
    readonly List<int> _breath = new();
    int _shift;

    Composer(SongRecipe recipe)
    {
        _r = recipe;
        _rng = new Random(recipe.Seed);
        _mode = recipe.Mode;
        _modeName = recipe.ModeName;
    }

    public static Score Compose(SongRecipe recipe) => new Composer(recipe).Build();

    enum Role { Statement, Variation, Development, Recapitulation }

    /// <summary>One section of the plan: its theme (A–D), role, variation kind, loudness and key.</summary>
    sealed record Section(char Theme, Role Role, int Kind, double Level, int Shift = 0, int Bars = 8);

    static Section S(char theme, double level, int shift = 0) => new(theme, Role.Statement, 0, level, shift);
    static Section V(char theme, int kind, double level, int shift = 0) => new(theme, Role.Variation, kind, level, shift);
    static Section Dev(double level, int bars = 8, int shift = 0) => new('A', Role.Development, 0, level, shift, bars);
    static Section R(char theme, double level) => new(theme, Role.Recapitulation, 0, level);

    List<Section> Plan() => _r.Form switch
    {
        Form.Rondo => new() { S('A', 0.55), S('B', 0.7), V('A', 1, 0.65), S('C', 0.75, _r.Away), Dev(0.8), R('A', 0.6) },
        Form.TernaryWithCoda => new() { S('A', 0.55), V('A', 1, 0.6), S('B', 0.7), V('B', 3, 0.65), S('C', 0.75, _r.Away), Dev(0.8, 16), R('A', 0.6) },
        Form.ThemeAndVariations => new() { S('A', 0.5), V('A', 1, 0.6), S('B', 0.7), V('A', 2, 0.6), S('C', 0.75, _r.Away), V('A', 3, 0.8), Dev(0.7), R('A', 0.55) },
        Form.Aaba => new() { S('A', 0.55), V('A', 1, 0.65), S('B', 0.75), R('A', 0.6), S('C', 0.8, _r.Away), Dev(0.7), V('A', 3, 0.6) },
        Form.ThroughComposed => new() { S('A', 0.5), S('B', 0.65), S('C', 0.75, _r.Away), Dev(0.8), S('D', 0.6) },
        Form.Arch => new() { S('A', 0.5), S('B', 0.65), S('C', 0.8, _r.Away), Dev(0.75), V('B', 1, 0.65), R('A', 0.5) },
        _ => throw new InvalidOperationException($"no plan for {_r.Form}"),
    };

    /// <summary>A melody note: offset from the phrase start in eighths, length in eighths, scale step.</summary>
    readonly record struct Tone(int At, int Length, int Step);

    Score Build()
    {
        var themes = new Dictionary<char, List<Tone>>
        {
            ['A'] = MakeTheme(_r.ThemeA, 1, endOnTonic: true),
            ['B'] = MakeTheme(_r.ThemeB, 3, endOnTonic: false),
            ['C'] = MakeTheme(_r.ThemeC, -1, endOnTonic: false),
        };
        if (_r.ThemeD is { } d) themes['D'] = MakeTheme(d, 2, endOnTonic: true);
        var chordsOf = new Dictionary<char, int[]> { ['A'] = _r.ThemeA, ['B'] = _r.ThemeB, ['C'] = _r.ThemeC };
        if (_r.ThemeD is { } d2) chordsOf['D'] = d2;

        var b = _r.Band;
        foreach (var (ch, prog, vol) in new[] { (Melody, b.Melody, 100), (Second, b.Second, 86), (Accomp, b.Accompaniment, b.AccompanimentVolume), (Bass, b.Bass, 92), (Pad, b.Pad, 60) })
        {
            _controls.Add(new Control(0, ch, prog, 0, IsProgram: true));
            _controls.Add(new Control(0, ch, 7, vol));
            _controls.Add(new Control(0, ch, 91, _r.Reverb));
            _controls.Add(new Control(0, ch, 93, 20));
            _controls.Add(new Control(0, ch, 10, ch switch { Melody => 60, Second => 74, Accomp => 50, Pad => 66, _ => 64 }));
            _controls.Add(new Control(0, ch, 1, 0));
        }
        _controls.Add(new Control(0, Drums, 7, 64));
        _controls.Add(new Control(0, Drums, 91, _r.Reverb));

        var plan = Plan();
        var variations = new Dictionary<char, int>();
        int bar = OpeningBars(themes['A'], themes['C']);
        for (int i = 0; i < plan.Count; i++)
        {
            var s = plan[i];
            int start = bar * _r.BarTicks;
            int nextShift = i + 1 < plan.Count ? plan[i + 1].Shift : 0;
            SetKey(s.Shift, s.Role == Role.Development || s.Kind == 2 ? _r.DevelopmentMode : _r.ModeName);
            string name = s.Role switch
            {
                Role.Development => "development",
                Role.Variation => s.Theme + new string('\'', variations[s.Theme] = variations.GetValueOrDefault(s.Theme) + 1),
                _ => s.Theme.ToString(),
            };
            string returns = s.Role switch
            {
                Role.Variation => $"variation of {s.Theme}",
                Role.Recapitulation => $"recapitulation of {s.Theme}",
                _ => "",
            };
            _marks.Add(new SectionMark(name, bar, s.Bars, returns, s.Shift));
            for (int k = 0; k < s.Bars; k++)
            {
                _level.Add(s.Level);
                _fade.Add(1);
                _breath.Add(s.Role == Role.Development ? (k == s.Bars - 1 ? 1 : 0) : k == 3 ? 1 : k == 7 ? 2 : 0);
            }
            // A change of key: the last bar of this section turns to the new key's dominant.
            bool prepare = nextShift != s.Shift;
            if (s.Role == Role.Development) Development(start, s, themes['A'], themes['C'], prepare ? nextShift : null, i);
            else Themed(start, s, themes[s.Theme], chordsOf[s.Theme], prepare ? nextShift : null, i);
            bar += s.Bars;
        }
        SetKey(0, _r.ModeName);
        int endBars = Ending(bar, themes['A'], themes['C']);
        bar += endBars;

        var tempos = TempoMap(bar, endBars);
        Expression(bar);
        Vibrato();
        int lastNoteEnd = _notes.Max(n => n.Tick + n.Length);
        // Time after the last note for the release and the reverb to ring out.
        double quarters = _r.Bpm * _r.BeatTicks / Midi.Ppq;
        int end = lastNoteEnd + (int)(Midi.Ppq * quarters * 0.8 / 60 * 6);
        _notes.Sort((x, y) => x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Channel != y.Channel ? x.Channel.CompareTo(y.Channel) : x.Pitch.CompareTo(y.Pitch));
        return new Score(_notes, _controls, tempos, end, bar, _marks, _r.BarTicks);
    }

    void SetKey(int shift, string mode)
    {
        _shift = shift;
        _modeName = mode;
        _mode = Scales.Of(mode);
    }

    // ---- time ----

    /// <summary>
    /// The beat's tempo, held back a little on the last beat of each phrase (more at the end of an
    /// eight-bar period), and slowing into the close unless the song fades.
    /// </summary>
    List<(int, double)> TempoMap(int bars, int endBars)
    {
        double quarters = _r.Bpm * _r.BeatTicks / Midi.Ppq;
        var tempos = new List<(int, double)> { (0, quarters) };
        int beat = _r.BeatTicks, barTicks = _r.BarTicks;
        int slowFrom = bars - Math.Min(3, endBars);
        for (int b = 0; b < Math.Min(_breath.Count, slowFrom); b++)
        {
            if (_breath[b] == 0) continue;
            int lastBeat = (b + 1) * barTicks - beat;
            tempos.Add((lastBeat, quarters * (_breath[b] == 2 ? 0.9 : 0.95)));
            tempos.Add(((b + 1) * barTicks, quarters));
        }
        if (_r.Close != Close.Fade)
        {
            int from = slowFrom * barTicks;
            for (int i = 0; i <= 8; i++) tempos.Add((from + i * barTicks * 2 / 8, quarters * (1 - 0.22 * i / 8)));
        }
        return tempos.GroupBy(t => t.Item1).Select(g => g.Last()).OrderBy(t => t.Item1).ToList();
    }

    // ---- harmony ----

    /// <summary>Pitch of a scale step (0 = the tonic) over a chord; a minor mode's dominant raises its seventh step.</summary>
    int Pitch(int step, int chord = -1)
    {
        int octave = (int)Math.Floor(step / 7.0);
        int d = step - octave * 7;
        int p = _r.Tonic + _mode[d] + 12 * octave;
        if (_modeName is "minor" or "dorian" && chord == 4 && d == 6) p += 1;
        return p;
    }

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

    /// <summary>
    /// Another harmonisation of a theme's chords: each inner chord replaced by the one a third below
    /// (two notes shared), keeping the first and the cadence bars.
    /// </summary>
    int[] Reharmonised(int[] chords) => chords.Select((c, i) => i == 0 || i >= chords.Length - 2 ? c : c switch
    {
        1 => 3,
        6 => 4,
        _ => (c + 5) % 7,
    }).ToArray();

    // ---- melody ----

    int BarUnits => _r.BarTicks / Unit;

    int[][] Rhythms(bool cadence)
    {
        bool compound = _r.BeatTicks == 720;
        return (BarUnits, compound, cadence) switch
        {
            (8, _, false) => new[] { new[] { 2, 2, 2, 2 }, new[] { 3, 1, 2, 2 }, new[] { 2, 1, 1, 4 }, new[] { 4, 2, 2 }, new[] { 2, 2, 4 }, new[] { 1, 1, 2, 2, 2 }, new[] { 3, 1, 4 }, new[] { 2, 4, 2 }, new[] { 6, 2 }, new[] { 1, 1, 1, 1, 4 } },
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
        while (rhythm2.SequenceEqual(rhythm1)) rhythm2 = Pick(Rhythms(false));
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
                if (Math.Abs(lastMove) >= 3 && Math.Sign(move) == Math.Sign(lastMove)) move = -Math.Sign(lastMove);
                if (step + move > anchor + 6) move = -Math.Abs(move);
                if (step + move < anchor - 3) move = Math.Abs(move);
                step += move;
                if (move != 0) lastMove = move;
                bool strong = (at * Unit) % _r.BeatTicks == 0 && rhythm[i] >= 2;
                if (i == 0 || strong && !passing)
                {
                    int snapped = NearestChordTone(step, chord, move);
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
        var closing = Pick(Rhythms(false));
        int goal = endOnTonic ? anchor - anchor % 7 : anchor + 2;
        Bar(6, closing, closing.Select((_, i) => i == 0 ? 0 : -1).ToArray(), NearestChordTone(goal + closing.Length + 1, chords[6]), passing: true);
        int last = endOnTonic ? (Math.Abs(step - goal) <= Math.Abs(step - goal - 7) ? goal : goal + 7) : NearestChordTone(step, chords[7], -1);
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
            else if (!last && t.Length == 2 && i % 3 == 1)
            {
                // A turn: the note, its upper neighbour, the note.
                o.Add(t with { Length = 1 });
                o.Add(new Tone(t.At + 1, 1, t.Step + 1));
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

    /// <summary>The line's rhythm displaced: each note starts an eighth late and the one before it is held.</summary>
    List<Tone> Syncopated(List<Tone> tones)
    {
        var o = new List<Tone>();
        for (int i = 0; i < tones.Count; i++)
        {
            var t = tones[i];
            bool bar = t.At % BarUnits == 0;
            if (!bar && t.Length >= 2 && i > 0 && o.Count > 0)
            {
                o[^1] = o[^1] with { Length = o[^1].Length + 1 };
                o.Add(new Tone(t.At + 1, t.Length - 1, t.Step));
            }
            else o.Add(t);
        }
        return o;
    }

    /// <summary>
    /// Plays a line. Velocity rises through each four-bar phrase and falls away at its end, with a
    /// small accent on the bar line; pitches follow the mode and key in force.
    /// </summary>
    void PlayLine(List<Tone> tones, int start, int[] chords, int channel, int transpose, int velocity, double legato = 0.95, int harmonyStep = 0, int bars = 8, bool arch = true)
    {
        int phraseUnits = 4 * BarUnits;
        foreach (var t in tones)
        {
            int bar = Math.Min(chords.Length - 1, t.At / BarUnits);
            if (bar >= bars) continue;
            int step = t.Step + harmonyStep;
            int tick = start + t.At * Unit;
            double f = (t.At % phraseUnits) / (double)phraseUnits;
            double rise = arch ? Math.Sin(Math.PI * Math.Pow(f, 0.8)) : 0.6;
            bool phraseEnd = (t.At + t.Length) % phraseUnits == 0;
            int vel = velocity - 8 + (int)Math.Round(18 * rise) - (phraseEnd ? 5 : 0) + Jitter(2) + ((t.At * Unit) % _r.BarTicks == 0 ? 3 : 0);
            Add(tick + Math.Max(0, Jitter(3)), (int)(t.Length * Unit * legato), Pitch(step, chords[bar]) + transpose, vel, channel);
        }
    }

    /// <summary>The line moved by scale steps, each bar's first note placed on a tone of that bar's new chord.</summary>
    List<Tone> Fitted(IEnumerable<Tone> tones, int[] chords, int fromBar, int stepBy)
    {
        var o = new List<Tone>();
        int delta = stepBy, currentBar = -1;
        foreach (var t in tones.OrderBy(t => t.At))
        {
            int bar = fromBar + t.At / BarUnits;
            if (bar >= chords.Length) break;
            if (bar != currentBar)
            {
                currentBar = bar;
                delta = NearestChordTone(t.Step + stepBy, chords[bar]) - t.Step;
            }
            o.Add(new Tone(t.At + fromBar * BarUnits, t.Length, t.Step + delta));
        }
        return o;
    }

    // ---- opening ----

    int OpeningBars(List<Tone> a, List<Tone> c)
    {
        int[] chords = { _r.ThemeA[0], _r.ThemeA[^2] == 4 ? 4 : _r.ThemeA[1] };
        int bars = _r.Opening is Opening.BassAndDrums ? 4 : 2;
        for (int i = 0; i < bars; i++)
        {
            _level.Add(0.5);
            _fade.Add(1);
            _breath.Add(i == bars - 1 ? 1 : 0);
        }
        _marks.Add(new SectionMark("opening", 0, bars, ""));
        int count = _notes.Count;
        for (int i = 0; i < bars; i++)
        {
            int at = i * _r.BarTicks;
            int chord = chords[i % 2];
            switch (_r.Opening)
            {
                case Opening.Accompaniment:
                    AccompanimentBar(chord, at, i == 0 ? 2 : 0, 0.55 + 0.05 * i);
                    break;
                case Opening.PadChord:
                    // A struck bass note marks the start; the pad holds the chord over both bars.
                    if (i == 0)
                    {
                        PadChord(chord, at, 2 * _r.BarTicks, 0.7);
                        Add(at, 2 * _r.BarTicks - 40, Root(chord, 36), _r.Dynamics, Bass);
                        foreach (var p in Voicing(chord, 55)) Add(at + 60, _r.BarTicks, p, _r.Dynamics - 14, Accomp);
                    }
                    break;
                case Opening.SoloMelody:
                {
                    // The head of the first theme alone and full, the second voice under it an octave
                    // down, the band joining softly on its second bar.
                    var head = a.Where(t => t.At >= i * BarUnits && t.At < (i + 1) * BarUnits).ToList();
                    // Struck evenly: the song starts at once rather than creeping in.
                    PlayLine(head, 0, chords.Concat(chords).ToArray(), Melody, 0, _r.Dynamics + 18, bars: 2, arch: false);
                    PlayLine(head, 0, chords.Concat(chords).ToArray(), Second, 12 * _r.SecondOctave - 12, _r.Dynamics - 6, bars: 2, arch: false);
                    if (i == 1) { PadBar(chord, at, 0.3); BassBar(chord, at, 0.3, walk: false); }
                    break;
                }
                case Opening.BassAndDrums:
                    BassBar(chord, at, 0.5, walk: false);
                    if (_r.Percussion) DrumBar(at, 0.5, i < 2 ? 3 : 0, i);
                    if (i >= 2) AccompanimentBar(chord, at, 2, 0.45);
                    break;
                case Opening.Pedal:
                    Add(at, _r.BarTicks - 30, Root(0, 36), _r.Dynamics - 4, Bass);
                    PlayLine(c.Where(t => t.At < BarUnits).Select(t => t with { At = t.At + i * BarUnits }).ToList(),
                        0, new[] { 0, 0 }, Second, 12 * _r.SecondOctave, _r.Dynamics - 10, bars: 2);
                    PadBar(0, at, 0.45);
                    break;
            }
        }
        // The first notes are struck clearly, so the song is heard to begin rather than creep in.
        int first = _notes.Skip(count).Min(n => n.Tick);
        for (int k = count; k < _notes.Count; k++)
            if (_notes[k].Tick < first + Unit) _notes[k] = _notes[k] with { Velocity = Math.Min(120, _notes[k].Velocity + 16) };
        return bars;
    }

    // ---- sections ----

    void Themed(int start, Section s, List<Tone> theme, int[] themeChords, int? prepareShift, int index)
    {
        int vel = _r.Dynamics + (int)(30 * (s.Level - 0.5));
        int up = 12 * _r.SecondOctave;
        var chords = themeChords;
        var line = theme;
        int channel = Melody, transpose = 0, accompVariant = index % 3 == 2 ? 1 : 0;
        bool counter = false, pad = true, walk = false;
        switch (s.Role, s.Kind)
        {
            case (Role.Statement, _):
                counter = s.Theme is 'B' or 'D';
                pad = s.Theme != 'A' || index > 0;
                walk = s.Theme == 'C';
                break;
            case (Role.Variation, 1):
                // New rhythm and new harmony, in the second voice.
                line = Ornamented(theme);
                chords = Reharmonised(themeChords);
                channel = Second;
                transpose = up;
                walk = true;
                break;
            case (Role.Variation, 2):
                // The theme calmer and in the other mode.
                line = Sparse(theme);
                accompVariant = 2;
                pad = true;
                break;
            case (Role.Variation, _):
                // Displaced rhythm over the new harmony, with a counter line.
                line = Syncopated(Sparse(theme));
                chords = Reharmonised(themeChords);
                counter = true;
                accompVariant = 1;
                walk = true;
                break;
            case (Role.Recapitulation, _):
                counter = false;
                break;
        }
        int melodyBars = prepareShift is null ? 8 : 7;
        PlayLine(line, start, chords, channel, transpose, vel, bars: melodyBars);
        if (counter) CounterLine(chords, start, vel - 20, melodyBars);
        int drumPattern = DrumPatternFor(s, index);
        for (int i = 0; i < 8; i++)
        {
            int at = start + i * _r.BarTicks;
            int chord = chords[i];
            int saved = _shift;
            if (i == 7 && prepareShift is int next)
            {
                _shift = next;
                chord = 4;
                PrepareMelody(line, at, channel, transpose, vel, saved);
            }
            AccompanimentBar(chord, at, accompVariant, s.Level);
            BassBar(chord, at, s.Level, walk: walk && i < 7, next: i < 7 ? chords[i + 1] : chords[0]);
            if (pad) PadBar(chord, at, s.Level * 0.8);
            if (_r.Percussion) DrumBar(at, s.Level, drumPattern, i);
            _shift = saved;
        }
    }

    /// <summary>The bar before a key change: the melody holds the tone of the new key's dominant nearest to where it was.</summary>
    void PrepareMelody(List<Tone> line, int at, int channel, int transpose, int vel, int fromShift)
    {
        var before = line.Where(t => t.At < 7 * BarUnits).OrderBy(t => t.At).Last();
        int want = Pitch(before.Step) + transpose + fromShift - _shift;
        var options = Voicing(4, want - 6).Concat(Voicing(4, want + 6));
        int best = options.OrderBy(p => Math.Abs(p - want)).ThenBy(p => p).First();
        Add(at, _r.BarTicks - 60, best, vel - 6, channel);
    }

    int DrumPatternFor(Section s, int index) => s.Role switch
    {
        Role.Development => 2,
        Role.Recapitulation => 0,
        Role.Variation => 3,
        _ => s.Theme switch { 'A' => index == 0 ? 3 : 0, 'B' => 1, 'C' => 2, _ => 3 },
    };

    /// <summary>
    /// The developing passage: the first theme's motif in sequence over a chain of falling fifths,
    /// then fragmented (its first bar, stepping down), then the third theme's head, ending on the
    /// dominant that leads back. A sixteen-bar passage goes through the third theme's motif the same way.
    /// </summary>
    void Development(int start, Section s, List<Tone> a, List<Tone> c, int? prepareShift, int index)
    {
        int vel = _r.Dynamics + (int)(30 * (s.Level - 0.5));
        int[] chain = s.Bars == 16
            ? new[] { 5, 1, 4, 0, 3, 1, 4, 4, 2, 5, 1, 4, 0, 3, 4, 4 }
            : new[] { 5, 1, 4, 0, 3, 1, 4, 4 };
        int up = 12 * _r.SecondOctave;
        for (int half = 0; half < s.Bars / 8; half++)
        {
            var source = half == 0 ? a : c;
            var other = half == 0 ? c : a;
            int from = half * 8;
            var motif = source.Where(t => t.At < 2 * BarUnits).ToList();
            var first = source.Where(t => t.At < BarUnits).ToList();
            var line = new List<Tone>();
            line.AddRange(Fitted(motif, chain, from, 0));
            line.AddRange(Fitted(motif, chain, from + 2, 1));
            line.AddRange(Fitted(first, chain, from + 4, 0));
            line.AddRange(Fitted(first, chain, from + 5, -1));
            line.AddRange(Fitted(other.Where(t => t.At < BarUnits), chain, from + 6, 0));
            // The melody answers itself: first half in the melody, its sequence in the second voice.
            var lead = line.Where(t => (t.At / BarUnits - from) is < 2 or 4 or 6).ToList();
            var echo = line.Where(t => (t.At / BarUnits - from) is 2 or 3 or 5).ToList();
            PlayLine(lead, start, chain, Melody, 0, vel, bars: s.Bars);
            PlayLine(echo, start, chain, Second, up - (up > 12 ? 12 : 0), vel - 6, bars: s.Bars);
        }
        int drums = index % 2 == 0 ? 2 : 3;
        for (int i = 0; i < s.Bars; i++)
        {
            int at = start + i * _r.BarTicks;
            int chord = chain[i];
            int saved = _shift;
            bool last = i == s.Bars - 1;
            if (last && prepareShift is int next) { _shift = next; chord = 4; }
            // Each half closes on the dominant, its note held.
            if (i % 8 == 7) Add(at, _r.BarTicks - 60, Voicing(4, Pitch(2) + 0)[1], vel - 8, Melody);
            AccompanimentBar(chord, at, i < s.Bars / 2 ? 2 : 0, s.Level);
            BassBar(chord, at, s.Level, walk: !last, next: last ? 0 : chain[i + 1]);
            PadBar(chord, at, s.Level * 0.9);
            if (_r.Percussion) DrumBar(at, s.Level, i < 4 ? 2 : drums, i);
            _shift = saved;
        }
    }

    /// <summary>The second instrument holds a chord tone each half bar, moving by the smallest step.</summary>
    void CounterLine(int[] chords, int start, int velocity, int bars)
    {
        int step = 4 + 7 * Math.Max(0, _r.SecondOctave - 1);
        for (int i = 0; i < bars; i++)
        {
            step = NearestChordTone(step, chords[i], i % 2 == 0 ? 1 : -1);
            int half = _r.BarTicks / 2;
            Add(start + i * _r.BarTicks, half - 20, Pitch(step, chords[i]) + 12 * (_r.SecondOctave - 1), velocity + (i % 4 == 2 ? 6 : 0), Second);
            int step2 = NearestChordTone(step + (i % 2 == 0 ? 1 : -1), chords[i]);
            Add(start + i * _r.BarTicks + half, half - 20, Pitch(step2, chords[i]) + 12 * (_r.SecondOctave - 1), velocity - 4, Second);
            step = step2;
        }
    }

    // ---- close ----

    int Ending(int bar, List<Tone> a, List<Tone> c)
    {
        int start = bar * _r.BarTicks;
        int bt = _r.BarTicks;
        int v = _r.Dynamics - 6;
        int bars;
        switch (_r.Close)
        {
            case Close.HeldChord:
            {
                // The motif once more, a falling line over the dominant, and the tonic held.
                PlayLine(a.Where(t => t.At < BarUnits).ToList(), start, new[] { 0 }, Melody, 0, v);
                Fall(start + bt, v - 4);
                EndBar(0, start, 0.45); EndBar(4, start + bt, 0.4);
                FinalChord(start + 2 * bt, 2 * bt, 0, 0);
                bars = 4;
                break;
            }
            case Close.Plagal:
            {
                // IV to I, the melody falling from the sixth to the fifth, held.
                PlayLine(a.Where(t => t.At < BarUnits).ToList(), start, new[] { 0 }, Melody, 0, v);
                EndBar(0, start, 0.45);
                Add(start + bt, bt - 30, Pitch(5), v - 4, Melody);
                EndBar(3, start + bt, 0.4);
                FinalChord(start + 2 * bt, 2 * bt, 4, 0);
                bars = 4;
                break;
            }
            case Close.Arpeggio:
            {
                // The tonic chord climbing through three octaves on the accompaniment, the pad beneath, left to ring.
                EndBar(4, start, 0.45);
                Fall(start, v - 2);
                var c0 = Voicing(0, 48);
                var climb = new List<int>();
                for (int o = 0; o < 3; o++) climb.AddRange(c0.Select(p => p + 12 * o));
                climb.Add(c0[0] + 36);
                int each = 2 * bt / climb.Count;
                for (int i = 0; i < climb.Count; i++) Add(start + bt + i * each, 3 * bt - i * each, climb[i], v - 10 + i, Accomp);
                Add(start + bt, 3 * bt, Root(0, 36), v - 6, Bass);
                PadChord(0, start + bt, 3 * bt, 0.35);
                bars = 4;
                break;
            }
            case Close.IntroReturn:
            {
                // The opening's solo head again, then its last note held over the tonic.
                var head = a.Where(t => t.At < 2 * BarUnits).ToList();
                PlayLine(head, start, new[] { 0, _r.ThemeA[1] }, Melody, 0, v);
                PadBar(0, start + bt, 0.35);
                Add(start + bt, bt, Root(0, 36), v - 8, Bass);
                FinalChord(start + 2 * bt, 2 * bt, -1, head[^1].Step);
                bars = 4;
                break;
            }
            case Close.Fade:
            {
                // The accompaniment's figure and the motif's first bar go round on I and IV, fading away.
                bars = 6;
                for (int i = 0; i < bars; i++)
                {
                    int chord = i % 2 == 0 ? 0 : 3;
                    EndBar(chord, start + i * bt, 0.5, i < 4);
                    if (i % 2 == 0) PlayLine(a.Where(t => t.At < BarUnits).ToList(), start + i * bt, new[] { 0 }, i % 4 == 0 ? Melody : Second, i % 4 == 0 ? 0 : 12 * _r.SecondOctave, v - i * 3);
                    if (_r.Percussion && i < 4) DrumBar(start + i * bt, 0.4, i < 2 ? 0 : 3, i);
                }
                break;
            }
            case Close.SoloMelody:
            {
                // The band drops out; the melody alone sings the third theme's head and closes on the tonic.
                var head = c.Where(t => t.At < BarUnits).ToList();
                PadBar(_r.ThemeC[0], start, 0.35);
                PlayLine(head, start, new[] { _r.ThemeC[0] }, Melody, 0, v);
                Fall(start + bt, v - 6);
                Add(start + 2 * bt, 2 * bt, Pitch(0), v - 8, Melody);
                Add(start + 2 * bt + 240, 2 * bt - 240, Root(0, 36), v - 20, Bass);
                bars = 4;
                break;
            }
            default: // Picardy: iv, V, and the tonic with its major third.
            {
                EndBar(3, start, 0.45);
                PlayLine(a.Where(t => t.At < BarUnits).ToList(), start, new[] { 3 }, Melody, 0, v);
                EndBar(4, start + bt, 0.4);
                Add(start + bt, bt - 30, Pitch(1, 4), v - 4, Melody);
                int final = start + 2 * bt;
                Add(final, 2 * bt, _r.Tonic + 4, v - 8, Melody);
                foreach (var p in new[] { 0, 4, 7 }.Select(x => Above(_r.Tonic + x, 51))) Add(final + 40, 2 * bt - 60, p, 48, Accomp);
                Add(final, 2 * bt, Root(0, 36), 54, Bass);
                foreach (var p in new[] { 0, 4, 7, 12 }.Select(x => Above(_r.Tonic + x, _r.Band.PadFloor) + (x == 12 ? 12 : 0))) Add(final, 2 * bt, p, 40, Pad);
                bars = 4;
                break;
            }
        }
        for (int i = 0; i < bars; i++)
        {
            _level.Add(0.45);
            // The fade takes the figure well down and leaves the last of it to ring out, not to linger.
            _fade.Add(_r.Close == Close.Fade ? Math.Max(0.3, 1 - (i + 1) / (double)bars) : 1);
            _breath.Add(0);
        }
        _marks.Add(new SectionMark("close", bar, bars, ""));
        return bars;
    }

    void EndBar(int chord, int at, double level, bool bass = true)
    {
        AccompanimentBar(chord, at, 2, level);
        if (bass) BassBar(chord, at, level, walk: false);
        PadBar(chord, at, level);
    }

    /// <summary>A line falling by steps to a target step (the tonic by default) over one bar.</summary>
    void Fall(int at, int velocity, int chord = 4)
    {
        var r = Pick(Rhythms(true));
        var fall = new List<Tone>();
        int pos = 0;
        for (int i = 0; i < r.Length; i++)
        {
            fall.Add(new Tone(pos, r[i], r.Length - i));
            pos += r[i];
        }
        PlayLine(fall, at, new[] { chord }, Melody, 0, velocity);
    }

    /// <summary>The last chord held and left to ring; its melody note the tonic, or the given step.</summary>
    void FinalChord(int at, int hold, int melodyStep, int fromStep)
    {
        int top = melodyStep >= 0 ? melodyStep : fromStep;
        int tonic = Math.Abs(top) <= Math.Abs(top - 7) ? 0 : 7;
        Add(at, hold, Pitch(melodyStep >= 0 && melodyStep != 0 ? melodyStep : tonic), _r.Dynamics - 10, Melody);
        foreach (var p in Voicing(0, 52)) Add(at + Jitter(20) + 40, hold - 60, p, 48, Accomp);
        Add(at, hold, Root(0, 36), 54, Bass);
        PadChord(0, at, hold, 0.35);
        Add(at + 120, hold - 120, Pitch(4) + 12 * (_r.SecondOctave - 1), 36, Second);
    }

    // ---- pad, bass, drums, accompaniment ----

    void PadBar(int degree, int at, double level) => PadChord(degree, at, _r.BarTicks, level);

    /// <summary>The pad's chord in the song's own voicing and register.</summary>
    void PadChord(int degree, int at, int length, double level)
    {
        int floor = _r.Band.PadFloor;
        int root = Root(degree, floor);
        int Up(int step, int over) => Above(Pitch(step, degree), over);
        int[] pitches = _r.Band.Voicing switch
        {
            PadVoicing.Close => Voicing(degree, floor),
            PadVoicing.Open => new[] { root, Up(degree + 4, root), Up(degree + 2, root + 12) },
            PadVoicing.Seventh => Voicing(degree, floor, seventh: true),
            PadVoicing.Fifths => new[] { root, Up(degree + 4, root), root + 12 },
            _ => new[] { root, Up(degree + 4, root), Up(degree + 1, root + 12), Up(degree + 2, root + 12) },
        };
        int vel = (int)(26 + 34 * level) + (_r.Band.PadFloor < 50 ? 6 : 0);
        foreach (var p in pitches) Add(at, length - 10, p, vel, Pad);
    }

    void BassBar(int degree, int at, double level, bool walk, int next = 0)
    {
        int vel = _r.Dynamics - 16 + (int)(30 * level);
        int root = Root(degree, 36);
        int fifth = Above(Pitch(degree + 4, degree), root);
        int bar = _r.BarTicks, beat = _r.BeatTicks;
        switch (_r.Pattern)
        {
            case Accompaniment.Waltz:
                Add(at, beat - 40, root, vel, Bass);
                if (walk) Add(at + 2 * beat, beat - 40, fifth - 12 >= 28 ? fifth - 12 : fifth, vel - 12, Bass);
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
                Add(at, bar - 40, root - 12 >= 28 ? root - 12 : root, vel - 20, Bass);
                break;
            default:
                if (walk)
                {
                    Add(at, bar - beat - 20, root, vel, Bass);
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

    /// <summary>
    /// One bar of hand percussion. Pattern 0: congas with a soft shaker on the beats; 1: shaker eighths
    /// and side stick; 2: rest; 3: bongos and side stick. The fourth bar of each eight drops the shaker
    /// and the eighth plays a fill, so no bar repeats more than three times running.
    /// </summary>
    void DrumBar(int at, double level, int pattern, int barInSection)
    {
        if (pattern == 2) return;
        int vel = (int)(26 + 24 * level);
        int units = BarUnits;
        int beatUnits = _r.BeatTicks / Unit;
        bool fill = barInSection % 8 == 7, thin = barInSection % 8 == 3;
        if (fill)
        {
            // Low conga, high conga, low: a turn into the next bar.
            for (int u = units - 3; u < units; u++) Add(at + u * Unit + Jitter(3), Unit / 2, u == units - 2 ? 63 : 64, vel + 2 * (u - units + 3), Drums);
            Add(at, Unit / 2, 64, vel + 4, Drums);
            return;
        }
        switch (pattern)
        {
            case 0:
                Add(at, Unit / 2, 64, vel + 6, Drums);
                Add(at + 3 * Unit, Unit / 2, 63, vel, Drums);
                if (units > 6) Add(at + 6 * Unit, Unit / 2, 64, vel - 2, Drums);
                if (!thin) for (int u = beatUnits; u < units; u += beatUnits) Add(at + u * Unit + Jitter(3), Unit / 2, 70, vel - 18, Drums);
                break;
            case 1:
                if (!thin) for (int u = 0; u < units; u++) Add(at + u * Unit + Jitter(3), Unit / 2, 70, vel - 20 + (u % 2 == 0 ? 4 : 0) + Jitter(2), Drums);
                foreach (int u in new[] { 0, 3, 6 }.Where(u => u < units)) Add(at + u * Unit, Unit / 2, 37, vel, Drums);
                break;
            default:
                foreach (int u in new[] { 0, 2, 3, 5, 6, 8 }.Where(u => u < units)) Add(at + u * Unit + Jitter(3), Unit / 2, u % 3 == 0 ? 61 : 60, vel - (u % 3 == 0 ? 0 : 6), Drums);
                if (!thin) Add(at + (units / 2) * Unit, Unit / 2, 37, vel - 4, Drums);
                break;
        }
    }

    /// <summary>
    /// One bar of the accompaniment. Variant 0 is the pattern as it stands, 1 the same an octave up,
    /// 2 a thinned form (every other note, held twice as long).
    /// </summary>
    void AccompanimentBar(int degree, int at, int variant, double level)
    {
        int vel = _r.Dynamics - 20 + (int)(30 * level);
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
        foreach (var h in hits) Add(at + h.At + Math.Max(0, Jitter(4)), h.Length, h.Pitch, h.Vel + Jitter(3), Accomp);
    }

    // ---- controllers ----

    /// <summary>
    /// Expression (CC 11) every half beat. The sustained voices (melody, second voice, pad) swell
    /// toward the middle of each phrase and ease off at its end; the accompaniment and bass follow
    /// only the sections' levels, which move over the first bar of a new section. A fading close
    /// takes every voice down with it.
    /// </summary>
    void Expression(int bars)
    {
        int step = _r.BeatTicks / 2;
        int barTicks = _r.BarTicks;
        // Phrases run from the bar after one breath to the next breath.
        var phraseStart = new int[bars];
        var phraseEnd = new int[bars];
        int from = 0;
        for (int b = 0; b < bars; b++)
            if (b == bars - 1 || _breath[b] != 0)
            {
                for (int k = from; k <= b; k++) { phraseStart[k] = from; phraseEnd[k] = b + 1; }
                from = b + 1;
            }
        for (int tick = 0; tick < bars * barTicks; tick += step)
        {
            int bar = tick / barTicks;
            double f = (tick - bar * barTicks) / (double)barTicks;
            double before = bar > 0 ? _level[bar - 1] : _level[0];
            double level = before + (_level[bar] - before) * f;
            double fadeBefore = bar > 0 ? _fade[bar - 1] : 1;
            double fade = fadeBefore + (_fade[bar] - fadeBefore) * f;
            double inPhrase = (tick - phraseStart[bar] * barTicks) / (double)((phraseEnd[bar] - phraseStart[bar]) * barTicks);
            double swell = Math.Sin(Math.PI * Math.Min(1, inPhrase * 1.1));
            int flat = (int)Math.Round(fade * (62 + 60 * level));
            int sustained = (int)Math.Round(fade * (50 + 54 * level + 22 * swell));
            foreach (int ch in new[] { Melody, Second, Pad }) _controls.Add(new Control(tick, ch, 11, sustained));
            foreach (int ch in new[] { Accomp, Bass }) _controls.Add(new Control(tick, ch, 11, flat));
        }
    }

    /// <summary>Vibrato (CC 1) growing through each held note of the melody and second voice, none on short ones.</summary>
    void Vibrato()
    {
        foreach (int ch in new[] { Melody, Second })
        {
            var notes = _notes.Where(n => n.Channel == ch).OrderBy(n => n.Tick).ToList();
            foreach (var n in notes)
            {
                _controls.Add(new Control(n.Tick, ch, 1, 0));
                if (n.Length < _r.BeatTicks) continue;
                for (int k = 1; k <= 4; k++)
                    _controls.Add(new Control(n.Tick + n.Length * (2 + k) / 8, ch, 1, 12 * k));
            }
        }
    }

    int Jitter(int amount) => _rng.Next(-amount, amount + 1);

    void Add(int tick, int length, int pitch, int velocity, int channel)
    {
        if (length <= 0) return;
        _notes.Add(new Note(Math.Max(0, tick), length, channel == Drums ? pitch : pitch + _shift, Math.Clamp(velocity, 1, 120), channel));
    }
}
