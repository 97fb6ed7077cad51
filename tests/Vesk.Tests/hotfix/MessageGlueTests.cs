/*
 * Checks how message types found by name in the hot-fix domain work with the protocol code: a tag
 * table builds them from bytes, a package reader steps over fields it does not know, and NorvoRpc
 * routes packed messages by tag or by session. Table starts the fixture assembly and returns its
 * protocol dictionary. Login looks its type up in the HotfixManager domain, so a test calls Table
 * before Login.
 */
using Engine;
using Norvo;

namespace Vesk.Tests.hotfix;

public sealed class MessageGlueTests : WorldTest
{
    private static ProtocolFunctionDictionary Table()
    {
        var host = HotfixAssemblies.Start(HotfixAssemblies.Fixture);
        return host.Instantiate<ProtocolBase>("Game.GameProtocol")!.Protocol;
    }

    /// <summary>
    /// Works by reflection, because the message type is known here by name alone; the base type
    /// NorvoTypeBase gives access to encode.
    /// </summary>
    private static byte[] Login(string name)
    {
        var t = HotfixManager.Instance.Domain().GetType("Game.LoginReq")!;
        var msg = (NorvoTypeBase)Activator.CreateInstance(t)!;
        t.GetProperty("name")!.SetValue(msg, name);
        return msg.encode();
    }

    [Fact]
    public void Factories_build_hot_fix_messages_from_the_bytes()
    {
        var table = Table();
        var msg = table.GenRequest(1, Login("ann"), 0);
        Assert.Equal("Game.LoginReq", msg!.GetType().FullName);
        Assert.Equal("ann", msg.GetType().GetProperty("name")!.GetValue(msg));
        Assert.True(table.HasResponse(1));
    }

    [Fact]
    public void Request_only_tag_has_no_response_and_a_new_tag_gets_an_empty_entry()
    {
        var table = Table();
        Assert.False(table.HasResponse(2));
        Assert.Null(table.GenResponse(2, Array.Empty<byte>(), 0));
        // The order of these three lines matters. Tag 9 is unknown, so the first GenRequest
        // throws; asking HasResponse(9) answers false but leaves an empty entry behind, and the
        // same GenRequest then returns null.
        Assert.Throws<KeyNotFoundException>(() => table.GenRequest(9, Array.Empty<byte>(), 0));
        Assert.False(table.HasResponse(9));
        Assert.Null(table.GenRequest(9, Array.Empty<byte>(), 0));
    }

    [Fact]
    public void Registered_type_other_than_the_created_one_fails_with_the_type_text()
    {
        // Table() is evaluated before the arguments, so the domain is there when Login looks for
        // its type.
        var e = Assert.Throws<InvalidCastException>(() => Table().GenRequest(3, Login("x"), 0));
        Assert.Equal("norvo type: Game.LoginReq not is expected. [Norvo.NorvoTypeBase]", e.Message);
    }

    [Fact]
    public void Package_skips_unknown_fields_and_has_no_tag()
    {
        var s = new NorvoStream();
        var w = new NorvoSerializer();
        w.open(s);
        // Fields 7 and 8 are the unknown ones, a string and a nested object. Field 1 is written
        // after them, so reading 99 back shows that both were skipped by their exact length.
        w.write_integer(5, 0);
        w.write_string("skip me", 7);
        w.write_obj(new NorvoType.Package { type = 1 }, 8);
        w.write_integer(99, 1);
        w.close();
        var p = new NorvoType.Package(s.ToArray());
        Assert.Equal(5, p.type);
        Assert.Equal(99, p.session);
        Assert.True(p.HasType && p.HasSession);
        Assert.Equal(-1, p.Tag());
        Assert.False(new NorvoType.Package().HasType);
    }

    [Fact]
    public void Rpc_dispatches_requests_by_tag_and_responses_by_session_and_drops_the_unknown()
    {
        var table = Table();
        var rpc = new NorvoRpc(table);
        var got = rpc.Dispatch(rpc.PackRequest(1, table.GenRequest(1, Login("bo"), 0), session: 7));
        Assert.Equal(RpcKind.Request, got!.Kind);
        Assert.Equal(7, got.Session);
        Assert.Equal("bo", got.Message!.GetType().GetProperty("name")!.GetValue(got.Message));

        var respType = HotfixManager.Instance.Domain().GetType("Game.LoginResp")!;
        var resp = (NorvoTypeBase)Activator.CreateInstance(respType)!;
        respType.GetProperty("code")!.SetValue(resp, 200L);
        // The response is packed with session 7 and no tag; the rpc gets tag 1 from the request it
        // packed under that session above.
        var answer = rpc.Dispatch(rpc.PackResponse(resp, 7));
        Assert.Equal(RpcKind.Response, answer!.Kind);
        Assert.Equal(1, answer.Tag);
        Assert.Equal(200L, respType.GetProperty("code")!.GetValue(answer.Message));

        // Opened after the good exchange, so the four warnings counted below belong to the four
        // dropped packets.
        using var console = new ConsoleLines();
        Assert.Null(rpc.Dispatch(rpc.PackRequest(42, null, 8)));        // no table knows 42
        Assert.Null(rpc.Dispatch(rpc.PackResponse(resp, 7)));           // session already answered
        Assert.Null(rpc.Dispatch(rpc.PackRequest(3, null, 9)));         // wrong registered type
        Assert.Null(rpc.Dispatch(new byte[] { 0xFF }));                 // cut short
        Assert.True(console.Has("unknown protocol tag 42"));
        Assert.Equal(4, console.Lines.Count(l => l.level == ConsoleLevel.Warning && l.text.StartsWith("rpc:")));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 2 })]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Packer_round_trips_up_to_zero_padding(byte[] data)
    {
        // The unpacked array may be longer than the input: the first part must equal the data and
        // whatever follows must be zeros. A shorter result fails the Take comparison.
        var back = NorvoPacker.unpack(NorvoPacker.pack(data));
        Assert.Equal(data, back.Take(data.Length));
        Assert.All(back.Skip(data.Length), b => Assert.Equal(0, b));
    }
}
