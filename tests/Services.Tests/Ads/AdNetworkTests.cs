/*
 * Drives the ad endpoints and the ClaimVideoReward script over HTTP, against a host whose time
 * moves when a test moves it. An ad goes through three steps: ads/fill gives a fill id, start and
 * complete under ads/views turn that into a reward id, and Claim spends the reward id for an
 * account. The xUnit runner builds a new instance of the class for each test case, so host, clock
 * and options are not carried from one test to the next. Fill and Watched assert the steps they go
 * through, so a test that begins with them starts from a checked state.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Services.Ads;
using ServicesTests.GameBackend;

namespace ServicesTests.Ads;

/// <summary>The hosted ad network on a hand-driven host clock: fills, timed views, and rewards claimed once.</summary>
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// Time stands still until Advance is called, so view lengths can be tested to a tenth of a
    /// second without waiting.
    /// </summary>
    private readonly FakeTimeProvider time = new(new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero));
    private readonly AdsOptions ads;
    private readonly HostFixture host;

    public AdNetworkTests()
    {
        // The host is given this same instance, so a test can change Mode after the host is built
        // and the next request obeys it. The 15 seconds are also written out in Fill and Watched
        // and must change together with them.
        ads = new AdsOptions { Time = time, Seconds = 15 };
        host = new HostFixture(services => services.AddSingleton(ads));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An omitted body is sent as an empty JSON object. The returned body is null when the reply
    /// has no text, as with 204, or when its JSON is not an object.
    /// </summary>
    private async Task<(HttpStatusCode status, JsonObject? body)> Post(string path, object? body = null)
    {
        using var response = await host.Http.PostAsJsonAsync(path, body ?? new { });
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }

    /// <summary>
    /// Needs a Mode that still serves ads: the default, or PlayFail, which breaks the start and not
    /// the fill.
    /// </summary>
    private async Task<string> Fill()
    {
        var (status, body) = await Post("ads/fill", new { adUnitId = AdsOptions.DesktopVideoUnit, format = "rewardedVideo" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(15, body!["seconds"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(body["title"]!.GetValue<string>()));
        return body["fillId"]!.GetValue<string>();
    }

    /// <summary>A view watched to its end on the host's clock; its reward id.</summary>
    private async Task<string> Watched()
    {
        var fill = await Fill();
        Assert.Equal(HttpStatusCode.OK, (await Post($"ads/views/{fill}/start")).status);
        // Exactly the length of the ad, which is already enough: the view completes at 15 seconds,
        // not after them.
        time.Advance(TimeSpan.FromSeconds(15));
        var (status, body) = await Post($"ads/views/{fill}/complete");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("chips", body!["currencyType"]!.GetValue<string>());
        return body["rewardId"]!.GetValue<string>();
    }

    /// <summary>
    /// A refused claim is still a successful script call with ResultType 0. The verdict is inside
    /// the returned value, as accepted, repeated and reason.
    /// </summary>
    private async Task<JsonNode> Claim(string ticket, string rewardId, string? claimId = null)
    {
        var reply = await host.Script("ClaimVideoReward", new { SessionTicket = ticket, rewardId, claimId }, ticket);
        reply.AssertOk();
        Assert.Equal(0, reply.FunctionResult!["ResultType"]!.GetValue<int>());
        return reply.FunctionResult["Value"]!;
    }

    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("someone-elses-unit", HttpStatusCode.BadRequest)]
    [InlineData(AdsOptions.DesktopVideoUnit, HttpStatusCode.OK)]
    public async Task OnlyTheListedUnitIsServed(string unit, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await Post("ads/fill", new { adUnitId = unit, format = "rewardedVideo" })).status);
    }

    [Theory]
    [InlineData(AdsMode.NoFill, HttpStatusCode.NoContent)]
    [InlineData(AdsMode.Error, HttpStatusCode.InternalServerError)]
    public async Task TheModesAnswerWithoutAnAd(AdsMode mode, HttpStatusCode expected)
    {
        // Set after the host was built; it takes effect through the shared options object.
        ads.Mode = mode;
        var (status, body) = await Post("ads/fill", new { adUnitId = AdsOptions.DesktopVideoUnit });
        Assert.Equal(expected, status);
        // Holds both for a reply without a body, as with NoFill, and for an error body that names
        // no fill.
        Assert.Null(body?["fillId"]);
    }

    [Fact]
    public async Task AViewCompletesOnlyAfterItsLengthOnTheHostClock()
    {
        var fill = await Fill();
        // A view that was not started cannot complete, and below a second start is a conflict too,
        // so a running view cannot be started over.
        Assert.Equal(HttpStatusCode.Conflict, (await Post($"ads/views/{fill}/complete")).status);
        Assert.Equal(HttpStatusCode.OK, (await Post($"ads/views/{fill}/start")).status);
        Assert.Equal(HttpStatusCode.Conflict, (await Post($"ads/views/{fill}/start")).status);
        time.Advance(TimeSpan.FromSeconds(14.9));
        var (early, body) = await Post($"ads/views/{fill}/complete");
        Assert.Equal(HttpStatusCode.Conflict, early);
        // 15 - 14.9 leaves 0.1 seconds; the range leaves room for rounding in the reply.
        Assert.InRange(body!["secondsLeft"]!.GetValue<double>(), 0.01, 0.2);
        time.Advance(TimeSpan.FromSeconds(0.1));
        var first = await Post($"ads/views/{fill}/complete");
        // Completing twice gives the same reward id, so a client that lost the first answer can
        // ask again without earning a second reward.
        var again = await Post($"ads/views/{fill}/complete");
        Assert.Equal(HttpStatusCode.OK, first.status);
        Assert.Equal(first.body!["rewardId"]!.ToString(), again.body!["rewardId"]!.ToString());
        // Closing after the end changes nothing.
        Assert.Equal(HttpStatusCode.OK, (await Post($"ads/views/{fill}/close")).status);
        Assert.Equal(first.body["rewardId"]!.ToString(), (await Post($"ads/views/{fill}/complete")).body!["rewardId"]!.ToString());
    }

    [Fact]
    public async Task AClosedViewNeverCompletesAndItsFillIsNotARewardId()
    {
        var (_, ticket, _) = await host.NewAccount();
        var fill = await Fill();
        var unstarted = await Fill();
        // The fill id is sent where a reward id belongs. It is recognised but refused as
        // unfinished, both before the start and while the view runs.
        Assert.Equal("unfinished", (await Claim(ticket, unstarted))["reason"]!.ToString());
        await Post($"ads/views/{fill}/start");
        Assert.Equal("unfinished", (await Claim(ticket, fill))["reason"]!.ToString());
        Assert.Equal(HttpStatusCode.OK, (await Post($"ads/views/{fill}/close")).status);
        // A minute is well past the 15 seconds, so the conflict below comes from the close and not
        // from a view that is too short.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Conflict, (await Post($"ads/views/{fill}/complete")).status);
        Assert.Equal("skipped", (await Claim(ticket, fill))["reason"]!.ToString());
    }

    [Fact]
    public async Task AFillExpiresAfterHalfAnHourAndPlayFailRefusesTheStart()
    {
        var old = await Fill();
        // The limit itself counts as expired: at exactly 30 minutes the start answers Gone, while
        // an id that was never given out answers NotFound.
        time.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(HttpStatusCode.Gone, (await Post($"ads/views/{old}/start")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Post("ads/views/0123456789abcdef/start")).status);
        // PlayFail lets the fill succeed and fails at the start, unlike NoFill and Error, which
        // already answer at the fill.
        ads.Mode = AdsMode.PlayFail;
        var fresh = await Fill();
        Assert.Equal(HttpStatusCode.InternalServerError, (await Post($"ads/views/{fresh}/start")).status);
    }

    [Fact]
    public async Task ARewardIsAcceptedOncePerViewAndForgedIdsAreRefused()
    {
        var (_, alice, _) = await host.NewAccount();
        var (_, bob, _) = await host.NewAccount();
        var reward = await Watched();

        var first = await Claim(alice, reward, "claim-1");
        Assert.True(first["accepted"]!.GetValue<bool>());
        Assert.False(first["repeated"]!.GetValue<bool>());
        // The same claim after a lost answer is accepted again as a repeat; any other claim is refused.
        Assert.True((await Claim(alice, reward, "claim-1"))["repeated"]!.GetValue<bool>());
        Assert.Equal("claimed", (await Claim(alice, reward, "claim-2"))["reason"]!.ToString());
        Assert.Equal("claimed", (await Claim(alice, reward))["reason"]!.ToString());
        // Bob sends the claim id that Alice used and is still refused, so a repeat needs the same
        // account as well as the same claim id.
        Assert.Equal("claimed", (await Claim(bob, reward, "claim-1"))["reason"]!.ToString());
        Assert.Equal("unknown", (await Claim(bob, "ffffffffffffffffffffffffffffffff"))["reason"]!.ToString());
        Assert.False((await Claim(bob, "ffffffffffffffffffffffffffffffff"))["accepted"]!.GetValue<bool>());
    }

    [Fact]
    public async Task TwoClaimsAtOnceAcceptOne()
    {
        var (_, alice, _) = await host.NewAccount();
        var (_, bob, _) = await host.NewAccount();
        var reward = await Watched();
        // The four claim ids differ, so none can pass as a repeat of another. Which claim wins is
        // left open, as the order of arrival is not fixed.
        var answers = await Task.WhenAll(Claim(alice, reward, "a"), Claim(bob, reward, "b"), Claim(alice, reward, "c"), Claim(bob, reward, "d"));
        Assert.Equal(1, answers.Count(a => a["accepted"]!.GetValue<bool>()));
    }

    [Fact]
    public async Task AClaimWithoutAnIdIsInvalid()
    {
        var (_, ticket, _) = await host.NewAccount();
        // Calls the script directly because Claim would put a rewardId into the request and expect
        // a result.
        var reply = await host.Script("ClaimVideoReward", new { SessionTicket = ticket }, ticket);
        Assert.Null(reply.FunctionResult);
        Assert.Contains("rewardId", reply.Data["Error"]!["Message"]!.ToString());
    }
}
