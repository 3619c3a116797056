using SongMaker;

namespace Engine.Tests.Audio;

/// <summary>The shipped songs' plans, checked from their scores: what a listener would hear over an hour.</summary>
public sealed class SongPlanTests
{
    static readonly Dictionary<string, Score> Scores = SongBook.Songs.ToDictionary(s => s.Id, Composer.Compose);

    public static TheoryData<string> Ids() => new(SongBook.Songs.Select(s => s.Id));

    [Fact]
    public void No_two_songs_share_a_plan_and_no_form_serves_more_than_two()
    {
        var songs = SongBook.Songs;
        Assert.All(songs.GroupBy(s => s.Form), g => Assert.True(g.Count() <= 2, $"{g.Key} serves {g.Count()} songs"));
        Assert.Equal(songs.Length, songs.Select(s => (s.Form, s.Opening, s.Close)).Distinct().Count());
        // The pad is each song's own: instrument, and voicing with register.
        Assert.Equal(songs.Length, songs.Select(s => s.Band.Pad).Distinct().Count());
        Assert.Equal(songs.Length, songs.Select(s => (s.Band.Voicing, s.Band.PadFloor)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_song_has_three_themes_a_development_and_at_most_one_literal_return(string id)
    {
        var sections = Scores[id].Sections;
        var fresh = sections.Where(m => m.Returns == "" && m.Name.Length == 1).ToList();
        Assert.True(fresh.Count >= 3, $"{id}: {fresh.Count} themes");
        Assert.All(fresh, m => Assert.True(m.Bars >= 8));
        Assert.Equal(fresh.Count, fresh.Select(m => m.Name).Distinct().Count());
        Assert.Contains(sections, m => m.Name == "development");
        Assert.True(sections.Count(m => m.Returns.StartsWith("recapitulation", StringComparison.Ordinal)) <= 1);
        // A variation names a theme heard before it.
        foreach (var v in sections.Where(m => m.Returns.StartsWith("variation", StringComparison.Ordinal)))
            Assert.Contains(sections.TakeWhile(m => m != v), m => m.Name == v.Returns[^1..]);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_key_change_is_prepared_by_the_new_keys_dominant_in_the_bar_before(string id)
    {
        var recipe = SongBook.Songs.Single(s => s.Id == id);
        var score = Scores[id];
        int previous = 0;
        foreach (var m in score.Sections)
        {
            if (m.Key != previous)
            {
                int bar = m.StartBar - 1;
                var bass = score.Notes.Where(n => n.Channel == 3 && n.Tick >= bar * score.BarTicks && n.Tick < (bar + 1) * score.BarTicks).ToList();
                Assert.NotEmpty(bass);
                int dominant = (recipe.Tonic + m.Key + 7) % 12;
                Assert.Equal(dominant, bass.OrderBy(n => n.Tick).First().Pitch % 12);
            }
            previous = m.Key;
        }
        // The close is in the home key, so a song that leaves it comes back prepared the same way.
        Assert.Equal(0, score.Sections[^1].Key);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Percussion_never_runs_unchanged_for_more_than_eight_bars(string id)
    {
        var score = Scores[id];
        // Hits are placed to the nearest sixteenth, so the players' small timing differences do not count as a change.
        int Sixteenths(Note n) => (int)Math.Round(n.Tick / 120.0);
        int perBar = score.BarTicks / 120;
        var bars = Enumerable.Range(0, score.Bars).Select(b => string.Join(",", score.Notes
            .Where(n => n.Channel == 9 && Sixteenths(n) / perBar == b)
            .Select(n => $"{Sixteenths(n) - b * perBar}:{n.Pitch}").Order())).ToList();
        if (bars.All(b => b == "")) return;
        int run = 1;
        for (int i = 1; i < bars.Count; i++)
        {
            run = bars[i] != "" && bars[i] == bars[i - 1] ? run + 1 : 1;
            Assert.True(run <= 8, $"{id}: the same percussion bar {run} times running at bar {i + 1}");
        }
        Assert.Contains("", bars);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Sustained_voices_swell_within_phrases_and_held_notes_gain_vibrato(string id)
    {
        var score = Scores[id];
        int beat = score.BarTicks / SongBook.Songs.Single(s => s.Id == id).Beats;
        int phrase = 4 * score.BarTicks;
        var first = score.Sections.First(m => m.Name == "A");
        // The first theme's second phrase: its level is settled by then.
        int from = first.StartBar * score.BarTicks + phrase;
        var expression = score.Controls.Where(c => c.Channel == 0 && c.Number == 11 && c.Tick >= from && c.Tick < from + phrase).Select(c => c.Value).ToList();
        Assert.True(expression.Max() - expression.Min() >= 15, $"{id}: melody expression moves only {expression.Max() - expression.Min()} within a phrase");
        var accompaniment = score.Controls.Where(c => c.Channel == 2 && c.Number == 11 && c.Tick > from && c.Tick < from + phrase).Select(c => c.Value).Distinct().Count();
        Assert.Equal(1, accompaniment);
        var held = score.Notes.First(n => n.Channel == 0 && n.Tick >= from - phrase && n.Length >= beat);
        var vibrato = score.Controls.Where(c => c.Channel == 0 && c.Number == 1 && c.Tick >= held.Tick && c.Tick < held.Tick + held.Length)
            .OrderBy(c => c.Tick).Select(c => c.Value).ToList();
        Assert.Equal(0, vibrato[0]);
        Assert.True(vibrato.Max() > 20);
    }

    [Fact]
    public void The_same_score_and_file_come_out_on_every_run()
    {
        var recipe = SongBook.Songs[3];
        var a = Composer.Compose(recipe);
        var b = Composer.Compose(recipe);
        byte[] Write(Score s) => Midi.Write(s.Notes, s.Controls, s.Tempos, (recipe.Numerator, recipe.DenominatorPower), s.EndTick);
        Assert.Equal(Write(a), Write(b));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_tempo_breathes_at_phrase_ends_and_the_song_lasts_two_and_a_half_to_four_minutes(string id)
    {
        var score = Scores[id];
        var first = score.Sections.First(m => m.Name == "A");
        int phraseEnd = (first.StartBar + 4) * score.BarTicks;
        double bpm = score.Tempos[0].Bpm;
        Assert.Contains(score.Tempos, t => t.Tick < phraseEnd && t.Tick > phraseEnd - score.BarTicks && t.Bpm < bpm);
        Assert.Contains(score.Tempos, t => t.Tick == phraseEnd && t.Bpm == bpm);
        double seconds = score.SecondsAt(score.EndTick);
        Assert.InRange(seconds, 150, 240);
    }
}
