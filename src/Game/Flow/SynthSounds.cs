using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The game's sounds, synthesised at start: short, soft-edged tones and noises that content refers to by
/// name. Samples are only rendered when a device plays a clip, so a headless run pays nothing for them.
/// </summary>
public static class SynthSounds
{
    public const string Motor = "motor";
    public const string Click = "click";
    public const string Horn = "horn";
    public const string Crash = "crash";
    public const string Bones = "bones";
    public const string Crowd = "crowd";
    public const string Coin = "coin";
    public const string Checkpoint = "checkpoint";
    public const string Music = "music";
    public const string Fail = "fail";
    public const string Complete = "complete";

    public static IReadOnlyList<string> Names { get; } = [Motor, Click, Horn, Crash, Bones, Crowd, Coin, Checkpoint, Music, Fail, Complete];

    /// <summary>Adds every sound that the registry does not have yet.</summary>
    public static void RegisterAll(AudioClipRegistry clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        Add(clips, Motor, 1.0f, MotorLoop);
        Add(clips, Click, 0.06f, t => Sine(1400, t) * Decay(t, 60) * 0.5f);
        Add(clips, Horn, 0.6f, t => (Soft(392, t) + Soft(494, t)) * 0.22f * Envelope(t, 0.02, 0.6, 0.1));
        Add(clips, Crash, 0.8f, t => ((Noise(t) * 0.5f * Decay(t, 6)) + (Sine(55 - (30 * t), t) * 0.5f * Decay(t, 8))) * 0.9f);
        Add(clips, Bones, 0.45f, t => Crack(t, 0) + Crack(t, 0.09) + Crack(t, 0.21) + Crack(t, 0.3));
        Add(clips, Crowd, 2.0f, CrowdMurmur);
        Add(clips, Coin, 0.3f, t => Sine(t < 0.07 ? 988 : 1319, t) * Decay(t < 0.07 ? t : t - 0.07, 14) * 0.4f);
        Add(clips, Checkpoint, 0.55f, t => Notes(t, [523.25, 659.25, 783.99], 0.12) * 0.4f);
        Add(clips, Music, 8.0f, MusicLoop);
        Add(clips, Fail, 0.9f, t => Notes(t, [440, 349.23, 261.63], 0.25, triangle: true) * 0.35f);
        Add(clips, Complete, 1.3f, t => Notes(t, [523.25, 659.25, 783.99, 1046.5], 0.14) * 0.4f);
    }

    private static void Add(AudioClipRegistry clips, string name, float length, Func<double, float> generator)
    {
        if (!clips.Contains(name))
        {
            clips.Register(name, length, generator);
        }
    }

    private static float Sine(double hz, double t) => (float)Math.Sin(Math.Tau * hz * t);

    private static float Triangle(double hz, double t)
    {
        double p = (hz * t) % 1.0;
        return (float)((4.0 * Math.Abs(p - 0.5)) - 1.0);
    }

    /// <summary>A mellow tone: a fundamental with a little of its second and third harmonics.</summary>
    private static float Soft(double hz, double t) => (Sine(hz, t) * 0.7f) + (Sine(2 * hz, t) * 0.2f) + (Sine(3 * hz, t) * 0.1f);

    private static float Decay(double t, double rate) => t < 0 ? 0f : (float)Math.Exp(-rate * t);

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls over <paramref name="release"/> before <paramref name="length"/>.</summary>
    private static float Envelope(double t, double attack, double length, double release)
    {
        if (t < 0 || t > length)
        {
            return 0f;
        }
        double a = Math.Min(1.0, t / attack);
        double r = Math.Min(1.0, (length - t) / release);
        return (float)Math.Min(a, r);
    }

    /// <summary>Repeatable white noise from the time alone.</summary>
    private static float Noise(double t)
    {
        long i = (long)(t * AudioClip.DefaultSampleRate);
        ulong x = (ulong)i * 0x9E3779B97F4A7C15UL;
        x ^= x >> 29;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 32;
        return (float)((x & 0xFFFFFF) / (double)0xFFFFFF * 2.0) - 1f;
    }

    private static float Crack(double t, double at)
    {
        double d = t - at;
        return d < 0 ? 0f : ((Noise(t) * 0.6f) + (Sine(180, d) * 0.4f)) * Decay(d, 45) * 0.7f;
    }

    private static float Notes(double t, double[] hz, double step, bool triangle = false)
    {
        float sum = 0f;
        for (int i = 0; i < hz.Length; i++)
        {
            double d = t - (i * step);
            if (d < 0)
            {
                continue;
            }
            bool last = i == hz.Length - 1;
            float tone = triangle ? Triangle(hz[i], d) : Soft(hz[i], d);
            sum += tone * Envelope(d, 0.01, last ? 0.6 : step * 1.6, last ? 0.3 : 0.05) * (last ? Decay(d, 2) : 1f);
        }
        return sum;
    }

    private static float MotorLoop(double t)
    {
        // Whole numbers of cycles per second, so the one-second loop joins without a click.
        float hum = (Sine(60, t) * 0.45f) + (Sine(120, t) * 0.25f) + (Sine(180, t) * 0.12f) + (Triangle(30, t) * 0.1f);
        float pulse = 0.8f + (0.2f * Sine(12, t));
        return hum * pulse * 0.5f;
    }

    private static float CrowdMurmur(double t)
    {
        float sum = 0f;
        for (int i = 0; i < 12; i++)
        {
            double hz = 160 + (i * 37);
            sum += Sine(hz, t + (i * 0.013)) * (0.5f + (0.5f * Sine(1 + (i % 3), t + (i * 0.21))));
        }
        return ((sum / 12f * 0.5f) + (Noise(t) * 0.05f)) * 0.6f;
    }

    private static readonly double[][] Chords =
    [
        [261.63, 329.63, 392.00, 523.25],
        [220.00, 261.63, 329.63, 440.00],
        [174.61, 220.00, 261.63, 349.23],
        [196.00, 246.94, 293.66, 392.00],
    ];

    /// <summary>Four chords of two seconds each, arpeggiated in eighths over a soft bass; every note ends inside the loop.</summary>
    private static float MusicLoop(double t)
    {
        int bar = Math.Min(3, (int)(t / 2.0));
        double inBar = t - (bar * 2.0);
        var chord = Chords[bar];
        int step = (int)(inBar / 0.25);
        double d = inBar - (step * 0.25);
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        float pluck = Soft(chord[pattern[step % 8]], d) * Decay(d, 9) * Envelope(d, 0.005, 0.25, 0.02) * 0.3f;
        float bass = Sine(chord[0] / 2, inBar) * Envelope(inBar, 0.05, 2.0, 0.2) * 0.2f;
        return pluck + bass;
    }
}
