/*
 * Checks the form-based helper endpoint, which picks an action by its "type" field and answers
 * with a resultType and data. The tests post forms through Post to a host with EchoAction added,
 * so a successful reply can be traced back to the posted arguments. xUnit creates the class anew
 * for each test case, so each one starts its own host and Dispose stops it.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Services.GameBackend;

namespace ServicesTests.GameBackend;

public sealed class HelperEndpointTests : IDisposable
{
    private readonly HostFixture host = new(services => services.AddSingleton<IHelperAction, EchoAction>());

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With "stat" and an empty second argument, EchoAction returns "stat|". An unserved or
    /// non-numeric type gives 3, an unknown or empty title gives 1, and a null in the last column
    /// leaves the data unchecked.
    /// </summary>
    [Theory]
    [InlineData("92", "NALTO", 0, "stat|")]
    [InlineData("90", "NALTO", 3, "Unknown action.")]
    [InlineData("x", "NALTO", 3, null)]
    [InlineData("92", "NOSUCHTITLE", 1, null)]
    [InlineData("92", "", 1, null)]
    public async Task FormFieldsChooseActionAndTitle(string type, string title, int resultType, string? data)
    {
        var reply = await Post(new Dictionary<string, string> { ["type"] = type, ["titleID"] = title, ["arg1"] = "stat", ["arg2"] = "" });
        Assert.Equal(resultType, reply["resultType"]!.GetValue<int>());
        if (data != null)
            Assert.Equal(data, reply["data"]!.ToString());
    }

    [Fact]
    public async Task ANonFormBodyIsAnInternalError()
    {
        // StringContent is sent as plain text, so the endpoint finds no form to read and must
        // still answer in its usual JSON shape.
        using var response = await host.Http.PostAsync("PlayFab.php", new StringContent("{}"));
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(3, reply["resultType"]!.GetValue<int>());
    }

    [Fact]
    public async Task AFailingActionAnswersInternalErrorAndTheHostLives()
    {
        var reply = await Post(new Dictionary<string, string> { ["type"] = "92", ["titleID"] = "NALTO", ["arg1"] = "throw", ["arg2"] = "" });
        Assert.Equal(3, reply["resultType"]!.GetValue<int>());
        // A second, ordinary call on the same host must succeed, which shows that the exception
        // ended only its own request.
        Assert.Equal(0, (await Post(new Dictionary<string, string> { ["type"] = "92", ["titleID"] = "NALTO", ["arg1"] = "a", ["arg2"] = "b" }))["resultType"]!.GetValue<int>());
    }

    private async Task<JsonNode> Post(Dictionary<string, string> form)
    {
        using var response = await host.Http.PostAsync("PlayFab.php", new FormUrlEncodedContent(form));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>An action of a type no module serves (the leaderboards module serves 0, 1 and 2).</summary>
    private sealed class EchoAction : IHelperAction
    {
        public int Type => 92;

        /// <summary>
        /// The exception leaves the action unhandled, so turning it into a reply is up to the host.
        /// </summary>
        public HelperReply Run(string titleId, string arg1, string arg2, BackendStore store) =>
            arg1 == "throw" ? throw new InvalidOperationException("action failed") : HelperReply.Ok(arg1 + "|" + arg2);
    }
}
