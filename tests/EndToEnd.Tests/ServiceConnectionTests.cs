/*
 * Checks which key paths ServiceConnection.Open leaves in ContentAccessSettings, once for a host
 * started here and once for a remote server. Both the settings and Device.DataRoot are static, so
 * the constructor points the root at a fresh temporary folder and Dispose undoes both changes for
 * later tests.
 */
using Desktop;
using Engine;
using Nalto.GoogleDriveAccess;

namespace EndToEndTests;

/// <summary>Where the window's content tools find the service account's key: told by the host, never guessed.</summary>
public sealed class ServiceConnectionTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "poker-connection-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string originalRoot = Device.DataRoot;

    public ServiceConnectionTests() => Device.DataRoot = root;

    public void Dispose()
    {
        ContentAccessSettings.ResetForTests();
        Device.DataRoot = originalRoot;
        // Pooled SQLite connections can keep database files open, which may block deleting the
        // folder, so they are released first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AHostStartedHereNamesItsKeyFilesUnderTheDataRootAndTheyOpen()
    {
        using var connection = ServiceConnection.Open(DesktopOptions.Parse(new[] { "--host-port", "0" }))!;
        Assert.True(connection.StartedHost);
        var keys = Path.Combine(root, "host", "keys");
        Assert.Equal(Path.Combine(keys, "content-service-account.p12"), connection.ContentKey.container);
        Assert.Equal(Path.Combine(keys, "content-service-account.password"), connection.ContentKey.password);
        Assert.Equal(connection.ContentKey.container, ContentAccessSettings.KeyContainerPath);
        Assert.True(ContentAccessSettings.TryReadKey(out var container, out var password, out var reason), reason);
        Assert.NotEmpty(container);
        Assert.NotEqual("", password);
    }

    [Fact]
    public void AHostOnAnotherComputerLeavesNoKeyPathOnThisOne()
    {
        // The address belongs to a range reserved for documentation, so no real host is meant by
        // it.
        using var connection = ServiceConnection.Open(DesktopOptions.Parse(new[] { "--server", "http://192.0.2.1:47800/" }))!;
        Assert.False(connection.StartedHost);
        Assert.Equal((null, null), connection.ContentKey);
        Assert.Equal("", ContentAccessSettings.KeyContainerPath);
        Assert.False(ContentAccessSettings.TryReadKey(out _, out _, out var reason));
        Assert.Contains(ContentAccessSettings.KeyVariable, reason);
    }
}
