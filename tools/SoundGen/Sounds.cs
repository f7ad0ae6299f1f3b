using static Inkfolk.Tools.SoundGen.Synth;

namespace Inkfolk.Tools.SoundGen;

/// <summary>One sound of the game: its file name, what it is for, and how it is made.</summary>
public sealed record SoundRecipe(string FileName, string Purpose, bool Loops, Func<int, Track> Render);

/// <summary>The game's sounds. Notes are MIDI numbers (60 = C4).</summary>
public static class Sounds
{
    public const int Rate = 44100;

    public static readonly IReadOnlyList<SoundRecipe> All =
    [
        new("se_click.wav", "button click: a short rounded pop", false, Click),
        new("se_success.wav", "stage cleared: a rising mallet arpeggio into a bright chord", false, Success),
        new("se_failure.wav", "stage failed: two falling reed notes, the second sagging", false, Failure),
        new("se_tick.wav", "stroke tick while drawing: a tiny soft tick", false, Tick),
        new("se_land.wav", "the crowd lands: a low padded thud", false, Land),
        new("se_coin.wav", "coin picked up: two quick bright bell notes, the second a fourth higher", false, Coin),
        new("se_star.wav", "a star fills in on the win card: a soft high chime with a shimmer", false, Star),
        new("se_platform.wav", "a moving platform sets off: a metal clunk and a short rising whirr", false, Platform),
        new("se_spring.wav", "a spring throws the body: a springy boing rising and wobbling", false, Spring),
        new("se_hinge.wav", "a hinged plank slams into its stop: a hollow wooden knock with a short creak before it", false, HingeSlam),
        new("se_gate.wav", "a button pressed and its gate opening: a click, then a rising mechanical slide", false, GateOpen),
        new("bgm_stage.wav", "stage music: 4 bars at 120 bpm in C (C Am F G), loops seamlessly", true, Music),
    ];

    private static Track Coin(int rate)
    {
        var t = new Track(0.42, rate);
        // B5 then E6: the classic pick-up leap, bell-like so it cuts through the music without being loud.
        foreach (var (at, n, g) in new[] { (0.0, 83, 0.45), (0.07, 88, 0.55) })
        {
            double f = Note(n);
            t.Add(at, 0.34, s => (Math.Sin(Tau * f * s) + 0.25 * Math.Sin(Tau * 2 * f * s)) * Pluck(s, 0.001, 0.09), g);
        }
        return t;
    }

    private static Track Star(int rate)
    {
        var t = new Track(0.75, rate);
        // G6 over C6 on a mallet, with a faint octave ping after it: each star lands as a small reward.
        foreach (var (at, n, g) in new[] { (0.0, 84, 0.4), (0.0, 91, 0.45) })
        {
            double f = Note(n);
            t.Add(at, 0.7, s => Mallet(f, s, 0.22), g);
        }
        double ping = Note(103);
        t.Add(0.06, 0.35, s => Math.Sin(Tau * ping * s) * Pluck(s, 0.002, 0.06), 0.08);
        return t;
    }

    private static Track Click(int rate)
    {
        var t = new Track(0.07, rate);
        var pop = Sweep(1500, 650, 0.012);
        t.Add(0, 0.07, s => pop(s) * Pluck(s, 0.0015, 0.014));
        // A little air on the front edge, so it reads as a press and not as a beep.
        var air = FilteredNoise(11, rate, 3000, 600);
        t.Add(0, 0.01, s => air(s) * Pluck(s, 0.0005, 0.002), 0.25);
        return t;
    }

    private static Track Success(int rate)
    {
        var t = new Track(1.25, rate);
        int[] run = [72, 76, 79]; // C5 E5 G5
        for (int i = 0; i < run.Length; i++)
        {
            double f = Note(run[i]);
            t.Add(i * 0.085, 0.5, s => Mallet(f, s, 0.16), 0.55);
        }
        // The goal chord: C6 with E6 and G5 under it, ringing out.
        foreach (var (n, g) in new[] { (84, 0.55), (88, 0.32), (79, 0.3) })
        {
            double f = Note(n);
            t.Add(0.255, 1.0, s => Mallet(f, s, 0.34), g);
        }
        // Sparkle: two soft high pings.
        foreach (var (at, n) in new[] { (0.3, 96), (0.42, 100) })
        {
            double f = Note(n);
            t.Add(at, 0.3, s => Math.Sin(Tau * f * s) * Pluck(s, 0.002, 0.05), 0.08);
        }
        return t;
    }

    private static Track Failure(int rate)
    {
        var t = new Track(0.95, rate);
        // "Oh-oh": G4 then F#4 sagging to D4, with a slow wobble and a soft attack.
        double g4 = Note(67);
        t.Add(0, 0.28, s => Reed(Tau * g4 * s) * Pluck(s, 0.015, 0.5) * Tail(s, 0.28, 0.05), 0.5);
        double from = Note(66), to = Note(62);
        t.Add(0.3, 0.62, s =>
        {
            // Frequency sags from F#4 to D4 over the note; phase is its integral plus a 5 Hz vibrato.
            double glide = 0.35;
            double phase = Tau * (to * s + (from - to) * glide * (1 - Math.Exp(-s / glide)))
                           + 0.12 * Math.Sin(Tau * 5 * s) * Math.Min(1, s / 0.15);
            return Reed(phase) * Pluck(s, 0.02, 0.45) * Tail(s, 0.62, 0.12);
        }, 0.5);
        return t;
    }

    private static Track Tick(int rate)
    {
        var t = new Track(0.04, rate);
        t.Add(0, 0.04, s => (Math.Sin(Tau * 1900 * s) + 0.3 * Math.Sin(Tau * 3800 * s)) * Pluck(s, 0.0008, 0.0065));
        return t;
    }

    private static Track Land(int rate)
    {
        var t = new Track(0.36, rate);
        var body = Sweep(130, 48, 0.05);
        t.Add(0, 0.36, s => Warm(body(s) * Pluck(s, 0.002, 0.085), 1.6));
        // The soft impact: dull noise, low-passed, a few milliseconds long.
        var thump = FilteredNoise(23, rate, 500);
        t.Add(0, 0.06, s => thump(s) * Pluck(s, 0.001, 0.012), 0.9);
        return t;
    }

    private static Track Platform(int rate)
    {
        var t = new Track(0.5, rate);
        // The catch letting go: a short knock with a metallic ring over it.
        var knock = FilteredNoise(41, rate, 1800, 200);
        t.Add(0, 0.05, s => knock(s) * Pluck(s, 0.001, 0.012), 0.8);
        foreach (var (f, g) in new[] { (620.0, 0.3), (1470.0, 0.16) })
            t.Add(0, 0.25, s => Math.Sin(Tau * f * s) * Pluck(s, 0.001, 0.05), g);
        // The motor taking up the load: a buzzy tone gliding up and fading.
        t.Add(0.04, 0.45, s =>
        {
            double phase = Tau * (70 * s + 60 * s * s);
            return Reed(phase) * Pluck(s, 0.03, 0.2) * Tail(s, 0.45, 0.08);
        }, 0.35);
        return t;
    }

    private static Track Spring(int rate)
    {
        var t = new Track(0.6, rate);
        // "Boing": a tone that leaps up and wobbles as the coil rings, with a soft thump under it.
        t.Add(0, 0.6, s =>
        {
            double phase = Tau * (180 * s + 420 * 0.06 * (1 - Math.Exp(-s / 0.06)))
                           + 2.2 * Math.Sin(Tau * 11 * s) * Math.Exp(-s / 0.25);
            return Math.Sin(phase) * Pluck(s, 0.003, 0.2) * Tail(s, 0.6, 0.1);
        }, 0.7);
        var body = Sweep(110, 55, 0.04);
        t.Add(0, 0.15, s => Warm(body(s) * Pluck(s, 0.001, 0.04), 1.4), 0.5);
        return t;
    }

    private static Track HingeSlam(int rate)
    {
        var t = new Track(0.5, rate);
        // The creak of the axle as the plank comes down: a rough, slowly falling squeak.
        var creak = Sweep(520, 380, 0.08);
        t.Add(0, 0.12, s => Reed(Tau * 0.5 * creak(s) * s) * Pluck(s, 0.01, 0.05) * Tail(s, 0.12, 0.03), 0.12);
        // The slam: a hollow knock of wood, two resonances, and its dull impact.
        double knock = 0.1;
        t.Add(knock, 0.38, s => Warm((Math.Sin(Tau * 95 * s) + 0.5 * Math.Sin(Tau * 232 * s)) * Pluck(s, 0.001, 0.07), 1.4), 0.8);
        var hit = FilteredNoise(37, rate, 1400, 120);
        t.Add(knock, 0.05, s => hit(s) * Pluck(s, 0.0008, 0.01), 0.7);
        return t;
    }

    private static Track GateOpen(int rate)
    {
        var t = new Track(0.85, rate);
        // The button's click.
        var click = Sweep(2200, 900, 0.01);
        t.Add(0, 0.05, s => click(s) * Pluck(s, 0.0008, 0.01), 0.5);
        // The gate sliding: a low motor hum rising under grinding noise, easing off at the end.
        var motor = Sweep(70, 110, 0.4);
        t.Add(0.06, 0.76, s => Warm(Math.Sin(Tau * motor(s) * s) + 0.35 * Math.Sin(Tau * 3 * motor(s) * s), 1.2) * Pluck(s, 0.08, 0.9) * Tail(s, 0.76, 0.15), 0.5);
        var grind = FilteredNoise(41, rate, 900, 200);
        t.Add(0.06, 0.76, s => grind(s) * (0.6 + 0.4 * Math.Sin(Tau * 14 * s)) * Pluck(s, 0.05, 0.6) * Tail(s, 0.76, 0.15), 0.3);
        return t;
    }

    private static Track Music(int rate)
    {
        const double beat = 0.5, bar = 4 * beat;
        var t = new Track(4 * bar, rate, circular: true);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]]; // C Am F G
        int[] roots = [36, 33, 29, 31];
        // Melody: (bar, beat, MIDI note, beats long).
        (int Bar, double Beat, int Note, double Len)[] melody =
        [
            (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 84, 1), (0, 3, 79, 0.5), (0, 3.5, 76, 0.5),
            (1, 0, 81, 1), (1, 1, 79, 0.5), (1, 1.5, 76, 0.5), (1, 2, 72, 1), (1, 3, 74, 1),
            (2, 0, 77, 1), (2, 1, 81, 1), (2, 2, 84, 0.5), (2, 2.5, 81, 0.5), (2, 3, 77, 1),
            (3, 0, 79, 1), (3, 1, 71, 0.5), (3, 1.5, 74, 0.5), (3, 2, 79, 1.5),
        ];
        foreach (var m in melody)
        {
            double f = Note(m.Note), len = m.Len * beat;
            t.Add(m.Bar * bar + m.Beat * beat, len + 0.3, s => Mallet(f, s, 0.22) * Tail(s, len + 0.3, 0.08), 0.32);
        }
        for (int b = 0; b < 4; b++)
        {
            double at = b * bar;
            // Bass: root, root, fifth, octave, bouncing on the off-beats.
            double root = Note(roots[b]), fifth = Note(roots[b] + 7), octave = Note(roots[b] + 12);
            foreach (var (beatAt, f, len) in new[] { (0.0, root, 0.9), (1.5, root, 0.4), (2.0, fifth, 0.9), (3.5, octave, 0.4) })
                t.Add(at + beatAt * beat, len * beat, s => Warm((Math.Sin(Tau * f * s) + 0.3 * Math.Sin(Tau * 2 * f * s)) * Pluck(s, 0.006, 0.25), 1.3) * Tail(s, len * beat, 0.03), 0.42);
            // Chord stabs on every off-beat.
            for (int k = 0; k < 4; k++)
                foreach (int n in chords[b])
                {
                    double f = Note(n + 12);
                    t.Add(at + (k + 0.5) * beat, 0.2, s => Reed(Tau * f * s) * Pluck(s, 0.003, 0.05) * Tail(s, 0.2, 0.03), 0.06);
                }
            // Drums: kick on 1 and 3, a soft clap on 2 and 4, closed hats on the eighths.
            foreach (double k in new[] { 0.0, 2.0 })
            {
                var kick = Sweep(150, 50, 0.03);
                t.Add(at + k * beat, 0.2, s => kick(s) * Pluck(s, 0.001, 0.06) * Tail(s, 0.2, 0.02), 0.55);
            }
            foreach (double k in new[] { 1.0, 3.0 })
            {
                var clap = FilteredNoise((uint)(101 + b * 10 + (int)k), rate, 2500, 700);
                t.Add(at + k * beat, 0.15, s => clap(s) * Pluck(s, 0.001, 0.035) * Tail(s, 0.15, 0.02), 0.5);
            }
            for (int e = 0; e < 8; e++)
            {
                var hat = FilteredNoise((uint)(500 + b * 8 + e), rate, 12000, 6000);
                t.Add(at + e * beat / 2, 0.04, s => hat(s) * Pluck(s, 0.0005, 0.01) * Tail(s, 0.04, 0.01), e % 2 == 0 ? 0.16 : 0.1);
            }
        }
        return t;
    }
}
