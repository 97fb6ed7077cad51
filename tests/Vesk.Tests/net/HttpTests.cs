/*
 * Checks the HTTP client at two levels. HttpUrlTests calls the URL, parameter, fallback host, JSON
 * and error mapping code directly, without a connection. HttpRequestTests sends real requests to a
 * Kestrel server on the loopback address: a test maps a route, starts a task, pumps the world
 * until the finish callback has stored its result, and only then asserts. What the server recorded
 * serves as the second witness, showing how many requests arrived and in what form.
 */
using System.Text.Json;
using Engine;
using Microsoft.AspNetCore.Http;

namespace Vesk.Tests.Net;

public class HttpUrlTests
{
    /// <summary>
    /// The rows cover what can mislead a plain text search: a second URL inside the query, a query
    /// straight after the host, colons inside an IPv6 literal, and user info before the host. Host
    /// case and IPv6 brackets are kept, and a missing port stays empty rather than becoming 80 or
    /// 443. Without a scheme each part is empty, though Url still holds the input.
    /// </summary>
    [Theory]
    [InlineData("http://example-host:8080/a/b", "example-host", "8080", "example-host:8080", false, false)]
    [InlineData("HTTPS://Example.com/x?y=1", "Example.com", "", "Example.com", true, false)]
    [InlineData("http://a.com/p?next=https://evil.com:1/", "a.com", "", "a.com", false, false)]
    [InlineData("http://10.0.0.1?x=1", "10.0.0.1", "", "10.0.0.1", false, true)]
    [InlineData("http://[::1]:9000/", "[::1]", "9000", "[::1]:9000", false, true)]
    [InlineData("http://user:pw@host.org:81/", "host.org", "81", "host.org:81", false, false)]
    [InlineData("example.com/x", "", "", "", false, false)]
    public void Parse_takes_host_and_port_from_the_authority(string url, string host, string port, string hostWithPort, bool https, bool ip)
    {
        var u = new HttpURL();
        u.Parse(url);
        Assert.Equal((url, host, port, hostWithPort, https, ip), (u.Url, u.Host, u.Port, u.HostWithPort, u.IsHttps, u.IsIP));
    }

    /// <summary>
    /// 256 does not fit in an octet, so that row must count as a name. A zone suffix such as %eth0
    /// and an IPv4 tail inside an IPv6 address are still literals.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("256.1.2.3", false)]
    [InlineData("fe80::1%eth0", true)]
    [InlineData("2001:db8::ff00:42:8329", true)]
    [InlineData("::ffff:192.0.2.128", true)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void IsIP_knows_literal_addresses(string host, bool expected) => Assert.Equal(expected, IPV6Util.IsIP(host));

    /// <summary>
    /// The rows differ in where the parameters must go: after a new question mark, after an
    /// existing query with an ampersand, or before the fragment, which has to stay last.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", "http://h/p?a=1&b=x%20y%26z%3D")]
    [InlineData("http://h/p?q=0", "http://h/p?q=0&a=1&b=x%20y%26z%3D")]
    [InlineData("http://h/p#top", "http://h/p?a=1&b=x%20y%26z%3D#top")]
    public void Final_url_appends_escaped_parameters_in_order(string url, string expected)
    {
        var r = new HttpRequest(url);
        r.AddParam("a", "1");
        r.AddParam("b", "x y&z=");
        // A null value drops the whole parameter, so the name "ignored" appears in none of the
        // expected URLs.
        r.AddParam("ignored", null);
        Assert.Equal(expected, r.GetFinalURL().Url);
        // With no parameters the URL comes back unchanged, without a dangling question mark.
        Assert.Equal("http://h/p", new HttpRequest("http://h/p").GetFinalURL().Url);
    }

    [Fact]
    public void Fallback_hosts_replace_only_the_authority_in_order_each_once()
    {
        // The hash sign separates the candidates. The main URL repeats its own authority inside
        // the query, so replacing text throughout the URL would also alter "back" and fail the
        // test.
        var r = new HttpRequest("http://main:1/p?back=http://main:1/") { CandidateHosts = "a#b:8080" };
        r.MoveNextCandidateHost();
        // Candidate "a" names no port, and port 1 of the main URL is not carried over to it.
        Assert.Equal("http://a/p?back=http://main:1/", r.CurCandidateURL()!.Url);
        r.MoveNextCandidateHost();
        Assert.Equal("http://b:8080/p?back=http://main:1/", r.CurCandidateURL()!.Url);
        Assert.Equal(("b", "8080"), (r.CurCandidateURL()!.Host, r.CurCandidateURL()!.Port));
        r.MoveNextCandidateHost();
        // Two candidates allow two moves; the third leaves null, which marks the end of the list
        // instead of starting again.
        Assert.Null(r.CurCandidateURL());
    }

    [Theory]
    [InlineData(1, ErrorCode.HttpDNSLookupFailed, false)]
    [InlineData(2, ErrorCode.HttpNetworkConnectionLost, false)]
    [InlineData(3, ErrorCode.HttpNetworkConnectionLost, false)]
    [InlineData(4, ErrorCode.HttpNetworkConnectionLost, true)]
    [InlineData(6, ErrorCode.HttpOtherError, false)]
    [InlineData(7, 404, false)]
    [InlineData(9, ErrorCode.HttpServerCertificateUntrusted, false)]
    [InlineData(10, ErrorCode.HttpSecureConnectionFailed, false)]
    [InlineData(11, ErrorCode.HttpCannotParseResponse, false)]
    [InlineData(12, ErrorCode.HttpOtherError, false)]
    [InlineData(14, ErrorCode.HttpTimeout, true)]
    [InlineData(15, ErrorCode.HttpDNSLookupFailed, false)]
    [InlineData(16, 0, false)]
    [InlineData(40, ErrorCode.HttpOtherError, false)]
    public void Failure_kinds_map_to_codes_and_host_errors(int kind, int code, bool hostErrorByKind)
    {
        // The status 404 is passed for every kind, but only kind 7 turns it into the code. The
        // kind itself is kept in NativeCode, which is how kinds sharing one code stay
        // distinguishable.
        var e = HttpUtil.GenHttpError(kind, "text", 404);
        Assert.Equal((code, kind, 0, "text"), (e.Code, e.NativeCode, e.Domain, e.Description));
        // Kinds 1 and 15 are added to the flag here, so among these rows the host errors are 1, 4,
        // 14 and 15. Kinds 2 and 3 are not, although they share their code with 4, so the code
        // alone cannot decide it.
        Assert.Equal(hostErrorByKind || kind is 1 or 15, HttpUtil.IsHostError(e));
        Assert.False(HttpUtil.IsHostError(null));
    }

    /// <summary>
    /// A well-formed URL with another scheme gets its own code, while text that is no URL and a URL
    /// without a host both count as bad. The refusal comes back as a null call plus an error, not
    /// as an exception.
    /// </summary>
    [Theory]
    [InlineData("not a url", ErrorCode.HttpBadUrl)]
    [InlineData("ftp://host/file", ErrorCode.HttpUnsupportURL)]
    [InlineData("http://", ErrorCode.HttpBadUrl)]
    public void Refused_urls_give_http_domain_errors(string url, int code)
    {
        Assert.Null(HttpUtil.GenHttpCall(new HttpRequest(url), out var error));
        Assert.Equal((ErrorDomain.Http, code), (error!.Domain, error.Code));
    }

    [Fact]
    public void Json_body_keeps_the_map_order_and_escapes_text() =>
        Assert.Equal("{\"z\":\"1\",\"a\":\"say \\u0022hi\\u0022\"}",
            HttpDefaultRequest.ToJson(new Dictionary<string, string> { ["z"] = "1", ["a"] = "say \"hi\"" }));
}

public class HttpRequestTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the recorded requests belong to
    /// one test only and can be counted exactly.
    /// </summary>
    private readonly TestHttpServer _server = new();

    /// <summary>
    /// Only the access to Instance matters and its value is dropped; it happens before any test
    /// body starts a request.
    /// </summary>
    public HttpRequestTests() => _ = Runloop.Instance;

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Starts one request and blocks until it has finished. The null result marks "still running",
    /// and the thread is noted inside the callback because after the pump the code is back on the
    /// test's own thread anyway.
    /// </summary>
    private (string? text, Error? error, bool onMain) Run(HttpRequest request)
    {
        (string?, Error?, bool)? result = null;
        var task = new HttpDataTask { OnTaskFinishCallback = (t, text, err) => result = (text, err, World.IsMainThread) };
        task.Start(request);
        PumpUntil(() => result != null);
        return result!.Value;
    }

    [Fact]
    public void Get_and_both_posts_reach_the_server_and_finish_on_the_main_thread()
    {
        _server.MapEcho("/echo");
        var results = new List<(string? text, Error? err)>();
        // One client object serves all three calls. Each is awaited before the next starts, so the
        // index in the results matches the order of the calls.
        var client = new HttpDefaultRequest();
        client.StartGet(_server.Url("/echo?a=1"), (t, e) => results.Add((t, e)));
        PumpUntil(() => results.Count == 1);
        client.StartPost(_server.Url("/echo"), new Dictionary<string, string> { ["k"] = "v w", ["n"] = "2" }, (t, e) => results.Add((t, e)));
        PumpUntil(() => results.Count == 2);
        client.StartPostJson(_server.Url("/echo"), new Dictionary<string, string> { ["b"] = "1", ["a"] = "é" }, (t, e) => results.Add((t, e)));
        PumpUntil(() => results.Count == 3);

        Assert.All(results, r => Assert.Null(r.err));
        Assert.Equal("GET /echo?a=1|", results[0].text);
        // StartPost carries its parameters in the query, with the space as %20, and sends an empty
        // body: nothing follows the bar.
        Assert.Equal("POST /echo?k=v%20w&n=2|", results[1].text);
        Assert.Equal("POST /echo|{\"b\":\"1\",\"a\":\"\\u00E9\"}", results[2].text);
        var jsonRequest = _server.Requests.Last();
        Assert.False(jsonRequest.Headers.ContainsKey("Content-Type"));
        Assert.Equal("22", jsonRequest.Headers["Content-Length"]); // the bytes of the escaped body above

        // The earlier callbacks did not note their thread, so one more request goes through Run to
        // check it.
        var (_, _, onMain) = Run(new HttpRequest(_server.Url("/echo")));
        Assert.True(onMain);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void Error_status_gives_its_code_with_no_text_and_no_fallback(int status)
    {
        _server.MapText("/s", "server says no", status);
        // The fallback is the same server under the same address, so a retry would show up as a
        // second recorded request. An HTTP status is an answer, not a host error, and must end the
        // request.
        var request = new HttpRequest(_server.Url("/s")) { CandidateHosts = "127.0.0.1:" + _server.Port };
        var (text, error, _) = Run(request);
        Assert.Null(text);
        Assert.Equal((status, 7), (error!.Code, error.NativeCode));
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void No_answer_within_the_time_out_is_a_timeout()
    {
        _server.MapText("/slow", "late", delayMs: 3000);
        var (text, error, _) = Run(new HttpRequest(_server.Url("/slow")) { Timeout = 1 });
        Assert.Null(text);
        Assert.Equal((ErrorCode.HttpTimeout, 14), (error!.Code, error.NativeCode));
    }

    [Fact]
    public void A_long_body_is_not_cut_by_the_time_out()
    {
        // Four parts of 50,000 bytes leave at about 0, 400, 800 and 1200 ms, so the body takes
        // longer than the time-out of 1 although the reply begins at once. This fails if the limit
        // is applied to the whole transfer.
        var body = new string('x', 200_000);
        _server.Map("/trickle", async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            for (int i = 0; i < 4; i++)
            {
                await ctx.Response.WriteAsync(body.Substring(i * 50_000, 50_000));
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(400);
            }
        });
        var (text, error, _) = Run(new HttpRequest(_server.Url("/trickle")) { Timeout = 1 });
        Assert.Null(error);
        Assert.Equal(body, text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_longer_than_the_limit_fails_without_being_read_whole(bool announced)
    {
        _server.Map("/big", async ctx =>
        {
            // 64L << 20 is 67,108,864 bytes, exactly the 1024 chunks of 65,536 written below.
            // Without the header the length is unknown to the client, and the limit of 100,000 is
            // passed only within the second chunk.
            if (announced) ctx.Response.ContentLength = 64L << 20;
            var chunk = new byte[64 * 1024];
            // The abort token ends this loop once the client has dropped the connection.
            for (int i = 0; i < 1024; i++) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        });
        (string?, Error?)? result = null;
        var task = new HttpDataTask { MaxBodyBytes = 100_000, OnTaskFinishCallback = (t, text, err) => result = (text, err) };
        task.Start(new HttpRequest(_server.Url("/big")));
        PumpUntil(() => result != null);
        var (body, error) = result!.Value;
        Assert.Null(body);
        Assert.Equal(ErrorCode.HttpCannotParseResponse, error!.Code);
    }

    [Fact]
    public void A_body_that_is_not_utf8_is_an_error_not_an_empty_success()
    {
        // In UTF-8 the byte 0xE9 opens a three-byte sequence, and "!" cannot continue it, so
        // decoding must fail.
        _server.MapFile("/latin1", new byte[] { (byte)'c', 0xE9, (byte)'!' });
        var (text, error, _) = Run(new HttpRequest(_server.Url("/latin1")));
        Assert.Null(text);
        Assert.NotNull(error);
        Assert.Equal(ErrorCode.HttpCannotParseResponse, error!.Code);
    }

    [Fact]
    public void Body_cut_off_midway_hands_over_the_partial_text_with_a_connection_error()
    {
        // Content-Length still announces 100,000 bytes, which lets the client tell the cut at
        // 30,000 from a normal end.
        _server.MapFile("/cut", System.Text.Encoding.ASCII.GetBytes(new string('a', 100_000)), new ServeOptions { DropAfterBytes = 30_000 });
        var (text, error, _) = Run(new HttpRequest(_server.Url("/cut")));
        Assert.Equal((ErrorCode.HttpNetworkConnectionLost, 3), (error!.Code, error.NativeCode));
        Assert.NotNull(text);
        // The upper bound is what the server sent; less may arrive, because a reset can discard
        // bytes not yet read.
        Assert.InRange(text!.Length, 1, 30_000);
        Assert.All(text, c => Assert.Equal('a', c));
    }

    [Fact]
    public void Host_errors_move_on_to_the_fallback_hosts_in_order()
    {
        _server.MapText("/ok", "fallback answered");
        using var slow = new TestHttpServer();
        slow.MapText("/ok", "late", delayMs: 3000);
        // The .invalid domain is reserved and does not resolve, so the main host fails at the name
        // lookup and neither server records a request for it.
        var request = new HttpRequest("http://nohost.invalid:" + _server.Port + "/ok")
        {
            CandidateHosts = "127.0.0.1:" + slow.Port + "#127.0.0.1:" + _server.Port,
        };
        var (text, error, _) = Run(request);
        Assert.Null(error);
        Assert.Equal("fallback answered", text);
        Assert.Single(slow.Requests);   // timed out there (a host error) ...
        Assert.Single(_server.Requests); // ... and went on to the last host
    }

    [Fact]
    public void Untrusted_server_certificate_is_refused()
    {
        using var tls = new TestHttpServer(https: true);
        tls.MapText("/x", "secret");
        var (text, error, _) = Run(new HttpRequest(tls.Url("/x")) { Timeout = 5 });
        Assert.Null(text);
        Assert.Equal((ErrorCode.HttpServerCertificateUntrusted, 9), (error!.Code, error.NativeCode));
        // The handshake fails before the request is sent, so the route is never reached.
        Assert.Empty(tls.Requests);
    }

    [Fact]
    public void Refused_connection_and_bad_url_are_reported_through_the_run_loop()
    {
        int freePort;
        // Disposing the probe frees its port, which leaves a port number with no listener behind
        // it, so the connection is refused.
        using (var probe = new TestHttpServer()) freePort = probe.Port;
        var (text, error, _) = Run(new HttpRequest("http://127.0.0.1:" + freePort + "/"));
        Assert.Null(text);
        Assert.Equal((ErrorCode.HttpNetworkConnectionLost, 2), (error!.Code, error.NativeCode));

        // This URL is refused before anything is sent, yet the callback must still arrive on the
        // main thread like that of a real request.
        var (_, urlError, onMain) = Run(new HttpRequest("ftp://127.0.0.1/x"));
        Assert.Equal(ErrorCode.HttpUnsupportURL, urlError!.Code);
        Assert.True(onMain);
    }
}
