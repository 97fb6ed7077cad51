/*
 * Parses one JSON object with more distinct member names than the name table may hold, then checks
 * that the table stays within its bound and that names beyond it can still be looked up by key and
 * by position.
 */
using System.Text;
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class NameTableTests
{
    [Fact]
    public void Distinct_member_names_beyond_the_bound_are_not_kept_and_still_found()
    {
        var sb = new StringBuilder("{");
        // The GUID makes each name new to the table, and the trailing index lets the test
        // recognise a member by its position.
        for (int i = 0; i < RapidJsonLibrary.MaxNames + 5000; i++) sb.Append(i == 0 ? "" : ",").Append("\"name-").Append(Guid.NewGuid().ToString("N")).Append("-").Append(i).Append("\":").Append(i);
        sb.Append(",\"last\":42}");
        Assert.True(RapidJsonLibrary._rapidjson_new_document_from_memory_string(sb.ToString(), out var doc));
        try
        {
            Assert.True(RapidJsonLibrary.NameCount <= RapidJsonLibrary.MaxNames);
            Assert.True(RapidJsonLibrary._rapidjson_get_value_by_object(doc, "last", out _, out var v));
            Assert.True(RapidJsonLibrary._rapidjson_get_int(v, out int n));
            Assert.Equal(42, n);
            // Position MaxNames + 4000 lies past the bound but before the last of the MaxNames +
            // 5000 members, so its name must be readable without a place in the table.
            Assert.True(RapidJsonLibrary._rapidjson_get_key_value_pair_by_object_index(doc, (uint)RapidJsonLibrary.MaxNames + 4000, out var name, out _));
            Assert.EndsWith("-" + (RapidJsonLibrary.MaxNames + 4000), name);
        }
        finally { RapidJsonLibrary._rapidjson_delete_document(ref doc); }
    }
}
