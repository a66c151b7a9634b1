using Platform.Http;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// A GET that carries the service account's bearer token. It waits until <see cref="AuthManager"/> holds a
    /// token, asking for one when none is coming, and fails with "Timed out authing" when none came in time.
    /// </summary>
    public class AuthorizedRequest : Request
    {
        /// <summary>Real seconds between two looks at the token.</summary>
        public const float AuthCheckInterval = 2.0f;

        /// <summary>Waiting time after which the request fails.</summary>
        public const float AuthTimeout = 10.0f;

        public const string TimedOutReason = "Timed out authing";

        public override HttpRequest GetWWW(string url)
        {
            string token = AuthManager.Instance?.AccessToken?.Token ?? "";
            var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer " + token };
            return HttpRequest.Get(url, headers, timeoutSeconds);
        }

        public override IEnumerator GetCoro(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
        {
            yield return null;
            bool continued = false;
            UniversalCoroutine wait = UniversalCoroutine.Start(this, WaitForAuth(OnFailure), () =>
            {
                continued = true;
                ContinueRequesting(url, OnComplete, OnFailure, OnProgressChange);
            });
            // With a token already held the wait ends inside Start and the GET is running: keep its handle.
            if (!continued)
            {
                getCoro = wait;
            }
        }

        /// <summary>Sends the GET at once, without the token wait (it still carries the bearer header).</summary>
        public void ContinueRequesting(string url, Action<string>? OnComplete, Action<string>? OnFailure, Action<float>? OnProgressChange)
        {
            getCoro = UniversalCoroutine.Start(this, Poll(url, OnComplete, OnFailure, OnProgressChange), null);
        }

        /// <summary>
        /// Looks at the token every <see cref="AuthCheckInterval"/> real seconds, asking for one when no request is
        /// running; ends (and so lets the GET go) once a token is held. After <see cref="AuthTimeout"/> seconds of
        /// looking it reports "Timed out authing" and stops the request, so no GET is sent.
        /// </summary>
        public IEnumerator WaitForAuth(Action<string>? OnFailure)
        {
            float spent = 0f;
            while (true)
            {
                if (HasToken())
                {
                    yield break;
                }
                AuthManager? auth = AuthManager.Instance;
                if (auth != null && auth.IsReadyToRequest())
                {
                    auth.RequestAuth();
                }

                yield return AuthManager.WaitForRealSeconds(AuthCheckInterval);
                spent += AuthCheckInterval;
                if (spent > AuthTimeout && !HasToken())
                {
                    Stop();
                    OnFailure?.Invoke(TimedOutReason);
                    yield break;
                }
            }
        }

        static bool HasToken()
        {
            AuthManager? auth = AuthManager.Instance;
            return auth != null && auth.IsTokenValid() && !string.IsNullOrEmpty(auth.AccessToken?.Token);
        }
    }
}
