using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Services.GameBackend;

namespace Services.Hosting;

/// <summary>Why a write queue refused or failed a unit of work.</summary>
public enum WriteRefusal
{
    /// <summary>Too many units wait already; the caller may retry shortly.</summary>
    Busy,

    /// <summary>The queue is stopping and takes no new work.</summary>
    Stopping,

    /// <summary>The unit ran but its batch could not be made durable (disk full, I/O error): nothing of it was kept.</summary>
    NotStored,
}

/// <summary>
/// One SQLite file's one writer: requests that may write queue here and run one after another on a single connection.
/// Everything queued while the previous batch was being made durable forms the next batch: one transaction, each
/// request inside its own savepoint (a failed request rolls back only its own writes), one commit and so one disk
/// sync for the whole batch. A request's task completes only after its batch's commit returned, so nothing is
/// acknowledged before it is on disk.
/// </summary>
public class SqliteWriteQueue : IDisposable
{
    /// <summary>The most requests one transaction carries.</summary>
    public const int MaxBatch = 512;

    /// <summary>Requests that may wait at once; beyond it a request is answered "service unavailable", which clients retry.</summary>
    public const int MaxWaiting = 10_000;

    private readonly Func<SqliteConnection> open;
    private readonly Func<WriteRefusal, string, Exception> refusal;
    private readonly Channel<Work> queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread writer;
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int stopped;
    private int waiting;

    /// <param name="open">Opens the writer's connection (once, at the first batch).</param>
    /// <param name="name">The writer thread's name.</param>
    /// <param name="refusal">The exception a caller gets for a refusal, given a detail text (the failure's type for <see cref="WriteRefusal.NotStored"/>).</param>
    public SqliteWriteQueue(Func<SqliteConnection> open, string name, Func<WriteRefusal, string, Exception> refusal)
    {
        this.open = open;
        this.refusal = refusal;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = name };
        writer.Start();
    }

    /// <summary>
    /// Units known to be in the queue itself, so that the writer's next batch takes every one (up to its size); a
    /// unit is counted just after it went in, so a unit the writer takes at once may leave the count below zero a moment.
    /// </summary>
    public int Queued => Volatile.Read(ref queued);

    private int queued;

    /// <summary>
    /// Support tools and tests: runs on the writer with the batch's size once every unit of a batch has run and just
    /// before its commit. An exception it throws fails the batch as a failed commit does.
    /// </summary>
    public Action<int>? BeforeCommit { get; set; }

    /// <summary>True once <see cref="Stop"/> was called: new work is refused.</summary>
    public bool IsStopping => Volatile.Read(ref stopped) != 0;

    /// <summary>
    /// Queues one unit of work; it runs inside the batch's transaction and its task completes after the commit.
    /// The work's own exception (after its writes were rolled back) is the task's exception.
    /// </summary>
    public Task<T> Enqueue<T>(Func<SqliteConnection, SqliteTransaction, T> run)
    {
        var work = new Work<T>(run);
        if (Interlocked.Increment(ref waiting) > MaxWaiting)
        {
            Interlocked.Decrement(ref waiting);
            throw refusal(WriteRefusal.Busy, "");
        }
        if (IsStopping || !queue.Writer.TryWrite(work))
        {
            Interlocked.Decrement(ref waiting);
            throw refusal(WriteRefusal.Stopping, "");
        }
        Interlocked.Increment(ref queued);
        return work.Completion.Task;
    }

    /// <summary>Refuses new work, lets the queued work finish and waits for the writer to close its connection.</summary>
    public Task Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
            queue.Writer.TryComplete();
        return finished.Task;
    }

    public void Dispose() => Stop().Wait(TimeSpan.FromSeconds(30));

    private void WriteLoop()
    {
        var batch = new List<Work>(MaxBatch);
        SqliteConnection? connection = null;
        StatementCache? statements = null;
        try
        {
            var reader = queue.Reader;
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var work))
                    batch.Add(work);
                Interlocked.Add(ref waiting, -batch.Count);
                Interlocked.Add(ref queued, -batch.Count);
                if (batch.Count == 0)
                    continue;
                if (connection == null)
                {
                    connection = open();
                    statements = StatementCache.Attach(connection);
                }
                RunBatch(connection, batch);
            }
        }
        finally
        {
            statements?.Dispose();
            if (connection != null)
            {
                SqliteConnection.ClearPool(connection);
                connection.Dispose();
            }
            finished.TrySetResult();
        }
    }

    private void RunBatch(SqliteConnection connection, List<Work> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction(deferred: false);
            foreach (var work in batch)
            {
                tx.Save("request");
                if (work.Run(connection, tx))
                    tx.Release("request");
                else
                {
                    tx.Rollback("request");
                    tx.Release("request");
                }
            }
            BeforeCommit?.Invoke(batch.Count);
            tx.Commit();
        }
        catch (Exception e)
        {
            // The batch could not be made durable (disk full, I/O error): none of it is acknowledged.
            try
            {
                tx?.Rollback();
            }
            catch (SqliteException)
            {
            }
            foreach (var work in batch)
                work.Fail(refusal(WriteRefusal.NotStored, e.GetType().Name));
            tx?.Dispose();
            return;
        }
        tx.Dispose();
        foreach (var work in batch)
            work.Complete();
    }

    private abstract class Work
    {
        /// <summary>Runs the work; false when it failed and its writes must be rolled back.</summary>
        public abstract bool Run(SqliteConnection connection, SqliteTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class Work<T>(Func<SqliteConnection, SqliteTransaction, T> run) : Work
    {
        private T? result;
        private Exception? error;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool Run(SqliteConnection connection, SqliteTransaction tx)
        {
            try
            {
                result = run(connection, tx);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public override void Complete()
        {
            if (error != null)
                Completion.TrySetException(error);
            else
                Completion.TrySetResult(result!);
        }

        public override void Fail(Exception failure) => Completion.TrySetException(failure);
    }
}
