/*
 * Runs an enumerator in steps spread over frames. Advance steps the innermost enumerator on the
 * stack until it yields something to wait for, SetWait stores that wait with its frame and
 * deadline, and Ready compares them with the clock. Finish is final: it empties the stack, and
 * both Ready and Advance then do nothing.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>Handle of a running routine. A routine ends when its enumerator ends, when stopped, or with its host.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? wait;
    private double waitUntil;
    private int waitFrame;

    internal Coroutine(MonoBehaviour host, IEnumerator routine)
    {
        Host = host;
        stack.Push(routine);
    }

    public MonoBehaviour Host { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => wait is WaitForEndOfFrame;

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        wait = null;
    }

    /// <summary>Whether the current wait is over (checked once a frame).</summary>
    internal bool Ready(bool endOfFrame)
    {
        if (IsDone) return false;
        switch (wait)
        {
            // A null yield stored in frame 10 is over from frame 11.
            case null: return !endOfFrame && Time.FrameCount > waitFrame;
            case WaitForEndOfFrame: return endOfFrame;
            case WaitForSeconds: return !endOfFrame && Time.ScaledTime >= waitUntil;
            case WaitForSecondsRealtime: return !endOfFrame && Time.RealtimeSinceStartup >= waitUntil;
            case CustomYieldInstruction c: return !endOfFrame && !c.KeepWaiting;
            case Coroutine other: return !endOfFrame && other.IsDone;
            case AsyncOperation op: return !endOfFrame && op.IsDone;
            // A yielded value of any other type, such as a number, waits like null.
            default: return !endOfFrame && Time.FrameCount > waitFrame;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            // Checked before each step, because the previous step may have destroyed the host.
            if (Host.destroyed) { Finish(); return; }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // An exception ends the enclosing enumerators too; they get no chance to catch it.
                Finish();
                return;
            }
            // Finish has emptied the stack by then, so the Pop below would throw.
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue; // the enclosing routine goes on at once
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                // The nested enumerator takes its first step in this same call, with no frame
                // lost.
                stack.Push(nested);
                continue;
            }
            SetWait(current);
            // Waiting on something already finished would cost a frame for nothing.
            if (current is Coroutine c && c.IsDone) continue;
            if (current is AsyncOperation op && op.IsDone) continue;
            return;
        }
    }

    private void SetWait(object? current)
    {
        wait = current;
        waitFrame = Time.FrameCount;
        // The deadline is fixed at the yield: 2 seconds asked at scaled time 10 end at 12.
        waitUntil = current switch
        {
            WaitForSeconds s => Time.ScaledTime + s.Seconds,
            WaitForSecondsRealtime r => Time.RealtimeSinceStartup + r.Seconds,
            _ => 0,
        };
    }
}
