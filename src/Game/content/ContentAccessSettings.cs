using System.IO;
using Common;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Where the content library finds the spreadsheet service and the service account's key. Nothing secret is
    /// packaged with the game: the key container and its password come from the machine that runs it.
    /// <list type="bullet">
    /// <item>Service address (token endpoint, exports, listing): <see cref="ServiceBaseUrl"/>; the setting
    /// POKER_CONTENT_URL, else the local service host at http://127.0.0.1:27800/.</item>
    /// <item>Key container (PKCS#12): <see cref="KeyContainerPath"/>; POKER_CONTENT_KEY, else the file the program
    /// was told of by the host it started (<see cref="UseServiceHost"/>), else the default host's key file
    /// (<see cref="DataLocations"/>). A host on another computer has no key here: only the setting names one.</item>
    /// <item>Its password: <see cref="KeyPassword"/> when set (POKER_CONTENT_KEY_PASSWORD), else the text of
    /// <see cref="KeyPasswordPath"/> (the container's "content-service-account.password").</item>
    /// </list>
    /// </summary>
    public static class ContentAccessSettings
    {
        public const string ServiceUrlVariable = ProgramSettings.ContentUrlVariable;
        public const string KeyVariable = ProgramSettings.ContentKeyVariable;
        public const string KeyPasswordVariable = ProgramSettings.ContentKeyPasswordVariable;
        public const string DefaultServiceUrl = "http://127.0.0.1:27800/";
        public const string KeyContainerFileName = DataLocations.ContentKeyFileName;
        public const string KeyPasswordFileName = DataLocations.ContentKeyPasswordFileName;

        static ProgramSettings settings = ProgramSettings.Current;
        static Uri? serviceBaseUrl;
        static string? keyContainerPath;
        static string? keyPasswordPath;
        static string? keyPassword;
        static bool keyPasswordSet;
        static bool hostTold;
        static string? hostKeyContainer;
        static string? hostKeyPassword;

        /// <summary>Base address of the spreadsheet service (ends with "/").</summary>
        public static Uri ServiceBaseUrl
        {
            get => serviceBaseUrl ??= ReadServiceUrl();
            set => serviceBaseUrl = WithSlash(value ?? throw new ArgumentNullException(nameof(value)));
        }

        /// <summary>File of the service account's PKCS#12 key container; "" when none is known.</summary>
        public static string KeyContainerPath
        {
            get => keyContainerPath ?? settings.ContentKey ?? (hostTold ? hostKeyContainer ?? "" : DefaultKeyFiles.container);
            set => keyContainerPath = value;
        }

        /// <summary>File holding the key container's password; read only when <see cref="KeyPassword"/> is not set.</summary>
        public static string KeyPasswordPath
        {
            get
            {
                if (keyPasswordPath != null) return keyPasswordPath;
                if (settings.ContentKey == null && (hostTold || keyContainerPath == null))
                    return hostTold ? hostKeyPassword ?? "" : DefaultKeyFiles.password;
                string container = KeyContainerPath;
                return container.Length == 0 ? "" : Path.Combine(Path.GetDirectoryName(container) ?? "", KeyPasswordFileName);
            }
            set => keyPasswordPath = value;
        }

        /// <summary>The key container's password when given directly; none means "read <see cref="KeyPasswordPath"/>".</summary>
        public static string? KeyPassword
        {
            get => keyPasswordSet ? keyPassword : settings.ContentKeyPassword;
            set
            {
                keyPassword = value;
                keyPasswordSet = true;
            }
        }

        /// <summary>The key files of the host this device starts by default.</summary>
        static (string container, string password) DefaultKeyFiles => DataLocations.ContentKeyFiles(DataLocations.HostDirectory(Device.DataRoot));

        /// <summary>
        /// Points the library at a service host and tells it where that host keeps the key container and its
        /// password file; null for both when the host is not on this computer (then only the settings name a key).
        /// </summary>
        public static void UseServiceHost(Uri baseUrl, string? keyContainer, string? keyPasswordFile)
        {
            ServiceBaseUrl = baseUrl;
            hostTold = true;
            hostKeyContainer = keyContainer;
            hostKeyPassword = keyPasswordFile;
        }

        /// <summary>Back to the defaults and the environment (tests).</summary>
        public static void ResetForTests()
        {
            settings = ProgramSettings.Reload();
            serviceBaseUrl = null;
            hostTold = false;
            hostKeyContainer = null;
            hostKeyPassword = null;
            keyContainerPath = null;
            keyPasswordPath = null;
            keyPassword = null;
            keyPasswordSet = false;
        }

        /// <summary>An address of the service: <paramref name="path"/> under <see cref="ServiceBaseUrl"/>.</summary>
        public static Uri ServiceUrl(string path) => new Uri(ServiceBaseUrl, path.TrimStart('/'));

        /// <summary>
        /// Reads the key container and its password. Gives false with a reason fit for the screen (it names files,
        /// never the password) when either is missing or unreadable.
        /// </summary>
        public static bool TryReadKey(out byte[] container, out string password, out string reason)
        {
            container = Array.Empty<byte>();
            password = "";
            string path = KeyContainerPath;
            if (path.Length == 0)
            {
                reason = "No key container is set (" + KeyVariable + ")";
                return false;
            }
            try
            {
                if (!File.Exists(path))
                {
                    reason = "No key container at " + path;
                    return false;
                }
                container = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                reason = "Key container unreadable: " + path;
                return false;
            }

            string? direct = KeyPassword;
            if (direct != null)
            {
                password = direct;
                reason = "";
                return true;
            }
            string passwordPath = KeyPasswordPath;
            if (passwordPath.Length == 0)
            {
                reason = "No key password is set (" + KeyPasswordVariable + ")";
                return false;
            }
            try
            {
                if (!File.Exists(passwordPath))
                {
                    reason = "No key password at " + passwordPath;
                    return false;
                }
                password = File.ReadAllText(passwordPath).Trim();
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                reason = "Key password unreadable: " + passwordPath;
                return false;
            }
            reason = "";
            return true;
        }

        static Uri ReadServiceUrl()
        {
            string? text = settings.ContentUrl;
            if (text != null && Uri.TryCreate(text, UriKind.Absolute, out Uri? url)
                && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            {
                return WithSlash(url);
            }
            return new Uri(DefaultServiceUrl);
        }

        static Uri WithSlash(Uri url) => url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");
    }
}
