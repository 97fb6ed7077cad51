using System.Text;
using System.Text.Json;
using Engine;

namespace Vesk;

/// <summary>One-call GET and POST with one completion handler (body text, error).</summary>
public class HttpDefaultRequest
{
    public delegate void HttpCallback(string? text, Error? error);

    public HttpCallback? m_handler;

    public HttpDefaultRequest() { }

    /// <summary>Always false; the first call says so (reachability is <see cref="Reachability"/>'s).</summary>
    public static bool NetWrokOpen()
    {
        InertMembers.Used("HttpDefaultRequest.NetWrokOpen");
        return false;
    }

    public void StartGet(string url, HttpCallback callback)
    {
        var request = new HttpRequest(url);
        request.SetGetMethod();
        Run(request, callback);
        EngineConsole.LogWarning(url);
    }

    /// <summary>A body-less POST: the pairs travel in the query.</summary>
    public void StartPost(string url, IEnumerable<KeyValuePair<string, string>> map, HttpCallback callback)
    {
        var request = new HttpRequest(url);
        request.SetPostMethod();
        if (map != null)
            foreach (var kv in map) request.AddParam(kv.Key, kv.Value);
        Run(request, callback);
    }

    /// <summary>A POST whose body is the map as a JSON object of text members, in the map's order.</summary>
    public void StartPostJson(string url, IEnumerable<KeyValuePair<string, string>> map, HttpCallback callback)
    {
        var request = new HttpRequest(url);
        request.SetPostMethod();
        var json = ToJson(map);
        request.HttpBody = json;
        EngineConsole.LogWarning("body:" + json);
        Run(request, callback);
    }

    internal static string ToJson(IEnumerable<KeyValuePair<string, string>> map)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (map != null)
                foreach (var kv in map)
                {
                    if (kv.Key == null) continue;
                    if (kv.Value == null) w.WriteNull(kv.Key);
                    else w.WriteString(kv.Key, kv.Value);
                }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Run(HttpRequest request, HttpCallback callback)
    {
        var task = new HttpDataTask { OnTaskFinishCallback = HttpMsgCallback };
        m_handler = callback;
        task.Start(request);
    }

    public void HttpMsgCallback(HttpDataTask task, string? text, Error? error)
    {
        if (error != null) EngineConsole.LogWarning(text ?? "");
        m_handler?.Invoke(text, error);
    }
}
