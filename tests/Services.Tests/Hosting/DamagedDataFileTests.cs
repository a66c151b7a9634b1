/*
 * Puts a broken SQLite file where a host keeps its database, then starts a host on it, in process
 * in one test and as a separate Server.dll process in the other. Damage writes the file and
 * returns its bytes, which each test compares with the file after the failed start. The in-process
 * host is given the inner host folder, while the standalone one is given the root above it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Services.GameBackend;
using Services.Hosting;

namespace ServicesTests.Hosting;

/// <summary>A damaged host database stops the host with a reason naming the file, and the file is left as it was.</summary>
public sealed class DamagedDataFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case damages a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "host-damaged-" + Guid.NewGuid().ToString("N"));

    /// <summary>The host's folder under the data root.</summary>
    private readonly string data;

    public DamagedDataFileTests() => data = Path.Combine(root, "host");

    private string DatabasePath => Path.Combine(data, BackendStore.FileName);

    public static TheoryData<string> Damages => new() { "random bytes", "cut short" };

    /// <summary>A database of a real host, then damaged the given way.</summary>
    private byte[] Damage(string how)
    {
        Directory.CreateDirectory(data);
        if (how == "random bytes")
        {
            File.WriteAllBytes(DatabasePath, RandomNumberGenerator.GetBytes(20_000));
        }
        else
        {
            // The host is started and disposed before the file is read, so what gets cut is a
            // database a host really made.
            using (var host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = data }))
                host.Start();
            // Pooled connections can hold the file open after the host is gone; clearing them lets
            // it be read and overwritten.
            SqliteConnection.ClearAllPools();
            var whole = File.ReadAllBytes(DatabasePath);
            // Above 12288 bytes, the half that is kept has at least 6144 bytes: the start of the
            // database is intact and the rest is missing.
            Assert.True(whole.Length > 3 * 4096, "the database is too small to cut");
            File.WriteAllBytes(DatabasePath, whole[..(whole.Length / 2)]);
        }
        return File.ReadAllBytes(DatabasePath);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void TheHostRefusesToStartAndLeavesTheFileAsItIs(string how)
    {
        var before = Damage(how);
        using var host = new ServiceHost(new ServiceHostOptions { Port = 0, DataDirectory = data });
        var e = Assert.Throws<HostDataException>(host.Start);
        Assert.Contains(DatabasePath, e.Message);
        Assert.False(host.IsRunning);
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
    }

    [Fact]
    public void TheStandaloneHostExitsWithCodeTwoAndTheReason()
    {
        var before = Damage("random bytes");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the test cannot fail on one already taken.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Server.dll"), "--port", "0", "--data", root })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Reading starts before the wait, because a process that fills its error pipe would
        // otherwise block and not exit.
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the host kept running on a damaged database");
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(DatabasePath, stderr.Result);
        Assert.Equal(before, File.ReadAllBytes(DatabasePath));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // A folder that is missing or still in use must not fail a test that has already passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
