/*
 * Checks the host's command line in both directions: ForWindow builds the arguments, Parse turns
 * them back into options, and the two must agree. Parse is also run on an empty list, for the
 * defaults, and on malformed options, which must give null and an error text.
 */
using Services.Ads;
using Services.Hosting;

namespace ServicesTests.Hosting;

/// <summary>The host program reads the options a window starts it with as the window meant them, and refuses bad ones.</summary>
public sealed class ServiceHostCommandLineTests
{
    /// <summary>
    /// The first row covers the fallbacks: no mode and 0 seconds come back as Fill and 15. The
    /// other rows come back as given.
    /// </summary>
    [Theory]
    [InlineData(27800, null, 0, AdsMode.Fill, 15)]
    [InlineData(0, "nofill", 3, AdsMode.NoFill, 3)]
    [InlineData(41000, "playfail", 3600, AdsMode.PlayFail, 3600)]
    public void AWindowsArgumentsGiveTheHostItsOwnOptions(int port, string? ads, int adSeconds, AdsMode mode, int seconds)
    {
        // The folder name contains spaces, so the path must travel as a single argument to come
        // back whole.
        var root = Path.Combine(Path.GetTempPath(), "data root " + Guid.NewGuid().ToString("N"));
        var options = ServiceHostCommandLine.Parse(ServiceHostCommandLine.ForWindow(port, root, ads, adSeconds, 5), out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(port, options.Port);
        // --data names the data root, as the game's own does: the host's files are in its host folder.
        Assert.Equal(Path.Combine(root, "host"), options.DataDirectory);
        Assert.Equal((mode, seconds), (options.Ads.Mode, options.Ads.Seconds));
        Assert.Equal(TimeSpan.FromSeconds(5), options.StopWhenIdle);
        Assert.False(options.EnableFaultEndpoint);
    }

    [Fact]
    public void WithoutOptionsTheHostServesTheDefaultDataRootAndNeverStopsByItself()
    {
        var options = ServiceHostCommandLine.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal(ServiceHostOptions.DefaultPort, options.Port);
        Assert.Equal(Common.DataLocations.DefaultHostDirectory(), options.DataDirectory);
        Assert.Null(options.StopWhenIdle);
    }

    [Theory]
    [InlineData("--port 70000")]
    [InlineData("--port")]
    [InlineData("--data")]
    [InlineData("--ads sometimes")]
    [InlineData("--ad-seconds 0")]
    [InlineData("--idle-exit -1")]
    [InlineData("--idle-exit")]
    [InlineData("--verbose")]
    public void ABadOptionIsRefusedWithTheUsage(string args)
    {
        // Splitting on spaces makes "--port" a one-element list, an option without its value. The
        // first element is the option name, which the error must repeat.
        Assert.Null(ServiceHostCommandLine.Parse(args.Split(' '), out var error));
        Assert.Contains(args.Split(' ')[0], error);
        Assert.Contains(ServiceHostCommandLine.Usage, error);
    }
}
