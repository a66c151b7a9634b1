using System;
using System.Linq;

namespace Platform.Realtime;

/// <summary>
/// Remote calls to the views of the members' devices.
/// </summary>
public sealed partial class RealtimeClient
{
    long remoteCallsArrived;

    /// <summary>
    /// Remote calls that reached this client's connection, counted as they arrive (before the main thread handles
    /// them): once it has risen, the service has ordered that call before any sent afterwards.
    /// </summary>
    public long RemoteCallsArrived => System.Threading.Interlocked.Read(ref remoteCallsArrived);

    void CountArrival(System.Text.Json.JsonDocument document)
    {
        var root = document.RootElement;
        if (root.ValueKind == System.Text.Json.JsonValueKind.Object && root.TryGetProperty(WireFields.Event, out var ev)
            && ev.ValueKind == System.Text.Json.JsonValueKind.String && ev.ValueEquals(WireEvents.RemoteCall))
            System.Threading.Interlocked.Increment(ref remoteCallsArrived);
    }

    /// <summary>Calls a method by name on the view of that id on the chosen members' devices.</summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        foreach (var arg in args)
            if (!PropertyTable.IsSupported(arg)) throw new ArgumentException("Unsupported argument " + (arg?.GetType().Name ?? "value"));
        if (offline)
        {
            if (target == RpcTarget.AllViaServer && CurrentRoom != null)
            {
                var copy = args.ToArray();
                post(() => DeliverRpc(viewId, method, copy, LocalPlayer));
            }
            return;
        }
        if (!InRoom) return;
        Send(WireOps.RemoteCall, w =>
        {
            w.WriteNumber(WireFields.View, viewId);
            w.WriteString(WireFields.Method, method);
            w.WriteString(WireFields.To, target == RpcTarget.AllViaServer ? "all" : "others");
            w.WriteStartArray(WireFields.Args);
            foreach (var arg in args) WireCodec.WriteValue(w, arg);
            w.WriteEndArray();
        });
    }

    void DeliverRpc(int viewId, string method, object?[] args, RealtimePlayer? sender)
    {
        if (!views.TryGetValue(viewId, out var receiver))
        {
            Engine.Debug.LogWarning("[RealtimeClient] Remote call " + method + " for view " + viewId + " has no receiver");
            return;
        }
        try
        {
            receiver(method, args, new RpcInfo(sender, ServerTime));
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
    }
}
