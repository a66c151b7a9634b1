using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Services.GameBackend;

/// <summary>What an armed fault does to a request it catches.</summary>
public enum FaultKind
{
    /// <summary>Answer the backend error with <see cref="FaultPlan.ErrorCode"/>.</summary>
    ErrorCode,

    /// <summary>Hold the request without answering for <see cref="FaultPlan.Delay"/> (or until the client gives up).</summary>
    Timeout,

    /// <summary>Close the connection without a reply.</summary>
    DropConnection,

    /// <summary>Server scripts only: answer {"ResultType": <see cref="FaultPlan.ResultType"/>} without running the script.</summary>
    ScriptResultType,
}

/// <summary>One armed fault: catches the next <see cref="Count"/> requests whose operation (and script) match.</summary>
public sealed class FaultPlan
{
    public FaultKind Kind { get; init; }

    public int Count { get; init; } = 1;

    /// <summary>Operation name to match ("ExecuteCloudScript", "LoginWithCustomID", "PlayFab.php"...); null matches all.</summary>
    public string? Operation { get; init; }

    /// <summary>Server-script name to match; null matches every script (and every non-script operation).</summary>
    public string? Script { get; init; }

    public int ErrorCode { get; init; } = 1123;

    public int ResultType { get; init; } = 6;

    public TimeSpan Delay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Answers a request this plan caught, for endpoints whose replies are not the backend's JSON: a dropped
    /// connection, a held request that then gets 503, or the plan's error code as the HTTP status when it is one
    /// (else 503).
    /// </summary>
    public async Task AnswerWithStatusAsync(HttpContext http)
    {
        switch (Kind)
        {
            case FaultKind.DropConnection:
                http.Abort();
                return;
            case FaultKind.Timeout:
                try
                {
                    await Task.Delay(Delay, http.RequestAborted).ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    return;
                }
                break;
        }
        http.Response.StatusCode = Kind == FaultKind.ErrorCode && ErrorCode is >= 400 and < 600 ? ErrorCode : 503;
    }
}

/// <summary>
/// Faults on demand for tests: arm a plan, and the matching next requests fail the chosen way. Thread-safe;
/// plans are used up in the order they were armed.
/// </summary>
public sealed class FaultSwitch
{
    private readonly object gate = new();
    private readonly List<(FaultPlan plan, int left)> plans = new();

    public void Arm(FaultPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        if (plan.Count <= 0)
            return;
        lock (gate)
            plans.Add((plan, plan.Count));
    }

    public void Clear()
    {
        lock (gate)
            plans.Clear();
    }

    public int Pending
    {
        get
        {
            lock (gate)
                return plans.Sum(p => p.left);
        }
    }

    /// <summary>
    /// Takes one use of the first plan matching the request, or null. With <paramref name="namedOnly"/> only plans
    /// that name the operation match (services that a catch-all plan for the backend must not reach).
    /// </summary>
    public FaultPlan? Take(string operation, string? script, bool scriptStage, bool namedOnly = false)
    {
        lock (gate)
        {
            if (plans.Count == 0)
                return null;
            for (var i = 0; i < plans.Count; i++)
            {
                var (plan, left) = plans[i];
                if (namedOnly && plan.Operation == null)
                    continue;
                if (plan.Operation != null && !string.Equals(plan.Operation, operation, StringComparison.Ordinal))
                    continue;
                // Script-aware plans are decided once the script name is known; the others before anything is read.
                var needsScript = plan.Script != null || plan.Kind == FaultKind.ScriptResultType;
                if (needsScript != scriptStage)
                    continue;
                if (plan.Script != null && !string.Equals(plan.Script, script, StringComparison.Ordinal))
                    continue;
                if (left <= 1)
                    plans.RemoveAt(i);
                else
                    plans[i] = (plan, left - 1);
                return plan;
            }
            return null;
        }
    }
}
