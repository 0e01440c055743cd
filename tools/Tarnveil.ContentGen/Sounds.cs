/*
 * Builds sounds as float samples from sine waves and filtered noise, and saves them as WAV files.
 * WriteAll picks the settings, Melody strings Tone calls together, and Save encodes at Rate.
 * WriteVoice makes its own samples and writes them itself, because it uses a different rate.
 * Random seeds are fixed, so a rerun gives the same samples.
 */
using Tarnveil.Engine;

namespace Tarnveil.ContentGen;

/// <summary>Short synthesised sounds: two music loops, a click, a hit and wind; and a voice for the stand-in microphone.</summary>
public static class Sounds
{
    private const int Rate = 22050;

    public static IEnumerable<string> WriteAll(string folder)
    {
        yield return Save(folder, "Sound/Bgm/Town.wav", Melody([262, 330, 392, 330, 294, 349, 440, 349], 0.35f));
        yield return Save(folder, "Sound/Bgm/Field.wav", Melody([220, 262, 330, 294, 247, 294, 349, 330], 0.45f));
        yield return Save(folder, "Sound/UI/Click.wav", Tone(1200, 0.05f, 0.5f, decay: 60));
        yield return Save(folder, "Sound/Fight/Hit.wav", Noise(0.2f, 0.7f, decay: 18));
        yield return Save(folder, "Sound/Ambient/Wind.wav", Noise(2f, 0.15f, decay: 0));
    }

    /// <summary>
    /// Eight seconds of voice-like syllables at 8 kHz (a gliding pitch with two formant-ish partials, short
    /// pauses between), spoken by the WAV microphone when the machine has none.
    /// </summary>
    public static IEnumerable<string> WriteVoice(string folder)
    {
        const int rate = 8000;
        var s = new float[rate * 8];
        var random = new Random(5);
        var at = 0;
        // Each pass moves on by at least 960 + 240 samples, so the loop ends; the inner bound cuts
        // the last syllable at the end of the buffer.
        while (at < s.Length)
        {
            // Syllables last 0.12 to 0.32 s, with a base pitch of 110 to 190 Hz and a glide
            // between -30 and 30.
            var length = (int)(rate * (0.12 + (random.NextDouble() * 0.2)));
            var pitch = 110 + (random.NextDouble() * 80);
            var glide = (random.NextDouble() - 0.5) * 60;
            for (var i = 0; i < length && at + i < s.Length; i++)
            {
                var t = i / (double)rate;
                var hz = pitch + (glide * t / (length / (double)rate));
                // Half a sine wave: silent at the start, loudest in the middle and fading out
                // again, so syllables don't click.
                var envelope = Math.Sin(Math.PI * i / length);
                var phase = 2 * Math.PI * hz * t;
                // The partials' weights add up to 0.8, which keeps samples within -1 to 1.
                s[at + i] = (float)(envelope * ((0.45 * Math.Sin(phase)) + (0.25 * Math.Sin(phase * 3.1)) + (0.1 * Math.Sin(phase * 7.3))));
            }

            // The skipped 0.03 to 0.15 s keep their initial zeros and form the pause.
            at += length + (int)(rate * (0.03 + (random.NextDouble() * 0.12)));
        }

        var path = Path.Combine(folder, "sample.wav");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, WavCodec.Encode(s, 1, rate));
        yield return path;
    }

    private static string Save(string folder, string relative, float[] samples)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavCodec.Encode(samples, 1, Rate));
        return path;
    }

    private static float[] Melody(int[] notes, float noteSeconds)
    {
        var all = new List<float>();
        foreach (var hz in notes)
        {
            // Each note starts again at phase zero and fades to about a third of its volume over
            // 0.35 s, so repeated notes are heard apart.
            all.AddRange(Tone(hz, noteSeconds, 0.3f, decay: 3));
        }

        return [.. all];
    }

    /// <summary>
    /// Decay is per second in the exponent: 60 over 0.05 s leaves exp(-3), about 5% of the volume.
    /// The sample count is cut to a whole number, so 0.05 s gives 1102.
    /// </summary>
    private static float[] Tone(double hz, float seconds, float volume, double decay)
    {
        var n = (int)(Rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            s[i] = (float)(Math.Sin(2 * Math.PI * hz * t) * volume * Math.Exp(-decay * t));
        }

        return s;
    }

    /// <summary>
    /// A decay of 0 keeps the level constant, as the wind uses; 18 over 0.2 s drops the hit to
    /// about 3%.
    /// </summary>
    private static float[] Noise(float seconds, float volume, double decay)
    {
        var random = new Random(11);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            // a one-pole low-pass keeps wind soft
            last += (((float)random.NextDouble() * 2) - 1 - last) * 0.2f;
            s[i] = (float)(last * volume * Math.Exp(-decay * i / (double)Rate));
        }

        return s;
    }
}
