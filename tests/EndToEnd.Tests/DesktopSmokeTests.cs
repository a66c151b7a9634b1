/*
 * Starts the built program as a child process and judges it by its exit code and its combined
 * output. RunProgram gives each run a fresh data folder, while RunProgramOn takes the folder from
 * the caller, which lets one test restart the program on the same data. That test then opens the
 * host's SQLite file itself and counts accounts after each run.
 */
using System.Diagnostics;

namespace EndToEndTests;

public class DesktopSmokeTests
{
    private static (int code, string output) RunProgram(params string[] args) =>
        RunProgramOn(Path.Combine(Path.GetTempPath(), "poker-smoke-" + Guid.NewGuid().ToString("N")), args);

    private static (int code, string output) RunProgramOn(string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Poker.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["POKER_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left until after the exit, a
        // full pipe would block the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes down the whole process tree, so that processes the program started do not
            // outlive a hung run.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not stop");
        }
        // Standard error follows all of standard output here, so the order of lines across the two
        // says nothing about time.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFramesAndExitsCleanly()
    {
        var (code, output) = RunProgram("--headless", "--frames", "300", "--host-port", "0");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[Exception]", output);
    }

    [Fact]
    public void TheProgramReachesTheMenuWithOneAccountPerDeviceAcrossRestarts()
    {
        // Each run starts its own host on the data folder, so the accounts of earlier runs are there.
        var data = Path.Combine(Path.GetTempPath(), "poker-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var counts = new List<long>();
            // Two plain runs come first, then two with debug id 2: the second of each pair shows
            // that a restart finds its account again.
            foreach (var extra in new[] { Array.Empty<string>(), Array.Empty<string>(), new[] { "-debugid", "2" }, new[] { "-debugid", "2" } })
            {
                // However long start-up takes on a busy machine: the run ends a second after the menu opened.
                var (code, output) = RunProgramOn(data, new[] { "--headless", "--until-scene", "Menu_first_iteration", "--host-port", "0" }.Concat(extra).ToArray());
                Assert.True(code == 0, output);
                Assert.Contains("opening Menu_first_iteration", output);
                Assert.DoesNotContain("[Exception]", output);
                Assert.DoesNotContain("[Error]", output);
                counts.Add(MainTitleAccounts(Common.DataLocations.HostDirectory(data)));
            }
            // A new account on the first run only; the other window (debug id 2) gets one of its own, once.
            Assert.Equal(new long[] { 1, 1, 2, 2 }, counts);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static long MainTitleAccounts(string hostData)
    {
        var path = Path.Combine(hostData, Services.GameBackend.BackendStore.FileName);
        // Read-only mode keeps the check from altering or creating the file. Without pooling,
        // disposing the connection really closes the file, so it is not held open during the next
        // run or the final delete.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM accounts WHERE title_id = $t";
        command.Parameters.AddWithValue("$t", Services.GameBackend.GameBackendModule.MainTitleId);
        return (long)command.ExecuteScalar()!;
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void BadOptionsAreRefusedWithUsage(params string[] args)
    {
        var (code, output) = RunProgram(args);
        // Exit code 2 marks a refused command line, apart from 0 for a clean run.
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
