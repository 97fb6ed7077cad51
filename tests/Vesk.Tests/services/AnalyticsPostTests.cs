/*
 * Sends own-server analytics posts to a local HTTP server and checks what arrives, what is skipped
 * while no address is set, and what a failed connection leaves behind. The base class collects log
 * lines in Lines and parsed records in Records. A post finishes later than the call that starts
 * it, so a test pumps until the result line is logged and then looks at the requests.
 */
using Vesk.Tests.Net;

namespace Vesk.Tests.services;

public sealed class AnalyticsPostTests : ServicesTest
{
    private readonly TestHttpServer _server = new();

    public AnalyticsPostTests() => _ = Runloop.Instance;

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Post_reaches_the_server_with_fields_in_order_and_escaped()
    {
        _server.MapText("/collect", "ok");
        BuildCentre();
        // The address travels by event here, so the listener must be registered before the event
        // is published.
        AnalysisMgr.Instance!.AddEvtListenerEvent();
        CrossCtxEvtManager.PubEvt(SdkConst.SET_ANALYSIS_HTTP, _server.Url("/collect"));
        AnalysisMgr.Instance.AnalysisServerData("6000", "6001", "a b&c=d", "", "è", "", "", "");

        PumpUntil(() => Lines.Any(l => l.Contains("Post==>>>ok")));
        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        var keys = request.Query.TrimStart('?').Split('&').Select(p => p.Split('=')[0]).ToArray();
        // The empty fourth argument leaves no paramb between parama and paramc: empty values are
        // dropped, not sent blank.
        Assert.Equal(new[] { "moduleId", "actionId", "parama", "paramc", "udid", "platform", "deviceModel", "systemVersion", "gamekey", "version" }, keys);
        Assert.Contains("parama=a%20b%26c%3Dd", request.Query);
        Assert.Contains("paramc=%C3%A8", request.Query);
    }

    [Fact]
    public void Without_an_address_posts_are_skipped_with_one_line_until_one_is_set()
    {
        _server.MapText("/collect", "ok");
        BuildCentre();
        TarnlumeAnalysis.LoginInit();
        TarnlumeAnalysis.LoginInit();
        Engine.World.StepFrames(3, 0.05f);
        Assert.Single(Lines, l => l.Contains(AnalysisMgr.NoEndpointLine));
        Assert.DoesNotContain(Lines, l => l.Contains("Post Error==>>>"));
        Assert.Equal(2, Records.Count);

        AnalysisMgr.Instance!.SetAnalysisHttp(_server.Url("/collect"));
        TarnlumeAnalysis.LoginInit();
        PumpUntil(() => Lines.Any(l => l.Contains("Post==>>>ok")));
        // The two logins skipped earlier are not sent again once an address exists; the third
        // login accounts for the single request.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_failed_post_is_only_logged()
    {
        BuildCentre();
        AnalysisMgr.Instance!.SetAnalysisHttp("http://127.0.0.1:1/nothing-listens");
        TarnlumeAnalysis.LoginInit();
        PumpUntil(() => Lines.Any(l => l.Contains("Post Error==>>>")));
        Assert.Single(Records);
    }
}
