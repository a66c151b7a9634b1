/*
 * Passes the store's connection factory to the shared SQLite write queue and turns its refusals
 * into backend error replies.
 */
using Services.Hosting;

namespace Services.GameBackend;

/// <summary>The backend's one writer (see <see cref="SqliteWriteQueue"/>); refusals are backend errors the clients retry.</summary>
public sealed class BackendWriteQueue(BackendStore store) : SqliteWriteQueue(store.Open, "backend writer", Refusal)
{
    /// <summary>
    /// Busy and Stopping both answer with ServiceUnavailable, told apart only by their message;
    /// other refusals become InternalServerError with the detail appended.
    /// </summary>
    private static BackendException Refusal(WriteRefusal refusal, string detail) => refusal switch
    {
        WriteRefusal.Busy => new BackendException(BackendErrors.ServiceUnavailable, "The backend is busy; retry shortly."),
        WriteRefusal.Stopping => new BackendException(BackendErrors.ServiceUnavailable, "The backend is stopping."),
        _ => new BackendException(BackendErrors.InternalServerError, "The backend could not store the request: " + detail),
    };
}
