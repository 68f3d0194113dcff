namespace Pellmark;

/// <summary>The game's three music loops, written out as songs for the synthesiser.</summary>
public static class GameMusic
{
    /// <summary>The garage: calm, in C major, a flute over soft chords and a light beat (16 bars at 92 bpm, about 42 s).</summary>
    public static Song Menu() => new()
    {
        name = "menu_music",
        bpm = 92f,
        chords = new[] { "C", "Am", "F", "G", "C", "Am", "Dm", "G", "F", "G", "Em", "Am", "F", "G", "C", "G" },
        melody =
            "E5:2 G5:2 C6:3 B5 | A5:4 G5:2 E5:2 | F5:2 A5:2 C6:2 A5:2 | G5:6 -:2 | " +
            "E5:2 G5:2 C6:2 D6:2 | E6:4 D6:2 C6:2 | D6:2 C6:2 A5:2 F5:2 | G5:4 B5:2 D6:2 | " +
            "C6:3 A5 F5:4 | D6:3 B5 G5:4 | E5:2 G5:2 B5:2 E6:2 | C6:6 -:2 | " +
            "A5:2 C6:2 F6:2 E6:2 | D6:2 B5:2 G5:2 D6:2 | C6:4 G5:2 E5:2 | D5:4 -:4",
        lead = LeadVoice.Flute,
        bass = "R:3 R 5:2 8:2",
        chordVoice = ChordVoice.Pad,
        beats = new[] { "k.....h.r...k.h.", "k.....h.r..kk.h." },
        fill = "k.....h.r.r.m.t.",
        fillEvery = 8,
        leadGain = 0.24f,
        bassGain = 0.26f,
        chordGain = 0.07f,
        drumGain = 0.3f,
        loudness = 0.14f,
    };

    /// <summary>Play, first track: bouncy and bright in A minor (16 bars at 126 bpm, about 30.5 s).</summary>
    public static Song Game1() => new()
    {
        name = "game_music1",
        bpm = 126f,
        chords = new[] { "Am", "F", "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "Am", "F", "G", "E", "E" },
        melody =
            "A4:2 C5:2 E5:2 A5:2 | G5:2 F5:2 E5:2 C5:2 | G5:3 E5 C5:2 E5:2 | D5:4 B4:2 D5:2 | " +
            "A4:2 C5:2 E5:2 A5:2 | C6:2 A5:2 F5:2 A5:2 | G5:2 E5:2 C5:2 E5:2 | D5:6 -:2 | " +
            "F5 G5 A5:2 C6:2 A5:2 | G5 A5 B5:2 D6:2 B5:2 | C6:3 B5 A5:2 E5:2 | A5:6 -:2 | " +
            "A5:2 F5:2 C6:2 A5:2 | B5:2 G5:2 D6:2 B5:2 | G#5:2 B5:2 E6:2 D6:2 | B5:2 G#5:2 E5:2 -:2",
        lead = LeadVoice.Pulse,
        bass = "R R R R 8 R 5 R",
        chordVoice = ChordVoice.Arpeggio,
        beats = new[] { "k.h.s.h.k.k.s.h.", "k.h.s.h.k.hks.ho" },
        fill = "k.h.s.h.s.ssm.t.",
        fillEvery = 4,
        leadGain = 0.25f,
        bassGain = 0.3f,
        chordGain = 0.08f,
        drumGain = 0.38f,
    };

    /// <summary>Play, second track: four on the floor in D minor, saws over stabs (20 bars at 140 bpm, about 34 s).</summary>
    public static Song Game2() => new()
    {
        name = "game_music2",
        bpm = 140f,
        chords = new[] { "Dm", "Bb", "C", "Am", "Dm", "Bb", "C", "A", "Gm", "Bb", "Dm", "C", "Gm", "Bb", "C", "C", "Bb", "C", "A", "A" },
        melody =
            "D5:2 F5:2 A5:3 G5 | F5:2 D5:2 Bb4:2 D5:2 | E5:2 G5:2 C6:2 G5:2 | A5:4 E5:2 C5:2 | " +
            "D5:2 F5:2 A5:2 D6:2 | C6:2 Bb5:2 F5:2 D5:2 | E5:2 G5:2 E5:2 C5:2 | C#5:4 E5:2 A5:2 | " +
            "Bb5:3 A5 G5:2 D5:2 | F5:2 D5:2 Bb4:4 | A5:3 G5 F5:2 D5:2 | E5:2 G5:2 C6:4 | " +
            "D6:3 C6 Bb5:2 G5:2 | F5:2 Bb5:2 D6:4 | E6:2 D6:2 C6:2 G5:2 | E5:4 -:4 | " +
            "D6 C6 Bb5:2 F5:2 D5:2 | E5 F5 G5:2 C6:2 E6:2 | C#6:4 A5:2 E5:2 | A5:2 G5:2 E5:2 C#5:2",
        lead = LeadVoice.Saws,
        bass = "R 8 R 8 R 8 5 8",
        chordVoice = ChordVoice.Stabs,
        beats = new[] { "k.h.x.h.k.h.x.hh", "k.h.x.h.k.h.x.ho" },
        fill = "k.h.x.h.k.s.x.ss",
        fillEvery = 4,
        leadGain = 0.4f,
        bassGain = 0.28f,
        chordGain = 0.09f,
        drumGain = 0.34f,
    };
}
