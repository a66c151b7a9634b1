/*
 * Checks the version text built from the packaged build record and the debug id taken from the
 * command line. BuildTimeData keeps its record in static state and finds it under Resources.Root,
 * so the constructor and Dispose reset it around each test. A test that changes the root must do
 * so before the first read.
 */
using Engine;

namespace GameTests.Framework;

public class BuildInfoTests : GameTestBase
{
    public BuildInfoTests()
    {
        BuildTimeData.ResetForTests();
        DebugIdHelper.ResetForTests();
    }

    public override void Dispose()
    {
        BuildTimeData.ResetForTests();
        // One test points the root at an empty place; without this, later tests would not find the
        // packaged resources.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        base.Dispose();
    }

    [Fact]
    public void PackagedBuildRecordGivesTheLongVersion()
    {
        var data = BuildTimeData.Data;
        Assert.False(BuildTimeData.IsFallback);
        Assert.Matches(@"^\d+\.\d+(\.\d+)? b\d+ \d{8}-\d{6}$", BuildTimeData.GetLongVersion());
        // The same moment as in the long version, but without the dash between date and time.
        Assert.Equal(data.date.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), BuildTimeData.GetBuildTime);
    }

    [Fact]
    public void MissingBuildRecordGivesAFixedVersionNotTheTimeNow()
    {
        // No record exists under this path, which forces the fallback. Its fixed date keeps the
        // version the same from run to run.
        Resources.Root = Path.Combine(DataDir, "empty");
        var first = BuildTimeData.GetLongVersion();
        Assert.True(BuildTimeData.IsFallback);
        Assert.Equal("0.0.1 b0 20000101-000000", first);
    }

    [Theory]
    [InlineData("{\"version\":\"1.2\",\"build\":7,\"date\":\"2026-03-04T05:06:07\"}", "1.2 b7 20260304-050607")]
    [InlineData("{\"version\":\"1.2\",\"build\":\"x\",\"date\":\"2026-03-04T05:06:07\"}", null)]
    [InlineData("{\"version\":\"1.2\",\"build\":7}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("not json", null)]
    public void BuildRecordParsing(string text, string? longVersion)
    {
        var parsed = BuildTimeData.Parse(text);
        if (longVersion == null) { Assert.Null(parsed); return; }
        // Setting the record directly makes GetLongVersion format this one instead of the packaged
        // one.
        BuildTimeData.buildData = parsed;
        Assert.Equal(longVersion, BuildTimeData.GetLongVersion());
    }

    /// <summary>
    /// The last -debugid wins, so 7 followed by 9 gives 9. The editor row gives _editor and ignores
    /// the 7 on its command line.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, new[] { "-debugid", "7", "-debugid", "9" }, "9")]
    [InlineData(RuntimePlatform.WindowsPlayer, new[] { "x", "-debugid" }, "")]
    [InlineData(RuntimePlatform.OSXPlayer, new[] { "-debugid", "a" }, "a")]
    [InlineData(RuntimePlatform.Android, new[] { "-debugid", "7" }, "")]
    [InlineData(RuntimePlatform.LinuxEditor, new[] { "-debugid", "7" }, "_editor")]
    [InlineData(RuntimePlatform.LinuxPlayer, new string[0], "")]
    public void DebugIdFromCommandLine(RuntimePlatform platform, string[] args, string expected) =>
        Assert.Equal(expected, DebugIdHelper.Compute(platform, args));
}
