using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Nalto.Rater.Controller;
using Platform.Store;

namespace GameTests.Store;

/// <summary>
/// The service host started on its own, exactly as the README says (<c>dotnet run --project src/Server -- --port N
/// --data DIR</c>, no settings in the environment), serves the same game as the one a window starts: the shop's packs
/// are for sale, the spawn table and the rating prompt's configuration download, and its files are in DIR's host folder.
/// </summary>
public sealed class StandaloneHostTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "standalone-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ADeviceOnTheStandaloneHostBuysAPackAndDownloadsTheSpawnTableAndTheRaterConfiguration()
    {
        using var server = ReadmeServer.Start(root);
        using var table = new Harness.GameHarness();
        var device = table.AddDevice(server: server.Url);
        PointAsTheProgramDoes(device, server.Url);
        table.ToMenu();
        Assert.Contains(table.Log.Lines, l => l.Contains("[AIGlobalState] spawn table downloaded", StringComparison.Ordinal));
        Assert.Equal("host-packaged", device.Run(() => AppRaterController.currentConfigName));

        table.Expect(() => device.Run(() => StoreManager.IsInitialized()), "the store's start");
        var before = BigInteger.Parse(Chips(device), CultureInfo.InvariantCulture);
        device.Do(() => StoreManager.instance!.BuyProductName("chips_t1_1"));
        table.Expect(() => device.Run(() => StoreDialogs.IsOpen), "the store's confirmation sheet");
        device.Do(() => Assert.True(GameObject.Find(StoreDialogs.SheetName)!.GetComponentsInChildren<Button>().Single(b => b.Name == "Buy").Press()));
        table.Expect(() => BigInteger.Parse(Chips(device), CultureInfo.InvariantCulture) == before + 20000, "the pack's chips");
        table.Expect(() => device.Run(() => !StoreManager.HasPendingPurchase() && StoreManager.popup == null), "the purchase's end");

        Assert.True(File.Exists(Path.Combine(root, "host", Services.GameBackend.BackendStore.FileName)), "the host's database is not in the data root's host folder");
        device.Dispose();
        Assert.Equal(0, server.Stop());
    }

    private static string Chips(Harness.HarnessDevice device) => device.Run(() => PlayerData.Soft.ToString(CultureInfo.InvariantCulture));

    /// <summary>The addresses the program's --server sets besides those of the service clients.</summary>
    private static void PointAsTheProgramDoes(Harness.HarnessDevice device, string url) => device.Do(() =>
    {
        AIGlobalState.hostBaseUrl = new Uri(url);
        ServiceHostAddress.BaseUrl = new Uri(url);
    });

    /// <summary>The README's command in the repository, its output read until it answers.</summary>
    private sealed class ReadmeServer : IDisposable
    {
        private readonly Process process;

        private ReadmeServer(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static ReadmeServer Start(string dataRoot)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = RepositoryRoot(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "run", "--project", "src/Server", "--", "--port", "0", "--data", dataRoot })
                info.ArgumentList.Add(arg);
            // Nothing but the command: the packaged tables must not come from a setting.
            info.Environment.Remove(Common.ProgramSettings.ContentTablesVariable);
            var process = Process.Start(info)!;
            var errors = process.StandardError.ReadToEndAsync();
            // A build may come first; a generous bound that only a hang reaches.
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromMinutes(5))
            {
                var line = process.StandardOutput.ReadLineAsync();
                if (!line.Wait(TimeSpan.FromMinutes(5)) || line.Result == null)
                    break;
                if (line.Result.StartsWith("listening on ", StringComparison.Ordinal))
                    return new ReadmeServer(process, line.Result["listening on ".Length..].Trim());
            }
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the host did not start: " + errors.Result);
        }

        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Poker.slnx")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }

        /// <summary>SIGTERM, as a service manager stops it; the exit code.</summary>
        public int Stop()
        {
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(process.WaitForExit(60_000), "the host did not stop");
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
