using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Services.GameBackend;

/// <summary>The host's server scripts by name, collected from every <see cref="IServerScript"/> registered in the container.</summary>
public sealed class ServerScriptRegistry
{
    private readonly Dictionary<string, IServerScript> scripts = new(StringComparer.Ordinal);

    public ServerScriptRegistry(IEnumerable<IServerScript> registered)
    {
        foreach (var script in registered)
        {
            if (string.IsNullOrEmpty(script.Name))
                throw new InvalidOperationException($"Server script {script.GetType().Name} has no name.");
            if (!scripts.TryAdd(script.Name, script))
                throw new InvalidOperationException($"Two server scripts are named \"{script.Name}\".");
        }
    }

    public IReadOnlyCollection<string> Names => scripts.Keys;

    public bool TryGet(string name, out IServerScript script) => scripts.TryGetValue(name, out script!);
}

public static class ServerScriptServiceCollectionExtensions
{
    /// <summary>Registers a server script (a singleton) so that the game backend answers calls of its name.</summary>
    public static IServiceCollection AddServerScript<T>(this IServiceCollection services) where T : class, IServerScript
    {
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IServerScript, T>());
        return services;
    }

    /// <summary>Registers a ready-made server script instance.</summary>
    public static IServiceCollection AddServerScript(this IServiceCollection services, IServerScript script)
    {
        services.AddSingleton(script);
        return services;
    }
}
