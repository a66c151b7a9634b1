using System.IO;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Nalto.GoogleDriveAccess
{
    /// <summary>
    /// One JSON Web Token assertion for the JWT-bearer grant: claims "iss", "scope", "aud", "exp" and "iat",
    /// signed with RS256 by the service account's private key from a PKCS#12 container.
    /// </summary>
    public class JWT
    {
        public const string Header = "{\"alg\":\"RS256\",\"typ\":\"JWT\"}";
        public const long DefaultExpirationSeconds = 3600;

        public string? user;
        public string? scope;
        public string? aud;
        public long issueSeconds;
        public long expireSeconds = DefaultExpirationSeconds;
        public byte[]? certData;

        /// <summary>Password of <see cref="certData"/>; never logged.</summary>
        string certPassword = "";

        public JWT() { }

        public JWT(string? user, string? scope, string? aud, long startSeconds)
        {
            this.user = user;
            this.scope = scope;
            this.aud = aud;
            issueSeconds = startSeconds;
        }

        public JWT(string? user, string? scope, string? aud, long startSeconds, long expireSeconds)
            : this(user, scope, aud, startSeconds)
        {
            this.expireSeconds = expireSeconds;
        }

        public JWT(JWTParams parameters)
        {
            user = parameters.user;
            scope = parameters.scope;
            aud = parameters.aud;
            expireSeconds = parameters.expireSeconds;
        }

        public JWT SetUser(string? value)
        {
            user = value;
            return this;
        }

        public JWT SetScope(string? value)
        {
            scope = value;
            return this;
        }

        public void SetCertData(byte[]? data) => certData = data;

        public void SetCertData(byte[]? data, string password)
        {
            certData = data;
            certPassword = password ?? "";
        }

        /// <summary>The signed, compact assertion: header, claims and signature, each Base64url-encoded, joined by ".".</summary>
        /// <exception cref="CryptographicException">the key container does not open or holds no RSA private key</exception>
        public string Get()
        {
            string header = EncodeToBase64Url(Header);
            string claims = EncodeToBase64Url(GetClaimJson());
            return header + "." + claims + "." + EncodeToBase64Url(GetSignature(header, claims));
        }

        /// <summary>The claims as one compact JSON object in the order iss, scope, aud, exp, iat.</summary>
        public string GetClaimJson()
        {
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteString("iss", user);
                writer.WriteString("scope", scope);
                writer.WriteString("aud", aud);
                writer.WriteNumber("exp", issueSeconds + expireSeconds);
                writer.WriteNumber("iat", issueSeconds);
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        /// <summary>RSASSA-PKCS1-v1_5 with SHA-256 over the ASCII bytes of header + "." + claims.</summary>
        /// <exception cref="CryptographicException">the key container does not open or holds no RSA private key</exception>
        public byte[] GetSignature(string encodedHeader, string encodedClaims)
        {
            using X509Certificate2 certificate = LoadCertificate();
            using RSA key = GetKey(certificate);
            return key.SignData(Encoding.ASCII.GetBytes(encodedHeader + "." + encodedClaims), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }

        /// <summary>Opens <see cref="certData"/> as a PKCS#12 container; the key stays in memory only.</summary>
        /// <exception cref="CryptographicException">no data, a wrong password or not a container</exception>
        public X509Certificate2 LoadCertificate()
        {
            if (certData == null || certData.Length == 0)
            {
                throw new CryptographicException("no key container");
            }
            return X509CertificateLoader.LoadPkcs12(certData, certPassword, X509KeyStorageFlags.EphemeralKeySet);
        }

        /// <exception cref="CryptographicException">the container holds no RSA private key</exception>
        public static RSA GetKey(X509Certificate2 certificate)
            => certificate.GetRSAPrivateKey() ?? throw new CryptographicException("the key container holds no RSA private key");

        public static string EncodeToBase64Url(string text) => EncodeToBase64Url(Encoding.UTF8.GetBytes(text));

        public static string EncodeToBase64Url(byte[] bytes)
            => Convert.ToBase64String(bytes).Replace("=", "", StringComparison.Ordinal).Replace('+', '-').Replace('/', '_');

        /// <summary>The UTF-8 text of Base64 or Base64url, with or without padding.</summary>
        /// <exception cref="FormatException">not Base64</exception>
        public static string DecodeFromBase64Url(string text)
        {
            string s = text.Replace('-', '+').Replace('_', '/');
            s += new string('=', (4 - s.Length % 4) % 4);
            return Encoding.UTF8.GetString(Convert.FromBase64String(s));
        }
    }
}
