namespace GameTests.Startup;

/// <summary>
/// A test class on one shared <see cref="StartupHost"/>: each test starts on a plain host (no faults, the built
/// version file) with an empty log, and fails at its end on any error line the host logged that the test did not
/// allow (<c>host.Log.Allow(pattern)</c>).
/// </summary>
public abstract class HostTest : IClassFixture<StartupHost>, IDisposable
{
    protected readonly StartupHost host;

    protected HostTest(StartupHost host)
    {
        this.host = host;
        host.Clear();
        host.Log.Clear();
    }

    public virtual void Dispose()
    {
        host.Clear();
        host.Log.AssertClean();
        GC.SuppressFinalize(this);
    }
}
