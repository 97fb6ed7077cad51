/*
 * Turns a list of animation events into JSON and back. ToJson only decodes the bytes that ToUtf8
 * writes, so both give the same text. FromJson parses the text into a document, walks it and hands
 * numbers and vectors to Int, Float or Vec, which fall back to zero for a value of the wrong kind.
 * The key strings stand in the writer and again in the reader, so a renamed or added key has to
 * change in both.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vesk
{
    /// <summary>
    /// The JSON text of an event file: {"evtInfos":[{...}]} with the event keys in field order,
    /// enumerations as integers and vectors as {"x","y","z"}. Reading matches keys by name and
    /// leaves missing keys at their defaults.
    /// </summary>
    public static class EvtFile
    {
        private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

        public static string ToJson(EvtInfosStruct data) => s_utf8.GetString(ToUtf8(data));

        public static byte[] ToUtf8(EvtInfosStruct data)
        {
            using var ms = new MemoryStream();
            // The inner block ends the writer before ToArray runs: Utf8JsonWriter buffers, and
            // disposing it flushes the rest into the stream.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteStartArray("evtInfos");
                foreach (var e in data.evtInfos ?? new List<EvtInfo>())
                {
                    // Null entries are dropped, so the file can hold fewer events than the list.
                    if (e == null) continue;
                    w.WriteStartObject();
                    w.WriteNumber("evtType", (int)e.evtType);
                    w.WriteNumber("posType", (int)e.posType);
                    Vec(w, "pos", e.pos);
                    Vec(w, "rotate", e.rotate);
                    Vec(w, "scale", e.scale);
                    w.WriteString("fxIndex", e.fxIndex ?? "");
                    // WriteNumber throws ArgumentException for NaN and infinity, so times and
                    // vector parts must be finite.
                    w.WriteNumber("time", e.time);
                    w.WriteNumber("transTime", e.transTime);
                    w.WriteNumber("skillId", e.skillId);
                    w.WriteNumber("shakeLv", (int)e.shakeLv);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return ms.ToArray();
        }

        private static void Vec(Utf8JsonWriter w, string name, Vector3 v)
        {
            w.WriteStartObject(name);
            w.WriteNumber("x", v.X);
            w.WriteNumber("y", v.Y);
            w.WriteNumber("z", v.Z);
            w.WriteEndObject();
        }

        /// <summary>Parses an event file; malformed JSON fails with <see cref="JsonException"/>.</summary>
        public static EvtInfosStruct FromJson(string json)
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            var list = new List<EvtInfo>();
            // Well-formed JSON with another root or without an "evtInfos" array gives an empty
            // list, not an error.
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("evtInfos", out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in arr.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) continue;
                    var e = new EvtInfo();
                    // Keys are taken in document order, so a repeated key keeps its last value;
                    // unknown keys match no case and are ignored.
                    foreach (var p in item.EnumerateObject())
                    {
                        switch (p.Name)
                        {
                            // The cast accepts undefined numbers: 9 is kept as (EnumEvtType)9,
                            // which no case of RiggEdit.Execute handles.
                            case "evtType": e.evtType = (EnumEvtType)Int(p.Value); break;
                            case "posType": e.posType = (EnumFXPosType)Int(p.Value); break;
                            case "pos": e.pos = Vec(p.Value); break;
                            case "rotate": e.rotate = Vec(p.Value); break;
                            case "scale": e.scale = Vec(p.Value); break;
                            case "fxIndex": e.fxIndex = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : ""; break;
                            case "time": e.time = Float(p.Value); break;
                            case "transTime": e.transTime = Float(p.Value); break;
                            case "skillId": e.skillId = Int(p.Value); break;
                            case "shakeLv": e.shakeLv = (EnumShakeLevel)Int(p.Value); break;
                        }
                    }
                    list.Add(e);
                }
            }
            return new EvtInfosStruct(list);
        }

        /// <summary>
        /// A whole number is read directly; 2.7 fails TryGetInt32 and is truncated to 2 through
        /// double; the string "5" gives 5; true, null or unparsable text gives 0.
        /// </summary>
        private static int Int(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out var i) => i,
            JsonValueKind.Number => (int)v.GetDouble(),
            JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) => s,
            _ => 0,
        };

        /// <summary>
        /// Parsing a string under the invariant culture makes "1.5" read the same on a machine that
        /// writes decimals with a comma.
        /// </summary>
        private static float Float(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Number => (float)v.GetDouble(),
            JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) => s,
            _ => 0,
        };

        /// <summary>
        /// An absent axis stays 0: {"x":2} gives (2, 0, 0).
        /// </summary>
        private static Vector3 Vec(JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Object) return Vector3.Zero;
            float x = 0, y = 0, z = 0;
            foreach (var p in v.EnumerateObject())
                switch (p.Name) { case "x": x = Float(p.Value); break; case "y": y = Float(p.Value); break; case "z": z = Float(p.Value); break; }
            return new Vector3(x, y, z);
        }
    }
}
