using System.Diagnostics;

public class DesktopSmokeTests
{
    private static (int code, string output) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Poker.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["POKER_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "poker-smoke-" + Guid.NewGuid().ToString("N"));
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
