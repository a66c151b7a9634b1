using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Services.Realtime;

namespace ServicesTests;

/// <summary>
/// A member takes the master role over from a master that went silent, and only then: a master that writes the
/// room's properties or makes calls keeps it, however often others ask.
/// </summary>
public sealed class RealtimeMasterTests
{
    [Fact]
    public async Task ASilentMastersRoleGoesToTheMemberWhoAsksAndAWorkingMasterKeepsIt()
    {
        var timers = new FakeTimeProvider();
        await using var host = await RealtimeTestHost.StartAsync(new RealtimeOptions { Timers = timers });
        var silence = host.Options.MasterSilence;
        await using var master = await RawRealtimeSockets.SignInAsync(host, "master");
        await using var member = await RawRealtimeSockets.SignInAsync(host, "member");
        await master.SendAsync("{\"op\":\"create\",\"rid\":2,\"name\":\"table\",\"max\":9}");
        Assert.Contains("\"code\":0,", await master.ReceiveUntilAsync("\"re\":2,"));
        await member.SendAsync("{\"op\":\"join\",\"rid\":2,\"name\":\"table\"}");
        Assert.Contains("\"actor\":2", await member.ReceiveUntilAsync("\"re\":2,"));

        var rid = 3;
        async Task<string> Ask()
        {
            await member.SendAsync("{\"op\":\"takemaster\",\"rid\":" + rid + "}");
            return await member.ReceiveUntilAsync("\"re\":" + rid++ + ",");
        }

        // A master at work: it writes the room, or calls the others, within every silence.
        Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, await Ask());
        timers.Advance(silence - TimeSpan.FromMilliseconds(100));
        await master.SendAsync("{\"op\":\"rprops\",\"rid\":3,\"p\":{\"m_h\":[\"d\",1.5]}}");
        await master.ReceiveUntilAsync("\"re\":3,");
        timers.Advance(silence - TimeSpan.FromMilliseconds(100));
        Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, await Ask());
        await master.SendAsync("{\"op\":\"rpc\",\"v\":1,\"m\":\"Hello\",\"args\":[]}");
        await member.ReceiveUntilAsync("\"ev\":\"rpc\"");
        timers.Advance(silence - TimeSpan.FromMilliseconds(100));
        Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, await Ask());

        // Silent for the whole time: the role goes to the member who asks, and both are told.
        timers.Advance(silence);
        Assert.Contains("\"code\":0", await Ask());
        Assert.Contains("\"a\":2", await master.ReceiveUntilAsync("\"ev\":\"master\""));
        Assert.Equal(2, host.Service.GetWorld("test-app", "2.0").FindRoom("table")!.MasterNumber);
        // The former master may not kick any more; the new one may ask again and keeps the role.
        await master.SendAsync("{\"op\":\"kick\",\"rid\":9,\"a\":2}");
        Assert.Contains("\"code\":" + RealtimeCodes.NotAllowedInCurrentState, await master.ReceiveUntilAsync("\"re\":9,"));
        Assert.Contains("\"code\":0", await Ask());
    }
}
