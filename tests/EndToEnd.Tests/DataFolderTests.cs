/*
 * Starts the standalone host and then the game as child processes in an empty working folder and
 * checks after each that nothing was written there. Start gives them an empty HOME and removes the
 * variables that could send their data elsewhere. The host is killed once it reports that it
 * listens, while the game must end by itself after its 120 frames. Last, the database and the key
 * container must exist in the default host folder under that HOME.
 */
using System.Diagnostics;
using System.Threading.Tasks;

namespace EndToEndTests;

/// <summary>
/// The programs keep their files in the data root and nowhere else: on an account whose home folder is empty (no
/// local application data folder yet) and without POKER_DATA_DIR, neither the game nor the standalone host writes
/// anything under the folder it was started in.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// The new GUID keeps runs apart, so the folders start out empty.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "poker-folders-" + Guid.NewGuid().ToString("N"));

    private string Home => Path.Combine(root, "home");

    private string WorkingDirectory => Path.Combine(root, "work");

    public DataFolderTests()
    {
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(WorkingDirectory);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException, such as from a file still in use, does not
        // fail the test.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = WorkingDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Home;
        // A child process inherits this one's environment, so these must be taken out, not merely
        // left unset.
        foreach (var name in new[] { "POKER_DATA_DIR", "XDG_DATA_HOME", "LOCALAPPDATA" })
            psi.Environment.Remove(name);
        return psi;
    }

    private string[] WrittenInWorkingDirectory() =>
        Directory.GetFileSystemEntries(WorkingDirectory, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(WorkingDirectory, p)).ToArray();

    [Fact]
    public async Task TheGameAndTheStandaloneHostWriteOnlyUnderTheLocalApplicationData()
    {
        using (var host = Process.Start(Start("Server.dll", "--port", "0"))!)
        {
            try
            {
                // The first line shows that the host is up. Output that ends early gives null and
                // fails the assertion.
                var line = await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1));
                Assert.StartsWith("listening on ", line ?? "");
            }
            finally
            {
                host.Kill(entireProcessTree: true);
                // The folder is checked next, so the killed host gets up to 30 seconds to be gone.
                host.WaitForExit(30_000);
            }
        }
        Assert.Empty(WrittenInWorkingDirectory());

        using (var game = Process.Start(Start("Poker.dll", "--headless", "--frames", "120", "--host-port", "0"))!)
        {
            // Both streams are read while the game runs; a full pipe would block it until the
            // two-minute limit.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(120_000))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not stop");
            }
            Assert.True(game.ExitCode == 0, await output + await errors);
        }
        Assert.Empty(WrittenInWorkingDirectory());

        // Both used the one default host folder under the (new) local application data folder.
        var hostFolder = Path.Combine(Home, ".local", "share", "NaltoPoker", "host");
        Assert.True(File.Exists(Path.Combine(hostFolder, Services.GameBackend.BackendStore.FileName)), "no host database in " + hostFolder);
        Assert.True(File.Exists(Path.Combine(hostFolder, "keys", Services.Content.ContentKeys.ContainerFileName)));
    }
}
