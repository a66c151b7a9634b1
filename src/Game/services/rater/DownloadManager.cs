using Platform.Http;

namespace Nalto.Rater.Controller;

/// <summary>One text download with a 5 s allowance of real time, on an object of its own that goes at the end.</summary>
public class DownloadManager : MonoBehaviour
{
    public const float Allowance = 5f;

    public static string GetTag() => "[DownloadManager] ";

    /// <summary>Starts the download: "No internet" at once without a connection, else "Timed out", the request's error or the text.</summary>
    public static void GetText(string url, Action<string> success, Action<string> failure)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            failure("No internet");
            return;
        }
        var go = new GameObject("DownloadManagerInstance");
        DontDestroyOnLoad(go);
        var manager = go.AddComponent<DownloadManager>();
        manager.StartCoroutine(manager.Run(url, success, failure));
    }

    public void Error(string error)
    {
    }

    IEnumerator Run(string url, Action<string> success, Action<string> failure)
    {
        yield return null;
        var request = HttpRequest.Get(url, null, Allowance + 1f);
        float left = Allowance;
        float last = Time.RealtimeSinceStartup;
        while (!request.IsDone && left >= 0f)
        {
            float now = Time.RealtimeSinceStartup;
            left -= now - last;
            last = now;
            yield return new WaitForSeconds(0.1f);
        }
        float end = Time.RealtimeSinceStartup;
        left -= end - last;
        try
        {
            if (left < 0f)
                failure("Timed out");
            else if (string.IsNullOrEmpty(request.Error))
                success(request.Text);
            else
                failure(request.Error);
        }
        finally
        {
            if (!request.IsDone)
                request.Abort();
            Destroy(GameObject);
        }
    }
}
