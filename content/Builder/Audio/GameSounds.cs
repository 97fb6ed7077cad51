using Builder.Bundles;
using Engine;

namespace Builder.Audio;

/// <summary>
/// The game's sounds, synthesized here: a music loop and a few short effects, plus the effect
/// template "soundEffect" (one object with an audio source) that the sound manager pools. All go
/// into the bundle "Audio", each mapped under the raw path "Audio" and its own name.
/// </summary>
public static class GameSounds
{
    public const string Bundle = "audio.qo";
    public const string RawPath = "Audio";
    public const string EffectTemplate = "soundEffect";
    public const string Music = "bgm_main";
    public const string Click = "click";
    public const string Pop = "pop";
    public const string Spray = "spray";
    public const string Success = "success";
    public const int Rate = 22050;
    private const string Dir = "Assets/BundleEditing/Audio/";

    /// <summary>Every clip by name, made fresh.</summary>
    public static IReadOnlyList<AudioClip> Clips() => new[] { MusicLoop(), ClickClip(), PopClip(), SprayClip(), SuccessClip() };

    public static void AddTo(BundleSet set)
    {
        foreach (var clip in Clips())
            set.Add(Bundle, Dir + clip.Name + ".wav", clip, RawPath, clip.Name);
        set.Add(Bundle, Dir + EffectTemplate + ".template.json", EffectTemplateAsset(), RawPath, EffectTemplate);
    }

    /// <summary>One object "soundEffect" with an audio source that plays nothing until told.</summary>
    public static Template EffectTemplateAsset()
    {
        var go = new SceneObject(EffectTemplate);
        try
        {
            go.AddComponent<AudioSource>();
            return new Template(SceneSerializer.Capture(new[] { go }, EffectTemplate), EffectTemplate);
        }
        finally { EngineObject.DestroyImmediate(go); }
    }

    /// <summary>
    /// Eight bars of a soft four-chord progression, 2 s per chord, as plucked arpeggios over a bass
    /// note. Every note has died away by the end, so the loop joins without a click.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float beat = 0.25f;
        int[][] chords = { new[] { 60, 64, 67, 72 }, new[] { 57, 60, 64, 69 }, new[] { 53, 57, 60, 65 }, new[] { 55, 59, 62, 67 } };
        var total = chords.Length * 2 * 2f; // two rounds of 2-second chords
        var data = new float[(int)(total * Rate)];
        int step = 0;
        for (float t = 0; t < total - 0.001f; t += beat, step++)
        {
            var chord = chords[(int)(t / 2f) % chords.Length];
            var note = chord[step % 4 == 3 ? 2 : step % 4];
            Pluck(data, t, Midi(note + 12), 0.5f, 0.11f);
            if (step % 8 == 0) Pluck(data, t, Midi(chord[0] - 12), 1.9f, 0.16f);
        }
        return new AudioClip(Music, data, 1, Rate);
    }

    public static AudioClip ClickClip()
    {
        var data = new float[(int)(0.06f * Rate)];
        for (int i = 0; i < data.Length; i++)
        {
            var t = (float)i / Rate;
            data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1800 * t) * MathF.Exp(-t * 90);
        }
        return new AudioClip(Click, data, 1, Rate);
    }

    public static AudioClip PopClip()
    {
        var data = new float[(int)(0.15f * Rate)];
        float phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            var t = (float)i / Rate;
            phase += 2 * MathF.PI * (300 + 900 * t / 0.15f) / Rate; // rising pitch
            data[i] = 0.45f * MathF.Sin(phase) * MathF.Exp(-t * 25);
        }
        return new AudioClip(Pop, data, 1, Rate);
    }

    public static AudioClip SprayClip()
    {
        var data = new float[(int)(0.5f * Rate)];
        var rng = new Random(7);
        float low = 0;
        for (int i = 0; i < data.Length; i++)
        {
            var t = (float)i / Rate;
            var white = rng.NextSingle() * 2 - 1;
            low += 0.35f * (white - low); // softened hiss
            var env = MathF.Min(1, t / 0.03f) * MathF.Min(1, (0.5f - t) / 0.15f);
            data[i] = 0.3f * (white - low) * env;
        }
        return new AudioClip(Spray, data, 1, Rate);
    }

    public static AudioClip SuccessClip()
    {
        var data = new float[(int)(0.9f * Rate)];
        int[] notes = { 72, 76, 79, 84 };
        for (int n = 0; n < notes.Length; n++) Pluck(data, n * 0.1f, Midi(notes[n]), 0.6f, 0.18f);
        return new AudioClip(Success, data, 1, Rate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Adds a decaying tone with a little second harmonic, cut to silence at its end.</summary>
    private static void Pluck(float[] into, float start, float freq, float length, float gain)
    {
        int from = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && from + i < into.Length; i++)
        {
            var t = (float)i / Rate;
            var env = MathF.Min(1, t / 0.005f) * MathF.Exp(-t * 5f / length) * (1 - (float)i / n);
            var s = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t);
            into[from + i] += gain * env * s;
        }
    }
}
