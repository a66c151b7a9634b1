using System.Globalization;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// What a token assertion names: the service account ("user"), the scope, the token endpoint ("aud"), the
    /// assertion's lifetime and the key container. The packaged "AuthParams/jwtParams" holds the account, the
    /// scope, the lifetime and the token endpoint's path; the endpoint's host and the key container are settings
    /// (<see cref="ContentAccessSettings"/>), filled in by <see cref="WithSettings"/>.
    /// </summary>
    public class JWTParams
    {
        public const string DefaultTokenPath = "/oauth2/v3/token";

        public string? user;
        public string? scope;
        public string? aud;
        public int expireSeconds;
        public string? keyPath;
        public string? tokenPath;

        /// <summary>Reads the packaged parameters; none when the text is empty, not a JSON object or names no account.</summary>
        public static JWTParams? FromJson(string? text)
        {
            if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith('{'))
            {
                return null;
            }
            JWTParams? read = JsonMapper.FromJson<JWTParams>(text);
            return read == null || string.IsNullOrEmpty(read.user) ? null : read;
        }

        /// <summary>Fills the token endpoint and the key container from the settings.</summary>
        public JWTParams WithSettings()
        {
            string path = string.IsNullOrEmpty(tokenPath) ? DefaultTokenPath : tokenPath;
            aud = ContentAccessSettings.ServiceUrl(path).AbsoluteUri;
            keyPath = ContentAccessSettings.KeyContainerPath;
            return this;
        }

        public override string ToString()
            => string.Format(CultureInfo.InvariantCulture, "[JWTParams: user={0}, scope={1}, aud={2}, expireSeconds={3}, keyPath={4}]",
                user, scope, aud, expireSeconds, keyPath);
    }
}
