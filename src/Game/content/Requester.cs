using System.Globalization;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Makes and removes the request objects: each fetch is one <see cref="Request"/> on an object of its own
    /// under this one, and its end turns into exactly one call of the caller's completion or failure handler,
    /// after the request has been removed.
    /// </summary>
    public class Requester : MonoSingleton<Requester>
    {
        public const string NoNetReason = "No net";

        public List<Request> activeRequests = new List<Request>();

        /// <summary>Number used in the next request object's name.</summary>
        public uint lastId;

        public int ActiveRequestCount => activeRequests.Count;

        public Request? StartRequest(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
            => StartRequest<Request>(url, OnComplete, OnFailure, OnProgressChange);

        /// <summary>
        /// Starts one request of kind <typeparamref name="T"/>. Offline, only the failure handler runs ("No net"),
        /// and no object is made.
        /// </summary>
        /// <returns>the request, or none when offline</returns>
        public T? StartRequest<T>(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
            where T : Request, new()
        {
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                OnFailure?.Invoke(NoNetReason);
                return null;
            }
            var go = new GameObject(typeof(T).FullName + lastId.ToString(CultureInfo.InvariantCulture));
            go.Transform.SetParent(Transform, false);
            lastId++;
            T request = go.AddComponent<T>();
            activeRequests.Add(request);
            request.Get(url,
                result => OnRequestCompleted(request, OnComplete, result),
                error => OnRequestFailed(request, OnFailure, error),
                OnProgressChange);
            return request;
        }

        public void OnRequestCompleted(Request request, Action<string>? OnComplete, string result)
        {
            RemoveRequest(request);
            OnComplete?.Invoke(result);
        }

        public void OnRequestFailed(Request request, Action<string>? OnFailure, string error)
        {
            RemoveRequest(request);
            OnFailure?.Invoke(error);
        }

        public void RemoveRequest(Request request)
        {
            activeRequests.Remove(request);
            if (request)
            {
                Destroy(request.GameObject);
            }
        }
    }
}
