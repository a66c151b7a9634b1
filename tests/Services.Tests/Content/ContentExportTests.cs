/*
 * Checks reading published tables over HTTP with a token. A test first trades a signed assertion
 * for a token through ContentHost.Token, then calls Get on the export or listing path and compares
 * the status and text. The requests go to a running host, and the service object behind it is
 * reached directly to read its counter, move its clock or order refusals. xUnit builds a new
 * instance of the class per test case, so counters start at zero.
 */
using System.Threading.Tasks;
using System.Text.Json;

namespace ServicesTests.Content;

/// <summary>Exports and the file listing: bearer tokens, escaping, unknown sheets and refusals on demand.</summary>
public sealed class ContentExportTests : IDisposable
{
    readonly ContentHost host = new();

    public void Dispose()
    {
        // The host must stop first, because its open files could keep the folder from being
        // deleted.
        host.Dispose();
        host.DeleteData();
    }

    [Fact]
    public async Task AnExportGivesThePublishedTableText()
    {
        var token = await host.Token();
        var (status, text) = await host.Get("spreadsheets/export?id=balance&gid=5&exportFormat=tsv", token);
        Assert.Equal(200, status);
        Assert.Equal(ContentHost.TableText, text);
        // The token exchange made just before is not in this count; only the export is.
        Assert.Equal(1, host.Service.RequestsServed);
    }

    [Fact]
    public async Task EscapedDocumentIdsFindTheirSheet()
    {
        var token = await host.Token();
        // Without escaping, the & would end the id parameter and the service would look for "doc
        // with spaces".
        var (status, text) = await host.Get("spreadsheets/export?id=" + Uri.EscapeDataString("doc with spaces&more") + "&gid=7&exportFormat=tsv", token);
        Assert.Equal(200, status);
        Assert.Contains("price", text);
    }

    /// <summary>
    /// The rows are a gid missing from the list, a known gid under the wrong document, a listed
    /// entry whose key steps out of its folder, and a known sheet in another format.
    /// </summary>
    [Theory]
    [InlineData("spreadsheets/export?id=balance&gid=99&exportFormat=tsv", 404)]
    [InlineData("spreadsheets/export?id=other&gid=5&exportFormat=tsv", 404)]
    [InlineData("spreadsheets/export?id=balance&gid=9&exportFormat=tsv", 404)]
    [InlineData("spreadsheets/export?id=balance&gid=5&exportFormat=csv", 400)]
    public async Task UnknownSheetsAndFormatsAreRefused(string path, int expected)
    {
        var token = await host.Token();
        Assert.Equal(expected, (await host.Get(path, token)).status);
    }

    [Theory]
    [InlineData("spreadsheets/export?id=balance&gid=5&exportFormat=tsv")]
    [InlineData("drive/v2/files")]
    public async Task ExportsAndListingsNeedAGoodToken(string path)
    {
        Assert.Equal(401, (await host.Get(path, null)).status);
        Assert.Equal(401, (await host.Get(path, "made-up")).status);
        var token = await host.Token();
        // Swaps the last two characters, choosing AB when they already are AA, so the result
        // differs from the real token.
        Assert.Equal(401, (await host.Get(path, token[..^2] + (token[^2..] == "AA" ? "AB" : "AA"))).status);
        // Puts a 9 after the prefix: ct1.123 would become ct1.9123.
        Assert.Equal(401, (await host.Get(path, token.Replace("ct1.", "ct1.9", StringComparison.Ordinal))).status);

        // The token lives 3600 seconds, so one second past the hour it has expired. This comes
        // last so that the refusals above are not due to age.
        host.Service.Now = () => DateTimeOffset.UtcNow.AddHours(1).AddSeconds(1);
        Assert.Equal(401, (await host.Get(path, token)).status);
        Assert.Equal(0, host.Service.RequestsServed);
    }

    [Fact]
    public async Task RefusalsOnDemandAnswer429ThenServeAgain()
    {
        var token = await host.Token();
        // The two refusals are shared by both paths: the export uses one, the listing the other.
        host.Service.RefuseNext(2);
        Assert.Equal(429, (await host.Get("spreadsheets/export?id=balance&gid=5&exportFormat=tsv", token)).status);
        Assert.Equal(429, (await host.Get("drive/v2/files", token)).status);
        Assert.Equal(200, (await host.Get("spreadsheets/export?id=balance&gid=5&exportFormat=tsv", token)).status);
    }

    [Fact]
    public async Task TheListingNamesOneSpreadsheetPerDocument()
    {
        var token = await host.Token();
        var (status, text) = await host.Get("drive/v2/files", token);
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("drive#fileList", doc.RootElement.GetProperty("kind").GetString());
        var items = doc.RootElement.GetProperty("items").EnumerateArray().ToList();
        // The three table entries belong to two documents. Sorting keeps the check independent of
        // listing order.
        Assert.Equal(new[] { "balance", "doc with spaces&more" }, items.Select(i => i.GetProperty("id").GetString()).Order());
        Assert.All(items, i => Assert.Equal("application/vnd.google-apps.spreadsheet", i.GetProperty("mimeType").GetString()));
    }
}
