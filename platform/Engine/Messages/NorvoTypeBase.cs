namespace Norvo;

/// <summary>
/// Base of schema messages: numbered optional fields with a presence bit per field. A message
/// class encodes its present fields in <see cref="encode(NorvoStream)"/> and reads them back in
/// <see cref="decode"/> from <see cref="deserialize"/>.
/// </summary>
public abstract class NorvoTypeBase
{
    protected readonly int max_field_count;
    protected readonly bool[] has_field;
    protected NorvoSerializer serialize = new();
    protected NorvoDeserializer deserialize = new();

    protected NorvoTypeBase(int max_field_count)
    {
        this.max_field_count = max_field_count;
        has_field = new bool[Math.Max(0, max_field_count)];
    }

    /// <summary>Fills the message from <paramref name="data"/> at <paramref name="offset"/>; returns the offset after it.</summary>
    public int init(byte[] data, int offset = 0) => init(data, offset, data.Length - offset);

    public int init(byte[] data, int offset, int count)
    {
        clear();
        deserialize.init(data, offset, count);
        decode();
        // Drain what decode left unread, so the offset after the message is exact.
        while (deserialize.read_tag() >= 0) deserialize.read_unknow_data();
        return deserialize.Position;
    }

    public void clear()
    {
        Array.Clear(has_field);
        clear_fields();
    }

    /// <summary>Puts the fields back to their defaults; the presence bits are already clear.</summary>
    protected virtual void clear_fields() { }

    public bool has(int tag) => tag >= 0 && tag < has_field.Length && has_field[tag];

    public abstract int encode(NorvoStream stream);
    public abstract void decode();

    /// <summary>The protocol tag of the message class; -1 when it has none.</summary>
    public virtual int Tag() => -1;

    public byte[] encode()
    {
        var s = new NorvoStream();
        encode(s);
        return s.ToArray();
    }
}
