/*
 * Checks DataReader against hand-written bytes and against tables made by the builder's writer.
 * The format is little-endian and carries no type marks, so reads must follow the order of the
 * writes exactly. Several tests compare Position or call ReadTag at the end to show that no byte
 * was skipped or left over. The failure cases separate two limits: the reader's own bound, which
 * raises DataReaderException, and the real end of the stream.
 */
using System.Text;
using Builder.Data;

namespace Vesk.Tests.data;

public class DataReaderTests
{
    /// <summary>
    /// Spaces only group the bytes for the eye and must go first, since FromHexString rejects them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    private static DataReader Reader(byte[] bytes) => new(new MemoryStream(bytes));

    private enum Colour { Red = 1, Blue = 7 }

    /// <summary>
    /// The header is a length-prefixed magic followed by an int32 version. The rows change the
    /// version, the bytes of the magic and its length in turn; the last one ends inside the length
    /// prefix and must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("03000000 5A5556 02000000", true)]
    [InlineData("03000000 5A5556 03000000", false)]
    [InlineData("03000000 7A7576 02000000", false)]
    [InlineData("04000000 5A555658 02000000", false)]
    [InlineData("030000", false)]
    public void Header_is_true_only_for_the_magic_and_version_2(string hex, bool expected)
    {
        Assert.Equal(expected, Reader(Hex(hex)).ReadHeader());
    }

    [Fact]
    public void Every_read_kind_gives_the_written_values()
    {
        // int32 -2, int64, uint32 max, uint64 max, float 1.5, bool 2 (true), bool 0, enum 7, string "中a", empty string
        var bytes = Hex("FEFFFFFF 0100000000000080 FFFFFFFF FFFFFFFFFFFFFFFF 0000C03F 02 00 07000000 04000000 E4B8AD61 00000000");
        var r = Reader(bytes);
        Assert.Equal(-2, r.ReadInt32());
        Assert.Equal(long.MinValue + 1, r.ReadInt64());
        Assert.Equal(uint.MaxValue, r.ReadUInt32());
        Assert.Equal(ulong.MaxValue, r.ReadUInt64());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal(Colour.Blue, r.ReadEnum<Colour>());
        Assert.Equal("中a", r.ReadString());
        Assert.Equal("", r.ReadString());
        // The widths add up to 4+8+4+8+4+1+1+4+8+4 = 46 bytes, so a read of the wrong width would
        // show here even if its value looked right.
        Assert.Equal(bytes.Length, r.Position);
    }

    [Fact]
    public void Arrays_and_nested_arrays_round_trip_from_the_builder_writer()
    {
        var bytes = DataTableWriter.Build(w =>
        {
            w.WriteInt32Array(new[] { 1, -2, 3 });
            w.WriteInt64Array(new[] { long.MaxValue });
            w.WriteUInt32Array(new[] { 5u, 6u });
            w.WriteUInt64Array(new[] { 9ul });
            w.WriteFloatArray(new[] { 0.25f, -1f });
            w.WriteBoolArray(new[] { true, false });
            w.WriteStringArray(new[] { "a", "", "漢字" });
            w.WriteInt32Array2(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } });
            w.WriteInt64Array2(new[] { new[] { 7L } });
            w.WriteBoolArray2(new[] { new[] { true }, new[] { false, true } });
            w.WriteStringArray2(new[] { new[] { "x", "y" }, Array.Empty<string>() });
            w.WriteInt32(42);
        });
        var r = Reader(bytes);
        Assert.True(r.ReadHeader());
        // The outer count is not in the data, so the caller must pass it. In the nested arrays
        // below, only the inner arrays carry their own count.
        Assert.Equal(new[] { 1, -2, 3 }, r.ReadInt32Array(3));
        Assert.Equal(new[] { long.MaxValue }, r.ReadInt64Array(1));
        Assert.Equal(new[] { 5u, 6u }, r.ReadUInt32Array(2));
        Assert.Equal(new[] { 9ul }, r.ReadUInt64Array(1));
        Assert.Equal(new[] { 0.25f, -1f }, r.ReadFloatArray(2));
        Assert.Equal(new[] { true, false }, r.ReadBoolArray(2));
        Assert.Equal(new[] { "a", "", "漢字" }, r.ReadStringArray(3));
        Assert.Equal(new[] { new[] { 1, 2 }, Array.Empty<int>(), new[] { 3 } }, r.ReadInt32Array2(3));
        Assert.Equal(new[] { new[] { 7L } }, r.ReadInt64Array2(1));
        Assert.Equal(new[] { new[] { true }, new[] { false, true } }, r.ReadBoolArray2(2));
        Assert.Equal(new[] { new[] { "x", "y" }, Array.Empty<string>() }, r.ReadStringArray2(2));
        Assert.Equal(42, r.ReadInt32());
        Assert.Equal(-1, r.ReadTag());
    }

    [Fact]
    public void Empty_arrays_consume_nothing()
    {
        // Four bytes are present so that a read of a count or an element would move the position.
        var r = Reader(Hex("01000000"));
        Assert.Empty(r.ReadInt32Array(0));
        Assert.Empty(r.ReadStringArray(0));
        Assert.Empty(r.ReadStringArray2(0));
        Assert.Equal(0, r.Position);
    }

    [Theory]
    [InlineData(3, -1, 0)]
    [InlineData(4, 0x04030201, 4)]
    public void ReadTag_gives_minus_one_without_consuming_when_fewer_than_4_bytes_remain(int available, int expected, int consumed)
    {
        var r = Reader(Hex("01020304").AsSpan(0, available).ToArray());
        Assert.Equal(expected, r.ReadTag());
        Assert.Equal(consumed, r.Position);
    }

    /// <summary>
    /// In most of these cases a read asks for more than its bound allows. In "string array" the
    /// structure has 10 bytes: the first string uses 5 and the second length 4, which leaves 1 for
    /// a string of 5, although the stream itself holds enough. In "huge int array" the need is
    /// 2147483647 * 8 bytes, which would wrap to -8 in 32 bits, so the check has to survive that
    /// size.
    /// </summary>
    public static TheoryData<string, string, Func<DataReader, object>> BoundFailures => new()
    {
        // a structure of 8 bytes whose handler reads 12
        { "structure", "08000000 0100000002000000 03000000", r => r.ReadStruct<Holder>((h, s) => { s.ReadInt32(); s.ReadInt32(); s.ReadInt32(); }) },
        // a string array of 2 whose second string runs past the structure's end
        { "string array", "0A000000 01000000 61 05000000 62 6364656667", r => r.ReadStruct<Holder>((h, s) => s.ReadStringArray(2)) },
        // a structure that claims more bytes than there are
        { "structure size", "FF000000 01", r => r.ReadStruct<Holder>((h, s) => { }) },
        { "negative count", "FEFFFFFF", r => r.ReadInt32Array(r.ReadInt32()) },
        { "negative string length", "FFFFFFFF", r => r.ReadString() },
        // a corrupt count is refused before an array of that size is made
        { "huge string array", "FFFFFF7F 00000000", r => r.ReadStringArray(r.ReadInt32()) },
        { "huge int array", "00000000", r => r.ReadInt64Array(int.MaxValue) },
        { "nested inner count", "05000000 01000000", r => r.ReadInt32Array2(1) },
        { "cut-off int64", "010203", r => r.ReadInt64() },
    };

    [Theory]
    [MemberData(nameof(BoundFailures))]
    public void Reads_never_pass_the_bound(string name, string hex, Func<DataReader, object> read)
    {
        // The name only labels the case in the test report; this line gives the parameter a use.
        Assert.NotNull(name);
        Assert.Throws<DataReaderException>(() => read(Reader(Hex(hex))));
    }

    [Fact]
    public void Bound_failure_names_position_bound_and_size()
    {
        // The explicit bound of 6 is below the stream's 10 bytes, so the 8-byte read fails on the
        // bound although the stream could serve it.
        var e = Assert.Throws<DataReaderException>(() => new DataReader(new MemoryStream(new byte[10]), 6).ReadInt64());
        Assert.Equal("Out of struct bound pos:0/6 need size:8", e.Message);
    }

    private sealed class Holder { public int A, B = 0; }

    [Fact]
    public void After_a_structure_the_reader_continues_at_its_end_whatever_the_handler_read()
    {
        // structure of 8 bytes of which the handler reads 4, then an int32 after it
        var r = Reader(Hex("08000000 11000000 22000000 33000000"));
        // The size prefix takes 4 bytes and the structure 8, so the reader goes on at position 12
        // and the unread 0x22 is skipped. This lets a handler ignore trailing fields.
        var h = r.ReadStruct<Holder>((x, s) => x.A = s.ReadInt32());
        Assert.Equal(0x11, h.A);
        Assert.Equal(0x33, r.ReadInt32());
    }

    [Fact]
    public void A_bound_beyond_the_stream_fails_with_end_of_data()
    {
        // The read of 4 bytes passes the bound of 100 and only then meets the end of the stream,
        // so the stream's exception type comes out instead of DataReaderException.
        var r = new DataReader(new MemoryStream(new byte[2]), 100);
        Assert.Throws<EndOfStreamException>(() => r.ReadInt32());
    }

    [Fact]
    public void The_builder_level_table_reads_back_row_by_row()
    {
        // The rows come from the CSV source, go through the builder to bytes and are read back, so
        // builder and reader are tested as a pair.
        var levels = DataContent.Levels(new CsvTable(DataContent.Source("levels.csv")));
        var r = Reader(DataContent.BuildLevelTable(levels));
        Assert.True(r.ReadHeader());
        // The table starts with its row count, and each row is a structure with its own size
        // prefix.
        int n = r.ReadInt32();
        var back = new List<LevelRow>();
        for (int i = 0; i < n; i++)
            back.Add(r.ReadStruct<LevelRow>((l, s) =>
            {
                // The fields must be read in the order the builder writes them; a swap would shift
                // the ones that follow.
                l.id = s.ReadInt32();
                l.nameKey = s.ReadString();
                l.scene = s.ReadString();
                l.steps = s.ReadInt32();
                l.reward = s.ReadInt64();
                // Any enum type serves here, as only the number is kept. The var pattern matches
                // every value, so the result is the cast number.
                l.difficulty = s.ReadEnum<Colour>() is var d ? (int)d : 0;
                // The count stands in the data just before the elements, so the inner read runs
                // first and supplies the array length.
                l.weights = s.ReadFloatArray(s.ReadInt32());
                l.tags = s.ReadStringArray(s.ReadInt32()).ToList();
            }));
        Assert.Equal(-1, r.ReadTag());
        Assert.Equal(3, back.Count);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(levels), System.Text.Json.JsonSerializer.Serialize(back));
    }
}
