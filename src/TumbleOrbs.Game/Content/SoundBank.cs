using TumbleOrbs.Platform.Sound;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// The game's sound effects, synthesised once at start-up from sines, sweeps and filtered noise (22050 Hz mono, no
/// asset files). Short, soft-edged clips: every one starts and ends at zero so overlapping plays never click.
/// </summary>
public static class SoundBank
{
    public const int sampleRate = 22050;

    public static SoundClip ButtonClick() => Tone("button-click", 1700, 1150, 0.035f, 0.5f, harmonic: 0.15f);

    /// <summary>Two rising bell notes: money arrived.</summary>
    public static SoundClip GoldAdd() => Join("gold-add",
        Samples(988, 988, 0.08f, 0.45f, harmonic: 0.3f, decay: 30),
        Samples(1319, 1319, 0.18f, 0.45f, harmonic: 0.3f, decay: 16));

    public static SoundClip GoldNo() => Tone("gold-no", 220, 170, 0.18f, 0.4f, harmonic: 0.35f, third: true, decay: 10);

    public static SoundClip BallPassed() => Tone("ball-passed", 720, 520, 0.05f, 0.35f, decay: 50);

    public static SoundClip BallDestroy() => Tone("ball-destroy", 420, 110, 0.09f, 0.45f, noise: 0.2f, decay: 30);

    /// <summary>A small rising blip: a ball split.</summary>
    public static SoundClip BallBomb() => Tone("ball-split", 520, 900, 0.06f, 0.35f, harmonic: 0.1f, decay: 35);

    /// <summary>A short rising whoosh and a bright two-note pop: two guns became one of the next level.</summary>
    public static SoundClip Merge() => Join("merge",
        Samples(320, 900, 0.09f, 0.35f, noise: 0.3f, decay: 8),
        Samples(1047, 1047, 0.05f, 0.45f, harmonic: 0.25f, decay: 25),
        Samples(1568, 1568, 0.2f, 0.45f, harmonic: 0.3f, decay: 14));

    /// <summary>A soft low knock and a chime: a gun landed in its slot (bought or given).</summary>
    public static SoundClip GunArrived() => Join("gun-arrived",
        Samples(190, 120, 0.05f, 0.5f, harmonic: 0.3f, decay: 30),
        Samples(1175, 1175, 0.15f, 0.35f, harmonic: 0.2f, decay: 18));

    /// <summary>A latch's click and three rising notes: a locked slot opened.</summary>
    public static SoundClip SlotOpen() => Join("slot-open",
        Samples(2400, 1700, 0.02f, 0.3f, noise: 0.4f, decay: 60),
        Samples(784, 784, 0.06f, 0.4f, harmonic: 0.25f, decay: 20),
        Samples(988, 988, 0.06f, 0.4f, harmonic: 0.25f, decay: 20),
        Samples(1319, 1319, 0.2f, 0.4f, harmonic: 0.25f, decay: 12));

    /// <summary>A small coin's clink, two quick high partials: a ball sold at the door.</summary>
    public static SoundClip SaleCoin() => Join("sale-coin",
        Samples(2093, 2093, 0.035f, 0.35f, harmonic: 0.2f, decay: 40),
        Samples(2794, 2794, 0.1f, 0.35f, harmonic: 0.15f, decay: 30));

    /// <summary>A rising whistle and a crackling burst: the next map.</summary>
    public static SoundClip Fireworks()
    {
        var whistle = Samples(600, 1500, 0.35f, 0.3f, decay: 2);
        var burst = Samples(180, 60, 0.6f, 0.5f, noise: 0.85f, decay: 6, crackle: true);
        return Join("fireworks", whistle, burst);
    }

    private static SoundClip Tone(string name, float f0, float f1, float seconds, float amp,
        float harmonic = 0, bool third = false, float noise = 0, float decay = 20) =>
        new(name, Samples(f0, f1, seconds, amp, harmonic, third, noise, decay), sampleRate);

    private static SoundClip Join(string name, params float[][] parts) => new(name, parts.SelectMany(p => p).ToArray(), sampleRate);

    /// <summary>
    /// A tone sweeping from <paramref name="f0"/> to <paramref name="f1"/> Hz (exponentially), with a 4 ms attack, an
    /// exponential decay of rate <paramref name="decay"/> per second and a 6 ms fade at the end.
    /// </summary>
    private static float[] Samples(float f0, float f1, float seconds, float amp,
        float harmonic = 0, bool third = false, float noise = 0, float decay = 20, bool crackle = false)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        var phase = 0.0;
        var rng = new Random(n + (int)f0);
        var low = 0f;
        var attack = 0.004f * sampleRate;
        var release = 0.006f * sampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var k = i / (float)n;
            var f = f0 * MathF.Pow(f1 / f0, k);
            phase += 2 * Math.PI * f / sampleRate;
            var s = MathF.Sin((float)phase);
            if (harmonic > 0)
            {
                s += harmonic * MathF.Sin((float)(phase * (third ? 3 : 2)));
            }
            if (noise > 0)
            {
                var white = (float)(rng.NextDouble() * 2 - 1);
                low += 0.25f * (white - low);
                var grain = crackle ? (rng.NextDouble() < 0.02 ? 3f : 0.3f) : 1f;
                s = s * (1 - noise) + low * noise * 2.5f * grain;
            }
            var env = MathF.Exp(-decay * t);
            env *= Math.Min(1, i / attack) * Math.Min(1, (n - 1 - i) / release);
            data[i] = Math.Clamp(s * env * amp, -1, 1);
        }
        return data;
    }
}
