using Platform.Http;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// One HTTP GET on an object of its own, polled once a frame: progress while it runs, then exactly one
    /// call of the completion handler (reply text) or the failure handler (error text).
    /// </summary>
    public class Request : MonoBehaviour
    {
        public UniversalCoroutine? getCoro;
        public int id;
        public bool logsEnabled;

        /// <summary>Time limit of the transfer.</summary>
        public float timeoutSeconds = HttpRequest.DefaultTimeoutSeconds;

        public static string GetTag() => "[Request] ";

        /// <summary>Ends a routine this request still runs, then starts <see cref="GetCoro"/>.</summary>
        public void Get(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
        {
            Stop();
            getCoro = UniversalCoroutine.Start(this, GetCoro(url, OnComplete, OnFailure, OnProgressChange), null);
        }

        /// <summary>Starts a plain HTTP GET of the address.</summary>
        public virtual HttpRequest GetWWW(string url) => HttpRequest.Get(url, null, timeoutSeconds);

        public virtual IEnumerator GetCoro(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
            => Poll(url, OnComplete, OnFailure, OnProgressChange);

        /// <summary>
        /// The polling routine: starts the GET at once (through the overridable <see cref="GetWWW"/>), reports the
        /// bytes received each frame, then 1 and the outcome.
        /// </summary>
        protected IEnumerator Poll(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
        {
            HttpRequest www = GetWWW(url);
            while (!www.IsDone)
            {
                OnProgressChange?.Invoke(www.BytesReceived);
                yield return null;
            }
            OnProgressChange?.Invoke(1f);
            if (string.IsNullOrEmpty(www.Error))
            {
                OnComplete?.Invoke(www.Text);
            }
            else
            {
                OnFailure?.Invoke(www.Error);
            }
            Finish();
        }

        public virtual void Finish()
        {
            if (getCoro != null)
            {
                UniversalCoroutine running = getCoro;
                getCoro = null;
                running.Finish();
            }
        }

        public virtual void Stop()
        {
            if (getCoro != null)
            {
                UniversalCoroutine running = getCoro;
                getCoro = null;
                running.Stop();
            }
        }
    }
}
