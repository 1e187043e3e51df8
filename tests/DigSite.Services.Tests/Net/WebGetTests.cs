/*
 * Checks how WebGet sorts outcomes into plain answers, HTTP errors and transport errors. The
 * loopback server's counter shows how many requests really arrived, and Finished waits for IsDone
 * before a result is read. xUnit builds a new instance for each case, so the log field holds one
 * case's lines.
 */
using DigSite.Common;
using DigSite.Engine.Net;

namespace DigSite.Services.Tests.Net;

public sealed class WebGetTests
{
    private readonly LogCapture log = new();

    private static WebGet Finished(WebGet get)
    {
        // Polls with a limit, so a request that never ends fails the test instead of hanging the
        // run.
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(15)), "the request never completed");
        return get;
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(204, false)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void An_answer_reports_its_status_and_whether_it_is_an_http_error(int status, bool httpError)
    {
        using var server = new LoopbackHttpServer();

        var get = Finished(WebGet.Send(server.Url(status), log.Logger));

        Assert.False(get.IsTransportError);
        Assert.Equal(httpError, get.IsHttpError);
        Assert.Equal(status, get.ResponseCode);
        // Error goes with the HTTP error flag: 404 must set it, 204 must leave it null.
        Assert.Equal(httpError, get.Error != null);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_closed_port_is_a_transport_error_with_no_status()
    {
        var get = Finished(WebGet.Send(LoopbackHttpServer.ClosedPortUrl(), log.Logger));

        Assert.True(get.IsTransportError);
        Assert.False(get.IsHttpError);
        Assert.Equal(0, get.ResponseCode);
        Assert.False(string.IsNullOrEmpty(get.Error));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{0}/probe")]
    [InlineData("file:///etc/hostname")]
    [InlineData("127.0.0.1:{0}/probe")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_non_http_address_is_refused_at_once_without_a_request(string pattern)
    {
        // The live port fills {0}, so a request sent by mistake would reach a listener and be
        // counted.
        using var server = new LoopbackHttpServer();

        var get = WebGet.Send(string.Format(pattern, server.Port), log.Logger);

        // Finished is not used here, because IsDone must already be true when Send returns.
        Assert.True(get.IsDone);
        Assert.True(get.IsTransportError);
        Assert.Equal(0, get.ResponseCode);
        Assert.Contains("http and https", get.Error);
        Assert.Single(log.At(LogLevel.Warning), l => l.StartsWith("Network: GET refused", StringComparison.Ordinal));
        // A proper request made after it is the only one the server ever reads.
        Finished(WebGet.Send(server.Url(200), log.Logger));
        Assert.Equal(1, server.Requests);
    }
}
