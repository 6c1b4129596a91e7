/*
 * Fetches bodies of known length from a loopback server and steps frames until the request is
 * done, to check the cap on response size.
 */
namespace Quorvel.Tests.Web;

public sealed class ResponseLimitTests
{
    /// <summary>
    /// The limit is inclusive: 100 bytes under a limit of 100 pass, 101 fail. A limit of 0 lets
    /// 200,000 bytes through, so it means no limit.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(101, 100, true)]
    [InlineData(200_000, 100, true)]
    [InlineData(200_000, 0, false)]
    public void A_body_over_the_limit_ends_as_a_network_error_with_nothing_kept(int bodyBytes, int limit, bool refused)
    {
        using var server = LoopbackServer.Answering(200, new string('a', bodyBytes));
        using var web = new WebFixture();
        using var req = web.Network.Get(server.Url + "big");
        req.MaxResponseBytes = limit;
        req.TimeoutSeconds = 25; // not what is tested: room for a loaded machine
        req.Send();
        Assert.True(web.StepUntil(() => req.IsDone));
        Assert.Equal(refused, req.IsNetworkError);
        if (refused)
        {
            Assert.Equal("Response too large", req.Error);
            Assert.Empty(req.Data);
            Assert.Equal("", req.Text);
        }
        else Assert.Equal(bodyBytes, req.Data.Length);
    }
}
