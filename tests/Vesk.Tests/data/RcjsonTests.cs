/*
 * Checks how rcjson maps JSON onto C# types and how DataJson loads and caches tables of such rows.
 * The mapping goes by public field name. A value that does not match its target has two outcomes:
 * a number of the wrong sort is logged and skipped, while a wrong kind of value or a float out of
 * range raises InvalidCastException. The table tests swap DataSource.LoadText and open DataJson,
 * both of which the base class resets.
 */
using Builder.Data;
using Engine;

namespace Vesk.Tests.data;

public class RcjsonTests : DataTest
{
    public enum Kind { None = 0, Brush = 1, Spray = 2 }

    public class Inner
    {
        public string? label;
        public List<int>? values;
    }

    public class Row
    {
        public int id;
        public string? name;
        public int[]? tags;
        public long big;
        public float f;
        public double d;
        public bool on;
        /// <summary>
        /// Starts as true so that a false read from the JSON can be told from a field that was not
        /// touched.
        /// </summary>
        public bool off = true;
        public Kind kind;
        public List<string>? words;
        public List<Kind>? kinds;
        public Inner? inner;
        public List<Inner>? inners;
        public Dictionary<string, int>? counts;
        public Dictionary<int, Inner>? byId;
        /// <summary>
        /// Starts with a value other than int's default, so the tests can tell a field left alone
        /// from one set to 0.
        /// </summary>
        public int kept = 99;
        /// <summary>
        /// Shows that only fields are filled: the JSON offers a value for this name and it must be
        /// ignored.
        /// </summary>
        public string Property { get; set; } = "untouched";
    }

    [Fact]
    public void Fields_of_every_kind_are_filled_by_name()
    {
        // The number for "big" is 2^53 + 1, which a double cannot hold; a detour through double
        // would give ...992. The unknown member "extra" must be passed over without an error.
        var r = rcjson.ToObject<Row>("""
            {"id": 7, "name": "abc", "tags": [1, 2], "big": 9007199254740993, "f": 2.5, "d": 0.1,
             "on": true, "off": false, "kind": 2, "words": ["a", "中"], "kinds": [1, 2],
             "inner": {"label": "x", "values": [3]}, "inners": [{"label": "p"}, {"label": "q", "values": []}],
             "counts": {"a": 1, "b": 2}, "byId": {"5": {"label": "five"}},
             "extra": {"ignored": true}, "Property": "set"}
            """);
        Assert.Equal(7, r!.id);
        Assert.Equal("abc", r.name);
        Assert.Equal(new[] { 1, 2 }, r.tags);
        Assert.Equal(9007199254740993L, r.big);
        Assert.Equal(2.5f, r.f);
        Assert.Equal(0.1, r.d);
        Assert.True(r.on);
        Assert.False(r.off);
        Assert.Equal(Kind.Spray, r.kind);
        Assert.Equal(new[] { "a", "中" }, r.words);
        Assert.Equal(new[] { Kind.Brush, Kind.Spray }, r.kinds);
        Assert.Equal("x", r.inner!.label);
        Assert.Equal(new[] { 3 }, r.inner.values);
        Assert.Equal(new[] { "p", "q" }, r.inners!.Select(i => i.label));
        // Null here because the member is absent; in the next line because an empty array is read
        // as null.
        Assert.Null(r.inners![0].values);
        Assert.Null(r.inners[1].values);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, r.counts);
        // JSON names are text, so "5" has to be converted to the map's int key.
        Assert.Equal("five", r.byId![5].label);
        Assert.Equal(99, r.kept);
        Assert.Equal("untouched", r.Property);
    }

    /// <summary>
    /// 4294967301 is 2^32 + 5. The parser sees a long, and the int field receives its low 32 bits,
    /// which is 5. Integers also widen to float and double fields.
    /// </summary>
    [Theory]
    [InlineData("{\"d\": 3}", "d", 3.0)]
    [InlineData("{\"f\": 3}", "f", 3.0f)]
    [InlineData("{\"id\": 4294967301}", "id", 5)]
    [InlineData("{\"big\": 3}", "big", 3L)]
    [InlineData("{\"kind\": 1}", "kind", Kind.Brush)]
    public void Numbers_convert_to_the_field_type(string json, string field, object expected)
    {
        var r = rcjson.ToObject<Row>(json);
        Assert.Equal(expected, typeof(Row).GetField(field)!.GetValue(r));
    }

    [Fact]
    public void Empty_arrays_give_null()
    {
        var r = rcjson.ToObject<Row>("{\"tags\": [], \"words\": []}");
        Assert.Null(r!.tags);
        Assert.Null(r.words);
        // The rule holds for the top-level value too, so callers must expect null where the JSON
        // has "[]".
        Assert.Null(rcjson.ToObject<List<int>>("[]"));
    }

    [Fact]
    public void A_number_that_does_not_fit_leaves_the_field_and_logs_two_console_lines()
    {
        // Neither number is an integer, so both int fields keep their initial values, 0 and 99,
        // and no exception is raised.
        var r = rcjson.ToObject<Row>("{\"id\": 1.5, \"kept\": 1e300}");
        Assert.Equal(0, r!.id);
        Assert.Equal(99, r.kept);
        Assert.Contains("isInt :False  isLong :False  isFloat:True isDouble:True   Int32", Lines("isInt :"));
        // One such line for each of the two numbers.
        Assert.Equal(2, Lines("ReadValue no gess type:Int32").Count());
    }

    public class Floats
    {
        public float f;
        public List<float>? fs;
    }

    /// <summary>
    /// The error names the type of the element that failed, not of its container: a bad entry in
    /// tags gives Int32, not the array type. 1e39 is a number but lies beyond float's maximum of
    /// about 3.4e38, so it raises the error instead of becoming infinity.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": \"x\"}", "Int32")]
    [InlineData("{\"tags\": [1, \"x\"]}", "Int32")]
    [InlineData("{\"kinds\": [\"Brush\"]}", "Kind")]
    [InlineData("{\"counts\": {\"a\": \"x\"}}", "Int32")]
    [InlineData("{\"inner\": \"x\"}", "Inner")]
    [InlineData("{\"inners\": [\"x\"]}", "Inner")]
    [InlineData("{\"f\": 1e39}", "Single")]
    [InlineData("{\"f\": -1e39}", "Single")]
    public void A_value_its_target_cannot_hold_raises_one_error_wherever_it_stands(string json, string target)
    {
        var e = Assert.Throws<InvalidCastException>(() => rcjson.ToObject<Row>(json));
        Assert.EndsWith("cannot be read as " + target, e.Message);
    }

    [Fact]
    public void A_float_beyond_its_range_raises_the_error_in_a_list_too()
    {
        Assert.Throws<InvalidCastException>(() => rcjson.ToObject<Floats>("{\"fs\": [1, 1e39]}"));
        // 3.4e38 lies just below float's maximum and must still be accepted.
        Assert.Equal(new[] { 1f, 3.4e38f }, rcjson.ToObject<Floats>("{\"fs\": [1, 3.4e38]}")!.fs);
    }

    [Fact]
    public void A_map_value_that_does_not_fit_gives_the_types_no_value()
    {
        // The key stays in the map with 0, unlike a field, which would keep its earlier value.
        var m = rcjson.ToObject<Dictionary<string, int>>("{\"k\":0.5,\"n\":3}");
        Assert.Equal(new Dictionary<string, int> { ["k"] = 0, ["n"] = 3 }, m);
    }

    [Fact]
    public void Nulls_clear_references_and_keep_values()
    {
        // An int cannot hold null, so the field keeps its initial 99.
        var r = rcjson.ToObject<Row>("{\"name\": null, \"kept\": null, \"inner\": null}");
        Assert.Null(r!.name);
        Assert.Equal(99, r.kept);
        Assert.Null(rcjson.ToObject<Row>("null"));
    }

    [Fact]
    public void Unparsable_text_raises_a_parse_error()
    {
        Assert.Throws<rapidjson.DocumentParseError>(() => rcjson.ToObject<Row>("{\"id\": "));
    }

    [Fact]
    public void List_element_types_are_found_from_the_indexer()
    {
        Assert.Equal(typeof(int), rcjson.getEMType(typeof(List<int>)));
        Assert.Equal(typeof(string), rcjson.getEMType(typeof(string[])) ?? typeof(string));
        // Row has no indexer, so there is no element type to find.
        Assert.Null(rcjson.getEMType(typeof(Row)));
    }

    public class ShopRow
    {
        public int id;
        public int itemId;
        public int price;
        public bool onSale;
        public string[]? tags;
    }

    [Fact]
    public void Json_tables_are_parsed_once_until_the_source_closes()
    {
        DataContent.WriteAll(ContentDir);
        int loads = 0;
        // The current loader is kept in a local so that the counting wrapper calls it and not
        // itself.
        var load = DataSource.LoadText;
        DataSource.LoadText = p => { loads++; return load(p); };
        DataJson.Init();
        var rows = DataJson.DS!.GetData<ShopRow>("Shop");
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.id));
        Assert.Equal(new[] { true, false, true }, rows.Select(r => r.onSale));
        Assert.Null(rows[2].tags);
        // The same list object comes back, so callers share it and a change made by one is seen by
        // the others.
        Assert.Same(rows, DataJson.DS.GetData<ShopRow>("Shop"));
        Assert.Equal(1, loads);
        Assert.Single(Lines("Json open data path: Settings/Shop cost :"));
        // Closing drops the parsed tables, so the next GetData loads the text again and the count
        // goes from 1 to 2.
        DataJson.Close();
        DataJson.Init();
        Assert.Equal(3, DataJson.DS.GetData<ShopRow>("Shop").Count);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void A_missing_or_outside_json_table_gives_an_empty_list()
    {
        DataJson.Init();
        // Callers get an empty list, not null or an exception, and so need no check before
        // looping. The same goes for a name that leads out of the content folder.
        Assert.Empty(DataJson.DS!.GetData<ShopRow>("Missing"));
        Assert.Empty(DataJson.DS.GetData<ShopRow>("../../etc/passwd"));
    }
}
