using System.Text;

namespace Vesk;

/// <summary>One request's description: URL, method, query parameters, body, time-out and fallback hosts.</summary>
public class HttpRequest
{
    public string? m_candidateHosts;
    public string[]? m_candidateHostArray;
    public int m_nextCandidateHostIndex;
    public HttpURL? m_curCandiateURL;
    protected HttpURL m_url = new();
    public int m_timeout = 1;
    protected string m_method = "GET";
    protected string? m_body;
    public OrderedDictionary<string, string> m_mapParams = new();
    public bool m_isDirty = true;

    public HttpRequest(string url)
    {
        m_url.Parse(url);
    }

    public void SetUrl(string url)
    {
        m_url.Parse(url);
        m_isDirty = true;
    }

    public HttpURL GetURL() => m_url;

    /// <summary>Adds a query parameter; null keys or values are ignored. A key may be added once.</summary>
    public void AddParam(string? key, string? value)
    {
        if (key == null || value == null) return;
        m_mapParams.Add(key, value);
        m_isDirty = true;
    }

    public void SetGetMethod() => m_method = "GET";
    public void SetPostMethod() => m_method = "POST";

    /// <summary>Seconds.</summary>
    public int Timeout { get => m_timeout; set => m_timeout = value; }
    public string HttpMethod { get => m_method; set => m_method = value; }
    public string? HttpBody { get => m_body; set => m_body = value; }

    /// <summary>Fallback hosts, host or host:port items separated by "#", tried in order after host errors.</summary>
    public string? CandidateHosts
    {
        get => m_candidateHosts;
        set
        {
            m_candidateHosts = value;
            if (value != null) m_candidateHostArray = value.Split('#');
        }
    }

    /// <summary>The parameters as key=value pairs joined by "&amp;", keys and values escaped.</summary>
    public string ToParamsUrl()
    {
        if (m_mapParams.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var kv in m_mapParams)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(kv.Key)).Append('=').Append(Uri.EscapeDataString(kv.Value));
        }
        return sb.ToString();
    }

    public HttpURL GetFinalURL()
    {
        if (!m_isDirty) return m_url;
        var url = m_url.Url;
        var query = ToParamsUrl();
        if (query.Length > 0)
        {
            // Parameters go before a fragment, after any query already there.
            int hash = url.IndexOf('#');
            var fragment = hash >= 0 ? url[hash..] : "";
            var head = hash >= 0 ? url[..hash] : url;
            url = head + (head.Contains('?') ? "&" : "?") + query + fragment;
        }
        m_url.Parse(url);
        m_isDirty = false;
        return m_url;
    }

    public void MoveNextCandidateHost()
    {
        if (m_candidateHostArray != null && m_nextCandidateHostIndex < m_candidateHostArray.Length)
        {
            if (m_curCandiateURL == null)
            {
                m_curCandiateURL = new HttpURL();
                m_curCandiateURL.Parse(GetFinalURL().Url);
            }
            m_curCandiateURL.ReplaceHostWithPort(m_candidateHostArray[m_nextCandidateHostIndex]);
            m_nextCandidateHostIndex++;
        }
        else m_curCandiateURL = null;
    }

    public HttpURL? CurCandidateURL() => m_curCandiateURL;
}
