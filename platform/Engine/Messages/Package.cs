/*
 * Carries the two numbers NorvoRpc writes before a body. Their presence bits matter as much as
 * their values: Dispatch takes a packet with a type as a request, and uses the offset init returns
 * to find the body.
 */
namespace NorvoType;

/// <summary>Header in front of every RPC packet body: the protocol tag of a request, and the session.</summary>
public sealed class Package : Norvo.NorvoTypeBase
{
    private long _type;
    private long _session;

    public Package() : base(2) { }

    public Package(byte[] buffer) : base(2)
    {
        init(buffer);
    }

    public long type
    {
        get => _type;
        // Zero counts as present too, so type 0 still marks a request.
        set { has_field[0] = true; _type = value; }
    }

    public long session
    {
        get => _session;
        set { has_field[1] = true; _session = value; }
    }

    public bool HasType => has_field[0];
    public bool HasSession => has_field[1];

    /// <summary>
    /// Sets the backing fields directly, because the setters would turn the presence bits on again.
    /// </summary>
    protected override void clear_fields() { _type = 0; _session = 0; }

    public override int encode(Norvo.NorvoStream stream)
    {
        serialize.open(stream);
        if (HasType) serialize.write_integer(_type, 0);
        // Session 5 alone encodes as 16, 10, 0.
        if (HasSession) serialize.write_integer(_session, 1);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            switch (tag)
            {
                case 0: type = deserialize.read_integer(); break;
                case 1: session = deserialize.read_integer(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }

    public override int Tag() => -1;
}
