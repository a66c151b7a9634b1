namespace Nalto.GoogleDriveAccess
{
    /// <summary>Asks the file-storage service for the files the service account can see.</summary>
    public class DriveFileGetter : MonoSingleton<DriveFileGetter>
    {
        public const string ListingPath = "drive/v2/files";

        /// <summary>The listing endpoint, under the service address of <see cref="ContentAccessSettings"/>.</summary>
        public static string GetFilesUrl => ContentAccessSettings.ServiceUrl(ListingPath).AbsoluteUri;

        /// <summary>The last listing read by <see cref="FileListCompleted"/>.</summary>
        public DriveFileList? lastList;

        /// <summary>An authorised GET of the listing; <paramref name="OnComplete"/> receives the JSON reply.</summary>
        public void GetFileList(Action<string>? OnComplete, Action<string>? OnFailure)
        {
            Requester? requester = Requester.Instance;
            if (requester == null)
            {
                OnFailure?.Invoke("No requester");
                return;
            }
            requester.StartRequest<AuthorizedRequest>(GetFilesUrl, OnComplete, OnFailure, null);
        }

        public void FileListCompleted(string reply)
        {
            lastList = DriveFileList.FromJson(reply);
            if (lastList == null)
            {
                Debug.LogWarning(GetTag() + "the listing reply does not read");
            }
        }

        public void FileListFailed(string reason) => Debug.LogWarning(GetTag() + "listing failed: " + reason.Replace('\n', ' '));
    }
}
