namespace Engine;

/// <summary>
/// A sound held in memory as interleaved PCM samples in [-1, 1]. Clips come from WAV data (bundles,
/// built-in resources, files) or are made in code; backends upload them on first play.
/// </summary>
public sealed class AudioClip : AssetObject
{
    private readonly float[] _data;

    /// <param name="data">interleaved samples, <paramref name="channels"/> per frame</param>
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (data.Length % channels != 0) throw new ArgumentException($"{data.Length} samples do not divide into {channels} channels", nameof(data));
        Name = name ?? "";
        _data = data;
        Channels = channels;
        Frequency = frequency;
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

    /// <summary>Raised when the samples were changed, so backends upload again.</summary>
    internal int Version { get; private set; }

    /// <summary>Overwrites samples from <paramref name="offsetFrames"/> on.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        var start = (long)offsetFrames * Channels;
        if (offsetFrames < 0 || start + samples.Length > _data.Length)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), "the samples do not fit in the clip");
        samples.CopyTo(_data.AsSpan((int)start));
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
