namespace SongMaker;

/// <summary>The eight songs: their keys, metres, tempi, bands, themes' chords, forms, openings and closes.</summary>
public static class SongBook
{
    static Band B(int melody, int second, int accompaniment, int bass, int pad, PadVoicing voicing, int padFloor, int accompanimentVolume = 84) =>
        new(melody, second, accompaniment, bass, pad, voicing, padFloor, accompanimentVolume);

    // General MIDI programs: 0 piano, 4/5 electric pianos, 8 celesta, 11 vibraphone, 12 marimba,
    // 24/25 nylon/steel guitar, 32/33/35 basses, 40 violin, 42 cello, 43 contrabass, 45 pizzicato,
    // 46 harp, 48/49/50 strings, 52 choir, 60 horn, 65 alto sax, 68 oboe, 69 English horn, 71 clarinet,
    // 73 flute, 75 pan flute, 89/91/92/94 pads.
    // No form serves more than two songs, and no two songs share form, opening and close.
    public static readonly SongRecipe[] Songs =
    {
        new("glass_garden", "Glass Garden", true, 62, "major", 4, 480, 4, 2, 76, Accompaniment.Alberti, B(73, 71, 0, 32, 48, PadVoicing.Open, 43), false,
            new[] { 0, 5, 3, 4, 0, 3, 4, 0 }, new[] { 3, 4, 2, 5, 3, 1, 4, 4 }, new[] { 5, 2, 0, 1, 5, 3, 1, 4 }, null,
            Form.Rondo, Opening.Accompaniment, Close.Plagal, "minor", 7, 0, 50, 62, 11),
        new("prism_tide", "Prism Tide", true, 69, "lydian", 2, 720, 6, 3, 54, Accompaniment.Barcarolle, B(68, 40, 46, 42, 89, PadVoicing.Ninth, 50), false,
            new[] { 0, 1, 0, 4, 0, 1, 4, 0 }, new[] { 5, 1, 3, 4, 5, 3, 1, 4 }, new[] { 2, 5, 6, 1, 2, 5, 1, 4 }, null,
            Form.TernaryWithCoda, Opening.PadChord, Close.Arpeggio, "major", 2, 0, 64, 58, 23),
        new("slow_mandala", "Slow Mandala", true, 65, "major", 3, 480, 3, 2, 80, Accompaniment.Waltz, B(11, 73, 24, 45, 52, PadVoicing.Close, 60), false,
            new[] { 0, 3, 4, 0, 5, 1, 4, 0 }, new[] { 3, 0, 5, 4, 3, 0, 1, 4 }, new[] { 5, 2, 3, 4, 1, 5, 3, 4 }, null,
            Form.ThemeAndVariations, Opening.SoloMelody, Close.IntroReturn, "minor", 5, 0, 56, 56, 37),
        new("lantern_drift", "Lantern Drift", true, 64, "dorian", 4, 480, 4, 2, 92, Accompaniment.Bossa, B(65, 73, 4, 35, 92, PadVoicing.Seventh, 53), true,
            new[] { 0, 3, 1, 6, 0, 3, 6, 0 }, new[] { 2, 3, 6, 0, 2, 3, 1, 3 }, new[] { 3, 4, 2, 1, 3, 4, 6, 4 }, null,
            Form.Aaba, Opening.BassAndDrums, Close.Fade, "minor", 0, 1, 44, 60, 41),
        new("mirror_lake", "Mirror Lake", false, 60, "major", 4, 480, 4, 2, 66, Accompaniment.Chorale, B(0, 42, 48, 43, 94, PadVoicing.Fifths, 41), false,
            new[] { 0, 2, 5, 4, 3, 0, 4, 0 }, new[] { 5, 2, 3, 0, 5, 1, 3, 4 }, new[] { 3, 4, 5, 2, 1, 4, 0, 4 }, new[] { 1, 4, 0, 5, 3, 4, 2, 0 },
            Form.ThroughComposed, Opening.Pedal, Close.HeldChord, "dorian", 5, -1, 60, 54, 53),
        new("opal_rain", "Opal Rain", false, 67, "mixolydian", 5, 480, 5, 2, 100, Accompaniment.Ostinato, B(75, 8, 12, 33, 91, PadVoicing.Close, 64), true,
            new[] { 0, 6, 3, 6, 0, 6, 3, 0 }, new[] { 3, 5, 6, 0, 3, 5, 1, 6 }, new[] { 5, 3, 4, 1, 5, 6, 4, 0 }, null,
            Form.Rondo, Opening.BassAndDrums, Close.Fade, "dorian", 0, 1, 52, 64, 67),
        new("velvet_orbit", "Velvet Orbit", false, 70, "major", 4, 480, 4, 2, 62, Accompaniment.Travis, B(69, 71, 25, 32, 49, PadVoicing.Seventh, 46, 60), false,
            new[] { 0, 3, 0, 4, 5, 3, 4, 0 }, new[] { 3, 4, 5, 2, 3, 4, 1, 4 }, new[] { 5, 1, 4, 0, 2, 5, 1, 4 }, null,
            Form.Arch, Opening.PadChord, Close.SoloMelody, "mixolydian", 0, 0, 58, 54, 71),
        new("crystal_bloom", "Crystal Bloom", false, 69, "minor", 4, 480, 4, 2, 88, Accompaniment.Arpeggio, B(71, 8, 5, 43, 50, PadVoicing.Fifths, 57), false,
            new[] { 0, 5, 3, 4, 0, 5, 4, 0 }, new[] { 2, 6, 5, 3, 2, 6, 3, 4 }, new[] { 3, 6, 2, 5, 3, 4, 0, 4 }, null,
            Form.TernaryWithCoda, Opening.SoloMelody, Close.Picardy, "major", 5, 0, 62, 66, 83),
    };
}
