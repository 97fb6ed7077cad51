/*
 * Exercises the JSON document wrapper: parsing from text, bytes or a file, walking values by name,
 * index or pointer, and converting them. A Document owns its values, so they can be used only
 * until it is disposed; the tests therefore keep it in a using while they read. Malformed input of
 * any tested sort must end in DocumentParseError, and the last tests cover use after disposal and
 * the order in which the pool hands objects out.
 */
using rapidjson;

namespace Vesk.Tests.data;

// the wrapper pools are static and unsynchronised, like the main thread they serve
[Collection(WorldCollection.Name)]
public class JsonDocumentTests
{
    [Fact]
    public void Values_navigate_and_convert_by_kind()
    {
        using var doc = Document.Parse("{\"a\": 1, \"b\": [true, 2.5]}");
        var root = doc.Root;
        Assert.True(root.IsObject);
        using (var members = root.GetObject()) Assert.Equal(2, members.MemberCount);
        var b = root["b"];
        Assert.True(b.IsArray);
        Assert.Equal(2, b.Size());
        Assert.True(b[1].IsDouble);
        Assert.Equal(2.5, (double)b[1]);
        Assert.True((bool)b[0]);
        // Conversions are strict: a number is not turned into text. Size is lenient by contrast
        // and gives 0 for a value that has no elements.
        Assert.Throws<InvalidCastException>(() => root["a"].ToString());
        Assert.Equal(0, root["a"].Size());
        // A missing name and a bad index raise different exceptions, and indexing the wrong kind
        // of value raises a third one with a fixed message.
        Assert.Throws<KeyNotFoundException>(() => root["zz"]);
        Assert.Throws<IndexOutOfRangeException>(() => b[2]);
        Assert.Throws<IndexOutOfRangeException>(() => b[-1]);
        Assert.Equal("Not Object Type.", Assert.Throws<InvalidOperationException>(() => b["x"]).Message);
        Assert.Equal("Not Array Type.", Assert.Throws<InvalidOperationException>(() => root[0]).Message);
    }

    [Fact]
    public void Pointers_find_values_reject_bad_syntax_and_fall_back_to_defaults()
    {
        using var doc = Document.Parse("{\"a\": 1, \"b\": [true, 2.5], \"x/y\": {\"~k\": \"v\"}}");
        Assert.True(doc.Root.TryGetValueByPointer("/b/1", out var v));
        Assert.Equal(2.5, v.ToDouble());
        // In a pointer "~1" stands for "/" and "~0" for "~", so this path goes to member "x/y" and
        // then to member "~k".
        Assert.Equal("v", doc.Root.GetValueByPointer("/x~1y/~0k", "none"));
        Assert.Throws<InvalidPointerError>(() => doc.Root.TryGetValueByPointer("b", out _));
        // Bad syntax raises an error even though a default is given; the default covers only
        // well-formed pointers that find nothing. The message is the pointer itself.
        Assert.Equal("/a~2", Assert.Throws<InvalidPointerError>(() => doc.Root.GetValueByPointer("/a~2", 0)).Message);
        Assert.Equal(7, doc.Root.GetValueByPointer("/c", 7));
        // An index with a leading zero is not valid for an array, so "01" does not reach the 2.5
        // at index 1 and the default is returned.
        Assert.Equal(7, doc.Root.GetValueByPointer("/b/01", 7));
        Assert.Equal(1, doc.Root.GetValueByPointer("/a", 7));
        // The path leads into a number, which has no children; this counts as not found.
        Assert.Equal(9.5, doc.Root.GetValueByPointer("/a/0", 9.5));
    }

    /// <summary>
    /// The flags tell which types can hold the value, so several may be true at once. 2147483648 is
    /// one above int's maximum: IsInt is false while IsUInt, IsLong and IsULong are true.
    /// 18446744073709551616 is one above ulong's maximum and becomes a floating-point value, and
    /// 1e300 is beyond float's range, so only IsDouble remains.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool, bool> Numbers => new()
    {
        // text, IsInt, IsUInt, IsLong, IsULong, IsDouble, IsFloat
        { "2147483647", true, true, true, true, false, false },
        { "-2147483648", true, false, true, false, false, false },
        { "2147483648", false, true, true, true, false, false },
        { "4294967296", false, false, true, true, false, false },
        { "-9223372036854775808", false, false, true, false, false, false },
        { "18446744073709551615", false, false, false, true, false, false },
        { "1.5", false, false, false, false, true, true },
        { "1e300", false, false, false, false, true, false },
        { "18446744073709551616", false, false, false, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_at_their_limits_report_the_kinds_they_fit(string text, bool i, bool u, bool l, bool ul, bool d, bool f)
    {
        using var doc = Document.Parse("[" + text + "]");
        var v = doc.Root[0];
        Assert.True(v.IsNumber);
        // Comparing the six flags as one array shows the whole pattern when a case fails.
        Assert.Equal(new[] { i, u, l, ul, d, f }, new[] { v.IsInt, v.IsUInt, v.IsLong, v.IsULong, v.IsDouble, v.IsFloat });
        if (ul) Assert.Equal(ulong.Parse(text), v.ToULong());
        if (l) Assert.Equal(long.Parse(text), v.ToLong());
        // A number outside int's range raises an exception instead of being cut to 32 bits.
        if (!i) Assert.Throws<InvalidCastException>(() => v.ToInt());
        Assert.Equal(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture), v.ToDouble());
    }

    [Fact]
    public void Every_value_kind_and_nested_members_are_read()
    {
        using var doc = Document.Parse(Encoding("{\"s\": \"tab\\t\\u4e2d\\\"\", \"n\": null, \"t\": true, \"f\": false, \"o\": {\"p\": {\"q\": [[], {}]}}, \"e\": \"\"}"));
        var r = doc.Root;
        Assert.Equal("tab\t中\"", r["s"].ToString());
        Assert.Equal(JsonType.Null, r["n"].GetValueType());
        Assert.True(r["n"].IsNull);
        Assert.Equal(JsonType.True, r["t"].GetValueType());
        Assert.False(r["f"].ToBool());
        Assert.Equal("", r["e"].ToString());
        var q = r["o"]["p"]["q"];
        Assert.Equal(0, q[0].Size());
        using var inner = q[1].GetObject();
        Assert.Equal(0, inner.MemberCount);
        using var arr = q.GetArray();
        Assert.Equal(new[] { JsonType.Array, JsonType.Object }, arr.Select(x => x.GetValueType()).ToArray());
        Assert.True(r.HasMember("o") && !r.HasMember("zz"));
    }

    /// <summary>
    /// Takes the tests through the byte overload of Parse. Within this class the method's name
    /// hides the type Encoding, hence the full name in the body.
    /// </summary>
    private static byte[] Encoding(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_repeated_member_name_keeps_its_first_value()
    {
        using var doc = Document.Parse("{\"a\": 1, \"a\": 2}");
        // The view and the direct lookup are both checked, since they must agree on which
        // duplicate wins.
        using var o = doc.Root.GetObject();
        Assert.Equal(1, o["a"].ToInt());
        Assert.Equal(1, doc.Root["a"].ToInt());
    }

    /// <summary>
    /// The less obvious rows: 1e400 is beyond double's range, and the last three hold surrogate
    /// halves without their partner, in a value, in a member name and before an ordinary character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("nul")]
    [InlineData("[1e400]")]
    [InlineData("{'a':1}")]
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"\\udc00x\":1}")]
    [InlineData("[\"a\\ud800\\u0041\"]")]
    public void Bad_text_raises_a_parse_error(string text)
    {
        Assert.Throws<DocumentParseError>(() => Document.Parse(text));
    }

    [Fact]
    public void Invalid_utf8_inside_an_escaped_string_raises_a_parse_error()
    {
        // A u8 literal cannot hold an invalid byte, so "?" marks the place and is overwritten.
        // 0xFF never occurs in UTF-8, and the \n before it makes the string one that needs
        // unescaping.
        var bytes = "{\"a\":\"\\n?\"}"u8.ToArray();
        bytes[Array.IndexOf(bytes, (byte)'?')] = 0xFF;
        Assert.Throws<DocumentParseError>(() => Document.Parse(bytes));
    }

    /// <summary>
    /// Random damage to a document: only the parse error may escape, and what parses can be walked.
    /// More rounds with VESK_FUZZ_ROUNDS.
    /// </summary>
    [Fact]
    public void Damaged_documents_fail_only_with_the_parse_error()
    {
        var good = "{\"version\":2,\"files\":{\"a/b.txt\":{\"hash\":\"9f\",\"size\":\"12\"}},\"list\":[1,-2.5e3,true,null,\"\\u00e9\\n\"]}"u8.ToArray();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(3);
        // A missing, unreadable or non-positive setting falls back to 4000 rounds.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("VESK_FUZZ_ROUNDS"), out var n) && n > 0 ? n : 4000;
        for (int round = 0; round < rounds; round++)
        {
            var bytes = (byte[])good.Clone();
            // Overwrites one to four bytes at random places; the length stays the same.
            for (int i = 1 + rng.Next(4); i > 0; i--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            Document doc;
            // Only the parse error is caught, so any other exception fails the test. Damage may
            // also leave valid JSON, which is then walked.
            try { doc = Document.Parse(bytes); }
            catch (DocumentParseError) { continue; }
            using (doc) Walk(doc.Root, 0);
        }

        static void Walk(JsonValue v, int depth)
        {
            if (depth > 64) return;
            switch (v.GetValueType())
            {
                case JsonType.Object:
                    // The view stays open while its members are walked, so nested objects hold one
                    // open view per level.
                    using (var o = v.GetObject()) foreach (var kv in o) Walk(kv.Value, depth + 1);
                    break;
                case JsonType.Array:
                    for (int i = 0; i < v.Size(); i++) Walk(v[i], depth + 1);
                    break;
                case JsonType.String:
                    _ = v.ToString();
                    break;
                case JsonType.Number:
                    _ = v.ToDouble();
                    break;
            }
        }
    }

    [Fact]
    public void Missing_file_raises_a_parse_error_and_a_file_parses()
    {
        // The random name makes sure that no such file exists for the first check, which expects
        // the parse error and not a file exception.
        var path = Path.Combine(Path.GetTempPath(), "vesk-json-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Throws<DocumentParseError>(() => Document.ParseFromFile(path));
        File.WriteAllText(path, "{\"k\": [1, 2, 3]}");
        try
        {
            // The document is disposed at the end of the try block, before the file is deleted.
            using var doc = Document.ParseFromFile(path);
            Assert.Equal(3, doc.Root["k"].Size());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Values_of_a_disposed_document_report_it()
    {
        var doc = Document.Parse("{\"a\": [1]}");
        var a = doc.Root["a"];
        // Taken before the disposal, to show that a view notices the end of its document just as a
        // plain value does.
        var view = a.GetArray();
        doc.Dispose();
        // A second Dispose must do nothing.
        doc.Dispose();
        Assert.Throws<AlreadyDisposedDocumentError>(() => a.Size());
        Assert.Throws<AlreadyDisposedDocumentError>(() => a.IsInt);
        Assert.Throws<AlreadyDisposedDocumentError>(() => view[0]);
        // a later parse does not bring the old values back
        using var other = Document.Parse("{\"a\": [2]}");
        Assert.Throws<AlreadyDisposedDocumentError>(() => a[0]);
        // A view may be disposed after its document without an error.
        view.Dispose();
        // A default value belongs to no document, so it reads as null instead of reporting a
        // disposed one.
        Assert.True(default(JsonValue).IsNull);
    }

    [Fact]
    public void The_pool_gives_the_last_freed_object_first()
    {
        var first = new JsonArray();
        var second = new JsonArray();
        PoolJson<JsonArray>.Free(first);
        PoolJson<JsonArray>.Free(second);
        // The pool works as a stack: second was freed last and comes out first. The two Get calls
        // take out both objects that were put in.
        Assert.Same(second, PoolJson<JsonArray>.Get());
        Assert.Same(first, PoolJson<JsonArray>.Get());
        var list = new List<JsonArray> { new(), new() };
        int calls = 0;
        // FreeList calls the action once for each object and leaves the list empty, so the caller
        // cannot go on using objects it has given back.
        PoolJson<JsonArray>.FreeList(list, _ => calls++);
        Assert.Equal(2, calls);
        Assert.Empty(list);
    }
}
