/*
 * Runs command lines through DesktopOptions.Parse in process and looks at the object it returns.
 * Parse collects problems in Errors instead of throwing, so a refused line is checked by the text
 * found there and an accepted one by an empty list. Values and the usage text are read from the
 * same class. The display check goes to DesktopApp with a lookup function in place of the real
 * environment, so no test changes the variables of the test process.
 */
using Desktop;

namespace EndToEndTests;

/// <summary>What the command line accepts, and the one line each refusal gives.</summary>
public class DesktopOptionsTests
{
    /// <summary>
    /// Each reason is only a fragment that one error must contain. "--screenshot shot --frames 3"
    /// is refused for the file's ending, while the accepted lines include "out/Shot.PNG", so the
    /// ending is matched in either case.
    /// </summary>
    [Theory]
    [InlineData("--host-port 70000", "--host-port needs a port from 0 to 65535")]
    [InlineData("--host-port -1", "--host-port needs a port from 0 to 65535")]
    [InlineData("-frames 5", "unknown option -frames")]
    [InlineData("-headless", "unknown option -headless")]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames many", "--frames needs a whole number")]
    [InlineData("--screenshot shot --frames 3", "ending in .png")]
    [InlineData("--screenshot shot.png --frames 3 --headless", "cannot be used with --headless")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames N")]
    [InlineData("--width 10", "--width needs a width from 320")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--tournament", "--tournament needs a value")]
    [InlineData("--frames 3 --buy", "--buy needs a value")]
    [InlineData("-buy", "-buy needs a value")]
    [InlineData("--notify-after 0", "--notify-after needs a number of seconds from 1 to 3600")]
    [InlineData("--notify-after soon", "--notify-after needs a number of seconds from 1 to 3600")]
    public void BadCommandLinesAreRefusedWithAReason(string line, string reason)
    {
        // Splitting on single spaces stands in for the shell: "--host-port 70000" becomes two
        // arguments, and no value in these rows can hold a space.
        var options = DesktopOptions.Parse(line.Split(' '));
        Assert.Contains(options.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows include edges of the ranges: ports 0 and 65535 both pass, where -1 and 70000 are
    /// refused above.
    /// </summary>
    [Theory]
    [InlineData("--scene gallery -page 3 -popup 12")]
    [InlineData("--scene maintenance -refreshall")]
    [InlineData("-debugid 2 --host-port 0 --data /tmp/x")]
    [InlineData("--frames 10 --screenshot out/Shot.PNG --width 800 --height 600")]
    [InlineData("--host-port 65535")]
    [InlineData("--tournament bronze_cup --hard --fake-match --win")]
    [InlineData("--daily daily_monday")]
    [InlineData("--ads nofill --ad-seconds 3 -video shop")]
    [InlineData("--offline --notify-after 3")]
    [InlineData("-playnow --memory-report 60")]
    [InlineData("--buy chips_t1_2 --frames 300")]
    [InlineData("-buy special_1")]
    public void TheGamesOwnOptionsAreAccepted(string line) =>
        Assert.Empty(DesktopOptions.Parse(line.Split(' ')).Errors);

    /// <summary>
    /// Here the error has to begin with the text, so the option's name must come first in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("--ads sometimes", "--ads needs fill, nofill, error or playfail")]
    [InlineData("--ad-seconds 0", "--ad-seconds needs a length")]
    [InlineData("--memory-report 0", "--memory-report needs a number of seconds")]
    public void BadAdOptionsAreRefused(string line, string error) =>
        Assert.Contains(DesktopOptions.Parse(line.Split(' ')).Errors, e => e.StartsWith(error, StringComparison.Ordinal));

    [Fact]
    public void TheAdOptionsAreRead()
    {
        var options = DesktopOptions.Parse("--ads playfail --ad-seconds 7".Split(' '));
        Assert.Equal(("playfail", 7), (options.AdsMode, options.AdSeconds));
    }

    [Fact]
    public void TheDefaultPortIsOutsideTheEphemeralRangeAndTheUsageNamesEveryOption()
    {
        // With no arguments the defaults apply. The upper bound stays below 32768, where Linux by
        // default starts handing out ports for outgoing connections, so such a connection is
        // unlikely to hold the default port.
        Assert.InRange(DesktopOptions.Parse(Array.Empty<string>()).HostPort, 1024, 32767);
        foreach (var option in new[] { "--width", "--height", "--host-port", "--screenshot", "-debugid", "-page", "-popup", "-refreshall", "--ads", "--ad-seconds", "-video", "--offline", "--notify-after", "--memory-report", "--buy" })
            Assert.Contains(option, DesktopOptions.Usage);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void AWindowIsOnlyTriedWithADisplay(string? display, string? wayland, bool available)
    {
        // Elsewhere the two variables do not decide whether a window can open, so the rows pass
        // there without checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(available, DesktopApp.DisplayAvailable(name => env.GetValueOrDefault(name)));
    }
}
