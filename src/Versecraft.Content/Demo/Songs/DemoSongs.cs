namespace Versecraft.Content.Demo.Songs;

/// <summary>The two songs of the demo pack, composed in code.</summary>
/// <remarks>
/// Both have a one-bar intro without drums, then a kick on every beat up to the last bar, and end on a held
/// chord. Each lyric line belongs to one melodic phrase and is replaced when the next phrase begins.
/// </remarks>
public static class DemoSongs
{
    /// <summary>120 BPM, A minor, 42.5 s: a bright synth-pop song with plucked arpeggios in the chorus.</summary>
    public static DemoSong PaperLanterns { get; } = CreatePaperLanterns();

    /// <summary>100 BPM, D major, 40.8 s: a mellow electric-piano groove with a plucked melody.</summary>
    public static DemoSong GoldenHourDrive { get; } = CreateGoldenHourDrive();

    public static IReadOnlyList<DemoSong> All { get; } = [PaperLanterns, GoldenHourDrive];

    private const int A3 = 57, B3 = 59, C4 = 60, D4 = 62, E4 = 64, F4 = 65, G4 = 67, A4 = 69, B4 = 71;
    private const int C5 = 72, Cs5 = 73, D5 = 74, E5 = 76, F5 = 77, Fs5 = 78, G5 = 79, A5 = 81, B5 = 83, C6 = 84;

    private static DemoSong CreatePaperLanterns()
    {
        const int bars = 20;
        var score = new SongScore(120, bars * 4 + 5);
        int[][] pads = [[A3, C4, E4, A4], [F4 - 12, A3, C4, F4], [G4 - 12, C4, E4, G4], [G4 - 12, B3, D4, G4]];
        int[] roots = [45, 41, 48, 43];
        int[] verse = [0, 1, 2, 3, 0, 1, 2, 3];
        int[] chorus = [1, 2, 3, 0, 1, 2, 3, 0];
        for (int bar = 0; bar < bars; bar++)
        {
            double b = bar * 4;
            int chord = bar switch
            {
                < 2 => bar % 2 == 0 ? 0 : 1,
                < 10 => verse[bar - 2],
                < 18 => chorus[bar - 10],
                _ => bar % 2 == 0 ? 0 : 1,
            };
            bool isChorus = bar is >= 10 and < 18;
            score.Chord(Instrument.Pad, b, 4, pads[chord], isChorus ? 1.1f : 0.9f);
            if (bar >= 1)
            {
                for (int beat = 0; beat < 4; beat++)
                {
                    score.Add(Instrument.Kick, b + beat);
                    score.Add(isChorus ? Instrument.OpenHat : Instrument.Hat, b + beat + 0.5, velocity: isChorus ? 0.55f : 1f, pan: 0.2f);
                    if (isChorus)
                    {
                        score.Add(Instrument.Hat, b + beat + 0.25, velocity: 0.35f, pan: -0.3f);
                        score.Add(Instrument.Hat, b + beat + 0.75, velocity: 0.35f, pan: -0.3f);
                    }
                }
            }

            if (bar >= 2 && bar < 18)
            {
                score.Add(Instrument.Snare, b + 1, velocity: 0.9f);
                score.Add(Instrument.Snare, b + 3, velocity: 0.9f);
                if (isChorus)
                {
                    score.Add(Instrument.Clap, b + 1, velocity: 0.7f);
                    score.Add(Instrument.Clap, b + 3, velocity: 0.7f);
                }

                for (int eighth = 0; eighth < 8; eighth++)
                {
                    int midi = roots[chord] + (isChorus && eighth % 4 == 3 ? 12 : 0);
                    score.Add(Instrument.Bass, b + eighth * 0.5, 0.4, midi, eighth % 2 == 0 ? 1f : 0.8f);
                }
            }

            // Rising arpeggio of the chord, eighths in the intro and outro, sixteenths in the chorus.
            if (bar < 2 || bar >= 18 || isChorus)
            {
                double step = isChorus ? 0.25 : 0.5;
                int[] tones = pads[chord];
                int count = (int)(4 / step);
                for (int i = 0; i < count; i++)
                {
                    int midi = tones[1 + i % 3] + 12;
                    score.Add(Instrument.Pluck, b + i * step, midi: midi, velocity: isChorus ? 0.55f : 0.8f, pan: i % 2 == 0 ? -0.35f : 0.35f);
                }
            }
        }

        // Verse, two bars per phrase.
        score.Phrase(Instrument.Lead, 8, 1f, (0, 1, E5), (1, 0.5, D5), (1.5, 0.5, C5), (2, 1, D5), (3, 1, E5), (4, 1.5, C5), (5.5, 0.5, A4), (6, 1.5, C5));
        score.Phrase(Instrument.Lead, 16, 1f, (0, 1, G4), (1, 1, C5), (2, 1.5, E5), (3.5, 0.5, D5), (4, 1, D5), (5, 1, B4), (6, 1.5, G4));
        score.Phrase(Instrument.Lead, 24, 1f, (0, 1, E5), (1, 1, G5), (2, 0.5, E5), (2.5, 0.5, D5), (3, 1, C5), (4, 1, A4), (5, 1, C5), (6, 1, F5), (7, 0.5, E5));
        score.Phrase(Instrument.Lead, 32, 1f, (0, 1.5, E5), (1.5, 0.5, D5), (2, 1, C5), (3, 1, G4), (4, 1, B4), (5, 1, D5), (6, 1.5, D5));
        // Chorus.
        score.Phrase(Instrument.Lead, 40, 1.1f, (0, 1, A5), (1, 0.5, G5), (1.5, 0.5, F5), (2, 1, G5), (3, 1, A5), (4, 1.5, G5), (5.5, 0.5, E5), (6, 1.5, C5));
        score.Phrase(Instrument.Lead, 48, 1.1f, (0, 1, D5), (1, 0.5, E5), (1.5, 0.5, G5), (2, 1, G5), (3, 1, E5), (4, 1, E5), (5, 0.5, D5), (5.5, 0.5, C5), (6, 1.5, A4));
        score.Phrase(Instrument.Lead, 56, 1.1f, (0, 1, A5), (1, 0.5, G5), (1.5, 0.5, F5), (2, 1, G5), (3, 1, C6), (4, 1.5, G5), (5.5, 0.5, E5), (6, 1.5, G5));
        score.Phrase(Instrument.Lead, 64, 1.1f, (0, 1, G5), (1, 1, A5), (2, 0.5, G5), (2.5, 0.5, E5), (3, 1, D5), (4, 3.5, E5));
        // Outro: the hook once more, softly.
        score.Phrase(Instrument.Lead, 72, 0.7f, (0, 1, A5), (1, 0.5, G5), (1.5, 0.5, F5), (2, 1, G5), (3, 1, A5), (4, 3, E5));
        // Final chord, left to ring.
        score.Chord(Instrument.Pad, 80, 2, pads[0], 1f);
        score.Add(Instrument.Bass, 80, 1.5, roots[0], 0.8f);
        foreach (int midi in pads[0])
        {
            score.Add(Instrument.Pluck, 80, midi: midi + 12, velocity: 0.6f);
        }

        return new DemoSong("paper-lanterns", "Paper Lanterns", "Mira Vale", score,
        [
            ("Paper Lanterns", 2),
            ("Paper lanterns on the water", 4),
            ("carry every word we kept", 6),
            ("little fires in the evening", 8),
            ("drifting where the river slept", 10),
            ("Let them rise, let them wander", 12),
            ("over rooftops, into blue", 14),
            ("every light we send up higher", 16),
            ("finds its way back home to you", 18),
            ("let them rise…", 20),
        ],
        [
            ("Paper Lanterns 🏮", 2),
            ("पानी पर काग़ज़ की लालटेनें", 4),
            ("हर शब्द जो हमने सँजोया", 6),
            ("தண்ணீரில் காகித விளக்குகள்", 8),
            ("நாம் காத்த ஒவ்வொரு சொல்லும்", 10),
            ("فوانيس ورقية على الماء", 12),
            ("دعها ترتفع — let them rise", 14),
            ("โคมกระดาษลอยขึ้นสู่ฟ้าไกลแสนไกล", 16),
            ("水面に浮かぶ紙灯籠、空へ", 18),
            ("let them rise 🏮✨👨‍👩‍👧🇮🇳👍🏽", 20),
        ]);
    }

    private static DemoSong CreateGoldenHourDrive()
    {
        const int bars = 16;
        var score = new SongScore(100, bars * 4 + 4);
        int[][] keys = [[D4, Fs5 - 12, A4], [B3, D4, Fs5 - 12], [B3, D4, G4], [Cs5 - 12, E4, A4]];
        int[] roots = [38, 47, 43, 45];
        int[] verse = [0, 1, 2, 3, 0, 1, 2, 3];
        int[] chorus = [2, 3, 1, 3];
        for (int bar = 0; bar < bars; bar++)
        {
            double b = bar * 4;
            int chord = bar switch
            {
                < 2 => 0,
                < 10 => verse[bar - 2],
                < 14 => chorus[bar - 10],
                14 => 2,
                _ => 0,
            };
            bool isChorus = bar is >= 10 and < 14;
            int[] tones = keys[chord];
            score.Chord(Instrument.Keys, b, 1.25, tones, 1f);
            score.Chord(Instrument.Keys, b + 1.5, 0.5, tones, 0.7f);
            score.Chord(Instrument.Keys, b + 2.5, 1.4, tones, 0.85f);
            if (isChorus || bar < 2 || bar >= 14)
            {
                score.Chord(Instrument.Pad, b, 4, tones.Select(t => t + 12), 0.7f);
            }

            if (bar >= 1)
            {
                for (int sixteenth = 0; sixteenth < 16; sixteenth++)
                {
                    float velocity = sixteenth % 4 == 2 ? 0.9f : 0.35f;
                    score.Add(Instrument.Hat, b + sixteenth * 0.25, velocity: velocity, pan: 0.3f);
                }

                for (int beat = 0; beat < 4; beat++)
                {
                    score.Add(Instrument.Kick, b + beat);
                }
            }

            if (bar >= 2 && bar < 14)
            {
                score.Add(Instrument.Clap, b + 1, velocity: 0.85f);
                score.Add(Instrument.Clap, b + 3, velocity: 0.85f);
                if (isChorus)
                {
                    score.Add(Instrument.OpenHat, b + 3.5, velocity: 0.5f, pan: -0.2f);
                }

                int root = roots[chord];
                score.Add(Instrument.Bass, b, 1.2, root);
                score.Add(Instrument.Bass, b + 1.5, 0.4, root, 0.8f);
                score.Add(Instrument.Bass, b + 2, 0.4, root + 12, 0.75f);
                score.Add(Instrument.Bass, b + 2.5, 0.9, root + 7, 0.85f);
                score.Add(Instrument.Bass, b + 3.5, 0.4, root, 0.8f);
            }
        }

        // The melody is plucked, doubled softly by the flute voice.
        void Melody(double start, float velocity, params (double At, double Beats, int Midi)[] notes)
        {
            score.Phrase(Instrument.Lead, start, velocity * 0.55f, notes);
            foreach (var (at, _, midi) in notes)
            {
                score.Add(Instrument.Pluck, start + at, midi: midi, velocity: velocity);
            }
        }

        Melody(8, 1f, (0, 1, Fs5), (1, 0.5, E5), (1.5, 1.5, D5), (3, 1, A4), (4, 1, B4), (5, 1, D5), (6, 1, Fs5), (7, 1, E5));
        Melody(16, 1f, (0, 1, D5), (1, 1, B4), (2, 1, D5), (3, 1, G5), (4, 1.5, Fs5), (5.5, 0.5, E5), (6, 2, Cs5));
        Melody(24, 1f, (0, 1, Fs5), (1, 1, A5), (2, 0.5, Fs5), (2.5, 0.5, E5), (3, 1, D5), (4, 1, B4), (5, 1, D5), (6, 1.5, Fs5));
        Melody(32, 1f, (0, 1, G5), (1, 0.5, Fs5), (1.5, 1.5, E5), (3, 1, D5), (4, 2, E5), (6, 2, A4));
        Melody(40, 1.15f, (0, 0.5, D5), (0.5, 0.5, E5), (1, 1.5, G5), (2.5, 1.5, A5));
        Melody(44, 1.15f, (0, 1, A5), (1, 0.5, G5), (1.5, 0.5, Fs5), (2, 2, E5));
        Melody(48, 1.15f, (0, 0.5, D5), (0.5, 0.5, E5), (1, 1.5, Fs5), (2.5, 1.5, B5));
        Melody(52, 1.15f, (0, 1.5, A5), (1.5, 0.5, G5), (2, 0.5, Fs5), (2.5, 1.5, E5));
        Melody(56, 0.7f, (0, 1, A5), (1, 0.5, G5), (1.5, 0.5, Fs5), (2, 2, E5), (4, 4, D5));
        score.Chord(Instrument.Keys, 64, 2.5, keys[0], 1f);
        score.Chord(Instrument.Pad, 64, 2, keys[0].Select(t => t + 12), 0.7f);
        score.Add(Instrument.Bass, 64, 1.5, roots[0], 0.8f);

        return new DemoSong("golden-hour-drive", "Golden Hour Drive", "The Lantern Club", score,
        [
            ("Golden Hour Drive", 2),
            ("Windows down on the coastal road", 4),
            ("sunlight pouring through the trees", 6),
            ("every mile a little lighter", 8),
            ("singing with the evening breeze", 10),
            ("Hold this moment", 11),
            ("let it glow", 12),
            ("golden hour", 13),
            ("take it slow", 14),
            ("take it slow…", 16),
        ]);
    }
}
