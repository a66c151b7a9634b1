using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace Services.GameBackend;

/// <summary>
/// A server script the game calls by name through "ExecuteCloudScript". To add one, write a class and register
/// it in a module's ConfigureServices: <c>services.AddServerScript&lt;MyScript&gt;();</c> (or
/// <c>services.AddSingleton&lt;IServerScript, MyScript&gt;()</c>). Scripts are singletons and run concurrently
/// for different calls, each with its own <see cref="ScriptContext"/> and transaction.
/// </summary>
public interface IServerScript
{
    /// <summary>The function name the client sends ("SetSessionTicket", "GetPokerUserData"...). Unique per host.</summary>
    string Name { get; }

    /// <summary>
    /// When true (the default), the call's "SessionTicket" argument must be the account's registered ticket;
    /// otherwise the host answers ResultType 7 without running the script.
    /// </summary>
    bool ChecksSessionTicket => true;

    /// <summary>
    /// Whether the script may write (the default). Scripts that only read say false and then run side by side
    /// with other calls instead of waiting for the host's single writer.
    /// </summary>
    bool Writes => true;

    /// <summary>
    /// Runs the script. <paramref name="args"/> is the call's parameter object (always a JSON object, with the
    /// "SessionTicket" entry the client adds). Everything written through <see cref="ScriptContext.Connection"/>
    /// is committed when the script returns a result that is not a script error, and rolled back otherwise,
    /// also when the script throws.
    /// </summary>
    ScriptResult Run(ScriptContext ctx, JsonElement args);
}
