/*
 * Checks how `ServerTimeController` measures the gap between device and server clocks and uses it
 * for `TimeOnServer`. A test adds the component to a new object, lets frames run, and counts the
 * booleans raised by `OnSewrverTimeRecived`, one per answered request. The difference and the
 * verified state are static, so tests plant a value in the difference to see whether a later step
 * replaces or keeps it. A measurement needs a login first and is repeated on resume.
 */
using Engine;
using Nalto.PlayFabPhotonPlugin;
using Services.GameBackend;

namespace GameTests.Backend;

public sealed class ServerTimeControllerTests : BackendGameTest
{
    public ServerTimeControllerTests(GameBackendFixture fixture) : base(fixture)
    {
    }

    [Fact]
    public void BeforeTheFirstReplyTheDevicesUniversalTimeIsUsed()
    {
        // No login has taken place, so no measurement can have been made and the time must fall
        // back to the device clock.
        new GameObject("time").AddComponent<ServerTimeController>();
        Runtime.RunFrames(5);
        Assert.False(ServerTimeController.SessionIsVerified());
        Assert.InRange((ServerTimeController.TimeOnServer - DateTime.UtcNow).TotalSeconds, -1, 1);
        Assert.Equal(DateTimeKind.Utc, ServerTimeController.TimeOnServer.Kind);
    }

    [Fact]
    public void TheControllerWaitsForTheLoginThenMeasuresAndAResumeMeasuresAgain()
    {
        var answers = new List<bool>();
        ServerTimeController.OnSewrverTimeRecived += answers.Add;
        new GameObject("time").AddComponent<ServerTimeController>();
        Runtime.RunFrames(3);
        // An empty list after three frames shows that the controller holds its request back until
        // there is a login.
        Assert.Empty(answers);

        NewDeviceAccount();
        Assert.True(Until(() => answers.Count == 1));
        Assert.True(answers[0]);
        Assert.True(ServerTimeController.SessionIsVerified());
        // The host runs on this machine: no difference beyond the measurement's own delay.
        Assert.InRange(TimeSpan.FromTicks(ServerTimeController.localDifferenceToServerTimeInTicks).TotalSeconds, -2, 2);

        // A device clock that runs a day ahead no longer moves the server time once measured.
        ServerTimeController.localDifferenceToServerTimeInTicks = TimeSpan.FromDays(1).Ticks;
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        // The resume drops the verified state at once, before the new answer arrives. The planted
        // one-day difference must then be overwritten, or the last range check would be a day out.
        Assert.False(ServerTimeController.SessionIsVerified());
        Assert.True(Until(() => answers.Count == 2));
        Assert.True(ServerTimeController.SessionIsVerified());
        Assert.InRange((ServerTimeController.TimeOnServer - DateTime.UtcNow).TotalSeconds, -2, 2);
    }

    [Fact]
    public void AFailedRequestKeepsTheDifferenceAndReportsFalse()
    {
        NewDeviceAccount();
        var answers = new List<bool>();
        ServerTimeController.OnSewrverTimeRecived += answers.Add;
        var controller = new GameObject("time").AddComponent<ServerTimeController>();
        Assert.True(Until(() => answers.Count == 1));
        // An unlikely value that no real measurement would give, so finding it again proves that
        // the failed request left the difference alone.
        ServerTimeController.localDifferenceToServerTimeInTicks = 12345;

        Fixture.Faults.Arm(new FaultPlan { Kind = FaultKind.ErrorCode, ErrorCode = 1123, Operation = "GetTime" });
        // A resume without a pause before it is enough to start a new measurement, which meets the
        // armed fault.
        Runtime.SetPaused(false);
        Assert.True(Until(() => answers.Count == 2));
        Assert.False(answers[1]);
        Assert.Equal(12345, ServerTimeController.localDifferenceToServerTimeInTicks);
        Assert.False(ServerTimeController.SessionIsVerified());
        // The component must still be alive after the failure, so that a later resume can try
        // again.
        Assert.True(controller);
    }

    [Fact]
    public void ASecondControllerDestroysItselfAndTheFirstKeepsItsDifference()
    {
        var first = new GameObject("time").AddComponent<ServerTimeController>();
        // Planted before the second controller exists: had that one reset the shared difference
        // while starting up, 777 would be gone.
        ServerTimeController.localDifferenceToServerTimeInTicks = 777;
        var second = new GameObject("time-2").AddComponent<ServerTimeController>();
        Runtime.Tick();
        // A destroyed component converts to false although the C# reference is not null.
        Assert.False(second);
        Assert.Same(first, ServerTimeController.instance);
        Assert.Equal(777, ServerTimeController.localDifferenceToServerTimeInTicks);
    }

    [Theory]
    [InlineData("123", 123)]
    [InlineData("-50", -50)]
    [InlineData(null, 0)]
    [InlineData("x", 0)]
    public void TheDifferenceCanBeSetFromStoredText(string? text, long ticks)
    {
        var controller = new GameObject("time").AddComponent<ServerTimeController>();
        var values = new Dictionary<string, string>();
        // The null case leaves the key out of the dictionary altogether; a missing key and
        // unreadable text must both give 0 without throwing.
        if (text != null)
            values["localDifferenceToServerTimeInTicks"] = text;
        controller.GetPlayerPrefsOnSucces(values);
        Assert.Equal(ticks, ServerTimeController.localDifferenceToServerTimeInTicks);
    }
}
