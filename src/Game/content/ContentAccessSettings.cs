using System.IO;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// Where the content library finds the spreadsheet service and the service account's key. Nothing secret is
    /// packaged with the game: the key container and its password come from the machine that runs it.
    /// <list type="bullet">
    /// <item>Service address (token endpoint, exports, listing): <see cref="ServiceBaseUrl"/>; the environment
    /// variable POKER_CONTENT_URL, else the local service host at http://127.0.0.1:47800/.</item>
    /// <item>Key container (PKCS#12): <see cref="KeyContainerPath"/>; POKER_CONTENT_KEY, else the file the local
    /// service host made in its data folder (data root + "/host/keys/content-service-account.p12").</item>
    /// <item>Its password: <see cref="KeyPassword"/> when set (POKER_CONTENT_KEY_PASSWORD), else the text of
    /// <see cref="KeyPasswordPath"/> (by default the host's "content-service-account.password").</item>
    /// </list>
    /// A program that starts or joins a service host calls <see cref="UseServiceHost"/> with its address and data folder.
    /// </summary>
    public static class ContentAccessSettings
    {
        public const string ServiceUrlVariable = "POKER_CONTENT_URL";
        public const string KeyVariable = "POKER_CONTENT_KEY";
        public const string KeyPasswordVariable = "POKER_CONTENT_KEY_PASSWORD";
        public const string DefaultServiceUrl = "http://127.0.0.1:47800/";
        public const string KeyContainerFileName = "content-service-account.p12";
        public const string KeyPasswordFileName = "content-service-account.password";

        static Uri? serviceBaseUrl;
        static string? keyContainerPath;
        static string? keyPasswordPath;
        static string? keyPassword;
        static bool keyPasswordSet;

        /// <summary>Base address of the spreadsheet service (ends with "/").</summary>
        public static Uri ServiceBaseUrl
        {
            get => serviceBaseUrl ??= ReadServiceUrl();
            set => serviceBaseUrl = WithSlash(value ?? throw new ArgumentNullException(nameof(value)));
        }

        /// <summary>File of the service account's PKCS#12 key container.</summary>
        public static string KeyContainerPath
        {
            get => keyContainerPath ?? FromEnvironment(KeyVariable) ?? Path.Combine(DefaultHostDataDirectory, "keys", KeyContainerFileName);
            set => keyContainerPath = value;
        }

        /// <summary>File holding the key container's password; read only when <see cref="KeyPassword"/> is not set.</summary>
        public static string KeyPasswordPath
        {
            get => keyPasswordPath ?? Path.Combine(Path.GetDirectoryName(KeyContainerPath) ?? "", KeyPasswordFileName);
            set => keyPasswordPath = value;
        }

        /// <summary>The key container's password when given directly; none means "read <see cref="KeyPasswordPath"/>".</summary>
        public static string? KeyPassword
        {
            get => keyPasswordSet ? keyPassword : FromEnvironment(KeyPasswordVariable);
            set
            {
                keyPassword = value;
                keyPasswordSet = true;
            }
        }

        /// <summary>Data folder of the service host this device starts by default.</summary>
        public static string DefaultHostDataDirectory => Path.Combine(Device.DataRoot, "host");

        /// <summary>
        /// Points the library at a service host: its address, and, when given, the data folder in which that host
        /// keeps its key files (the container and its password file are taken from its "keys" folder).
        /// </summary>
        public static void UseServiceHost(Uri baseUrl, string? hostDataDirectory = null)
        {
            ServiceBaseUrl = baseUrl;
            if (hostDataDirectory != null)
            {
                string keys = Path.Combine(hostDataDirectory, "keys");
                keyContainerPath = Path.Combine(keys, KeyContainerFileName);
                keyPasswordPath = Path.Combine(keys, KeyPasswordFileName);
                keyPassword = null;
                keyPasswordSet = true;
            }
        }

        /// <summary>Back to the defaults and the environment (tests).</summary>
        public static void Reset()
        {
            serviceBaseUrl = null;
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
            string? text = FromEnvironment(ServiceUrlVariable);
            if (text != null && Uri.TryCreate(text, UriKind.Absolute, out Uri? url)
                && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            {
                return WithSlash(url);
            }
            return new Uri(DefaultServiceUrl);
        }

        static Uri WithSlash(Uri url) => url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/");

        static string? FromEnvironment(string name)
        {
            string? value = Environment.GetEnvironmentVariable(name);
            return string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }
}
