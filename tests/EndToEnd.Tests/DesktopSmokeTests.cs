using System.Diagnostics;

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
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not stop");
        }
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
            var first = RunProgramOn(data, "--headless", "--frames", "600", "--host-port", "0");
            var again = RunProgramOn(data, "--headless", "--frames", "600", "--host-port", "0");
            var other = RunProgramOn(data, "--headless", "--frames", "600", "--host-port", "0", "-debugid", "2");
            foreach (var (code, output) in new[] { first, again, other })
            {
                Assert.True(code == 0, output);
                Assert.Contains("opening Menu_first_iteration", output);
                Assert.DoesNotContain("[Exception]", output);
                Assert.DoesNotContain("[Error]", output);
            }
            Assert.Contains("creating one", first.output);
            Assert.DoesNotContain("creating one", again.output);
            Assert.Contains("creating one", other.output);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void BadOptionsAreRefusedWithUsage(params string[] args)
    {
        var (code, output) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
