using System;
using Engine;
using Engine.UI;
using Platform.Connectivity;
using Platform.Notifications;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The device's own services on the desktop: the connectivity plug-in on the host's health check, and the
/// local notifications (shown as a toast atop the window when they fall due), and the application's pause: minimising the window pauses the game, restoring it resumes. Debug builds: F7 turns the
/// simulated loss of the network on and off, F9 pauses and resumes in place.
/// </summary>
internal sealed class DeviceServices : IDisposable
{
    private readonly ConnectivityPlugin connectivity;
    private readonly NotificationPlugin notifications;
    private readonly SessionBusNotifications sessionBus;
    private readonly SessionBusScreenSaver screenSaver;
    private bool minimised;

    /// <summary>Whether the window is minimised now (the game is paused meanwhile).</summary>
    public bool Minimised => minimised;

    public DeviceServices(ServiceConnection services, DesktopOptions options)
    {
        connectivity = ConnectivityPlugin.Install(services.BaseUrl, services.HostFound);
        connectivity.SimulatedOffline = options.Offline;
        sessionBus = new SessionBusNotifications(Common.ProgramSettings.Current.SessionBusAddress);
        notifications = NotificationPlugin.Install(sessionBus);
        // Keeping the screen awake is the session's screen saver inhibit, where the session offers one.
        screenSaver = SessionBusScreenSaver.Install(Common.ProgramSettings.Current.SessionBusAddress);
        if (Application.IsDebugBuild) notifications.DeliverAfter = options.NotifyAfter;
    }

    /// <summary>After the frame's input is fed and before the frame runs.</summary>
    public void BeforeFrame(bool window)
    {
        if (Application.IsDebugBuild && Input.GetKeyDown(KeyCode.F7))
        {
            connectivity.SimulatedOffline = !connectivity.SimulatedOffline;
            Engine.Debug.Log("[Desktop] simulated network loss " + (connectivity.SimulatedOffline ? "on" : "off"));
        }
        if (Application.IsDebugBuild && Input.GetKeyDown(KeyCode.F9))
        {
            Engine.Debug.Log("[Desktop] pause and resume");
            Runtime.SetPaused(true);
            Runtime.SetPaused(false);
        }
        if (window)
        {
            bool now = Raylib.IsWindowMinimized();
            if (now != minimised)
            {
                minimised = now;
                Engine.Debug.Log(now ? "[Desktop] the window is minimised: the game pauses" : "[Desktop] the window is restored: the game resumes");
                Runtime.SetPaused(now);
            }
        }
        notifications.Update();
    }

    public void Dispose()
    {
        connectivity.Dispose();
        sessionBus.Dispose();
        screenSaver.Dispose();
    }
}
