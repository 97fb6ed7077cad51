namespace Engine;

/// <summary>
/// A sound held in memory as interleaved PCM samples in [-1, 1]. Clips come from WAV data (bundles,
/// built-in resources, files) or are made in code. The 16-bit samples devices play are made once,
/// here, on whichever thread loads the clip; playing reads them as they are.
/// </summary>
public sealed class AudioClip : AssetObject
{
    private readonly float[] _data;
    private readonly short[] _pcm;

    /// <param name="data">interleaved samples, <paramref name="channels"/> per frame</param>
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (data.Length % channels != 0) throw new ArgumentException($"{data.Length} samples do not divide into {channels} channels", nameof(data));
        Name = name ?? "";
        _data = data;
        _pcm = new short[data.Length];
        ToPcm(data, _pcm);
        Channels = channels;
        Frequency = frequency;
    }

    private static void ToPcm(ReadOnlySpan<float> from, Span<short> to)
    {
        for (int i = 0; i < from.Length; i++) to[i] = WavCodec.ToPcm16(from[i]);
    }

    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Number of sample frames.</summary>
    public int Samples => _data.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The samples themselves (shared, not copied): backends read them on upload.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>The samples as 16-bit PCM, interleaved (shared, not copied): what devices play.</summary>
    public ReadOnlySpan<short> Pcm16 => _pcm;
    internal short[] Pcm16Array => _pcm;

    /// <summary>Raised when the samples were changed.</summary>
    internal int Version { get; private set; }

    /// <summary>Overwrites samples from <paramref name="offsetFrames"/> on.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        var start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + samples.Length > _data.Length)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), "the samples do not fit in the clip");
        samples.CopyTo(_data.AsSpan((int)start));
        ToPcm(samples, _pcm.AsSpan((int)start, samples.Length));
        Version++;
    }

    public static AudioClip FromWav(byte[] wav, string name) => WavCodec.Decode(wav, name);

    /// <summary>Loads a WAV file; the clip is named after the file without its extension.</summary>
    public static AudioClip LoadWav(string path) => WavCodec.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>16-bit PCM WAV bytes of the clip.</summary>
    public byte[] ToWav() => WavCodec.Encode(this);

    public void SaveWav(string path) => File.WriteAllBytes(path, ToWav());

    internal override void OnDestroyed() => AudioSystem.ClipDestroyed(this);
}
