using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Engine;

namespace Platform.Realtime;

/// <summary>Marks a component method that remote calls may invoke by name. Unmarked methods are never called.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

/// <summary>
/// An object's endpoint for remote calls: calls addressed to its view id run the [RemoteCall] method of that
/// name on the object's components, with the arguments converted to the method's parameter types
/// (an enumeration takes its integer). A method whose last parameter is <see cref="RpcInfo"/> learns the sender.
/// </summary>
public sealed class RealtimeView : MonoBehaviour
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
    RealtimeClient? registeredWith;
    Action<string, object?[], RpcInfo>? receiver;

    public int ViewId { get; set; } = 1;

    protected override void OnEnable()
    {
        registeredWith = RealtimeNetwork.Client;
        receiver = Receive;
        registeredWith.RegisterView(ViewId, receiver);
    }

    protected override void OnDisable()
    {
        if (registeredWith != null && receiver != null) registeredWith.UnregisterView(ViewId, receiver);
        registeredWith = null;
    }

    /// <summary>Sends a remote call to this view on the chosen members' devices.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) =>
        (registeredWith ?? RealtimeNetwork.Client).Rpc(ViewId, method, target, args);

    void Receive(string method, object?[] args, RpcInfo info)
    {
        foreach (var component in GameObject.GetComponents<MonoBehaviour>())
        {
            foreach (var candidate in Methods(component.GetType(), method))
            {
                if (TryBind(candidate, args, info, out var bound))
                {
                    candidate.Invoke(component, bound);
                    return;
                }
            }
        }
        Engine.Debug.LogWarning("[RealtimeView] No remote-call method " + method + " taking " + args.Length + " arguments on " + GameObject.Name);
    }

    static MethodInfo[] Methods(Type type, string name) => cache.GetOrAdd((type, name), key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<RemoteCallAttribute>() != null)
            .ToArray());

    static bool TryBind(MethodInfo method, object?[] args, RpcInfo info, out object?[] bound)
    {
        var parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RpcInfo);
        int count = parameters.Length - (wantsInfo ? 1 : 0);
        bound = new object?[parameters.Length];
        if (count != args.Length) return false;
        for (int i = 0; i < count; i++)
        {
            if (!TryConvert(args[i], parameters[i].ParameterType, out bound[i])) return false;
        }
        if (wantsInfo) bound[^1] = info;
        return true;
    }

    static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = value;
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        if (type.IsEnum && value is int number)
        {
            converted = Enum.ToObject(type, number);
            return true;
        }
        return false;
    }
}
