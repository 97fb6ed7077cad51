using System.Buffers.Binary;

namespace Vesk;

/// <summary>
/// The socket message frame: u16 size (payload length + 2), u16 message id, payload; little-endian.
/// </summary>
internal static class MessageFrame
{
    public const int HeadLength = 4;
    public const int MinSize = 2;
    public const int MaxSize = ushort.MaxValue;
    public const int MaxPayload = MaxSize - 2;

    /// <summary>The frame for a message, or null when the payload is missing or longer than <see cref="MaxPayload"/>.</summary>
    public static byte[]? Pack(uint msgId, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload) return null;
        var frame = new byte[HeadLength + payload.Length];
        Write(frame, msgId, payload);
        return frame;
    }

    /// <summary>Writes the frame into <paramref name="target"/> (at least <see cref="HeadLength"/> + payload bytes) and returns its length.</summary>
    public static int Write(Span<byte> target, uint msgId, ReadOnlySpan<byte> payload)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(target, (ushort)(payload.Length + 2));
        BinaryPrimitives.WriteUInt16LittleEndian(target[2..], (ushort)msgId);
        payload.CopyTo(target[HeadLength..]);
        return HeadLength + payload.Length;
    }
}

/// <summary>
/// Cuts a byte stream into frames, whatever the reads look like: a frame split across many reads
/// comes out once, whole; several frames in one read come out one after another.
/// </summary>
internal sealed class FrameDecoder
{
    private readonly byte[] _head = new byte[MessageFrame.HeadLength];
    private int _headFill;
    private byte[]? _payload;
    private int _payloadFill;
    private ushort _id;

    /// <summary>Accept a size field of 0 as an empty frame (the older client does).</summary>
    public bool AcceptZeroSize { get; init; }

    /// <summary>Set once a protocol error was found; the stream cannot be read further.</summary>
    public string? Fault { get; private set; }

    /// <summary>True while a frame has begun but not ended.</summary>
    public bool InsideFrame => _headFill > 0 || _payload != null;

    public void Reset()
    {
        _headFill = 0;
        _payload = null;
        _payloadFill = 0;
        Fault = null;
    }

    /// <summary>Feeds bytes; calls <paramref name="onFrame"/> per complete frame. False on a protocol error (see <see cref="Fault"/>).</summary>
    public bool Feed(ReadOnlySpan<byte> data, Action<ushort, byte[]> onFrame)
    {
        if (Fault != null) return false;
        while (data.Length > 0)
        {
            if (_payload == null)
            {
                int take = Math.Min(MessageFrame.HeadLength - _headFill, data.Length);
                data[..take].CopyTo(_head.AsSpan(_headFill));
                _headFill += take;
                data = data[take..];
                if (_headFill < MessageFrame.HeadLength) return true;

                int size = BinaryPrimitives.ReadUInt16LittleEndian(_head);
                _id = BinaryPrimitives.ReadUInt16LittleEndian(_head.AsSpan(2));
                _headFill = 0;
                if (size == 0 && AcceptZeroSize) size = MessageFrame.MinSize;
                if (size < MessageFrame.MinSize)
                {
                    Fault = $"bad frame size {size} (message id {_id})";
                    return false;
                }
                _payload = size == MessageFrame.MinSize ? Array.Empty<byte>() : new byte[size - 2];
                _payloadFill = 0;
            }

            int need = _payload.Length - _payloadFill;
            int n = Math.Min(need, data.Length);
            data[..n].CopyTo(_payload.AsSpan(_payloadFill));
            _payloadFill += n;
            data = data[n..];
            if (_payloadFill < _payload.Length) return true;

            var done = _payload;
            _payload = null;
            onFrame(_id, done);
        }
        return true;
    }
}
