/*
 * Turns skeleton data into UTF-8 JSON and back, keeping the order of animations and of the events
 * in them. Both directions spell out the same property names, so a key changed on one side only
 * decodes to its default without an error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Skeleton data in a bundle entry: JSON of its animations with their lengths and timed events.</summary>
internal static class SkeletonCodec
{
    public static byte[] Encode(SkeletonData data)
    {
        var animations = new JsonArray();
        foreach (var clip in data.Animations)
        {
            var events = new JsonArray();
            foreach (var e in clip.Events)
                events.Add(new JsonObject { ["name"] = e.Name, ["time"] = e.Time, ["int"] = e.Int, ["float"] = e.Float, ["string"] = e.String });
            animations.Add(new JsonObject { ["name"] = clip.Name, ["duration"] = clip.Duration, ["events"] = events });
        }
        // A NaN or infinite float set above throws here, as JSON numbers cannot hold it.
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["name"] = data.Name, ["animations"] = animations });
    }

    public static SkeletonData Decode(byte[] bytes)
    {
        // A JSON null or array gives BundleFormatException; malformed JSON throws JsonException
        // from Parse itself.
        var root = JsonNode.Parse(bytes) as JsonObject ?? throw new BundleFormatException("skeleton data is not a JSON object");
        // A missing value takes a default, but one of the wrong JSON type makes GetValue throw.
        var data = new SkeletonData(root["name"]?.GetValue<string>() ?? "");
        if (root["animations"] is JsonArray animations)
            foreach (var a in animations)
            {
                if (a is not JsonObject clip) throw new BundleFormatException("an animation is not an object");
                var events = new List<SkeletonEventKey>();
                // Non-object events are skipped, unlike animations: [5, {}] gives one event of
                // zeros and empty strings.
                if (clip["events"] is JsonArray list)
                    foreach (var e in list.OfType<JsonObject>())
                        events.Add(new SkeletonEventKey(
                            e["name"]?.GetValue<string>() ?? "", e["time"]?.GetValue<float>() ?? 0,
                            e["int"]?.GetValue<int>() ?? 0, e["float"]?.GetValue<float>() ?? 0, e["string"]?.GetValue<string>() ?? ""));
                data.Add(new SkeletonClip(clip["name"]?.GetValue<string>() ?? "", clip["duration"]?.GetValue<float>() ?? 0, events));
            }
        return data;
    }
}
