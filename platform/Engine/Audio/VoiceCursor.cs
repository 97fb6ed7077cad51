namespace Engine;

/// <summary>
/// Where a voice is in its clip, read by the device as it plays: the device's thread pulls frames
/// with <see cref="Read"/>, the main thread reads <see cref="Position"/> and sets <see cref="Loop"/>.
/// A looping voice goes on from the clip's first frame in the same read, so the loop has no gap; a
/// voice that does not loop gives silence after the last frame and reports itself finished.
/// </summary>
public sealed class VoiceCursor
{
    private readonly short[] _pcm;
    private long _position, _played;
    private volatile bool _loop, _finished;

    public VoiceCursor(AudioClip clip, bool loop)
    {
        _pcm = clip.Pcm16Array;
        Channels = clip.Channels;
        Frequency = clip.Frequency;
        Frames = clip.Samples;
        _loop = loop;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public int Frames { get; }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool Finished => _finished;
    /// <summary>Frame within the clip the device reads next.</summary>
    public long Position => Interlocked.Read(ref _position);
    /// <summary>Frames the device has taken, loops included.</summary>
    public long Played => Interlocked.Read(ref _played);
    public double Seconds => (double)Position / Frequency;

    /// <summary>What a backend answers for <see cref="IAudioBackend.TryGetPlayback"/> from a voice's cursor (none: no voice).</summary>
    public static bool Playback(VoiceCursor? cursor, out double seconds, out bool finished)
    {
        seconds = cursor?.Seconds ?? 0;
        finished = cursor?.Finished ?? false;
        return cursor != null;
    }

    /// <summary>Fills <paramref name="into"/> (interleaved, whole frames) and returns the frames of the clip it holds.</summary>
    public int Read(Span<short> into)
    {
        int want = into.Length / Channels, done = 0;
        long pos = Interlocked.Read(ref _position);
        while (done < want && Frames > 0 && !_finished)
        {
            if (pos >= Frames)
            {
                if (!_loop) { _finished = true; break; }
                pos = 0;
            }
            int n = (int)Math.Min(want - done, Frames - pos);
            _pcm.AsSpan((int)(pos * Channels), n * Channels).CopyTo(into[(done * Channels)..]);
            done += n;
            pos += n;
            if (pos >= Frames && !_loop) _finished = true;
        }
        into[(done * Channels)..].Clear();
        Interlocked.Exchange(ref _position, pos >= Frames && _loop ? 0 : pos);
        Interlocked.Add(ref _played, done);
        return done;
    }
}
