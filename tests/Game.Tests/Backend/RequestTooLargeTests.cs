using System.Text;
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Platform.Backend;

namespace GameTests.Backend;

/// <summary>
/// A host that refuses a request body as too large answers 413, bare or with the services' JSON error; a server
/// script call reports both as a request too large, so that the sender splits it instead of sending it again.
/// </summary>
public sealed class RequestTooLargeTests : IDisposable
{
    private readonly BackendClient previous = BackendClient.Default;

    public RequestTooLargeTests()
    {
        Runtime.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        PlayFabHelper.ResetForTests();
        PlayFabAuthentication.ResetForTests();
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"code\":413,\"status\":\"Payload Too Large\",\"error\":\"RequestTooLarge\",\"errorCode\":1000,\"errorMessage\":\"The request body is too large.\"}")]
    public void A413IsAnAmountOverTheMaximum(string body)
    {
        using var server = new CannedHttpServer(Encoding.UTF8.GetBytes(body), "413 Payload Too Large");
        BackendClient.Default = new BackendClient(server.BaseUrl) { TitleId = "T" };
        ErrorType? failure = null;
        PlayFabHelper.ExecuteCloudScript("UpdateUserData", new Dictionary<string, object?>(), (_, _) => Assert.Fail("accepted"), (type, _, _) => failure = type, null);
        Assert.True(CannedHttpServer.Until(() => failure != null), "the call never answered");
        Assert.Equal(ErrorType.AmountExceededMaximum, failure);
    }

    public void Dispose()
    {
        BackendClient.Default = previous;
        Runtime.Reset(new ManualClock());
    }
}
