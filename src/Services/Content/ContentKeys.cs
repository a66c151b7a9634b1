using System;
using System.IO;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Services.Content;

/// <summary>
/// The service account's key pair, made by the host at its first run: the private half goes into a
/// PKCS#12 container protected by a random password (both owner-only files in the host's key folder), for the
/// game to sign its assertions with; the host trusts the public half. A second random secret signs the bearer
/// tokens the host hands out, so that a token stays good across restarts of the host until it expires.
/// Nothing is built in or committed. A damaged key file is replaced by a new one.
/// </summary>
public sealed class ContentKeys
{
    public const string ContainerFileName = Common.DataLocations.ContentKeyFileName;
    public const string PasswordFileName = Common.DataLocations.ContentKeyPasswordFileName;
    public const string TokenSecretFileName = "content-token.secret";

    private readonly RSA publicKey;
    private readonly ILogger<ContentKeys> log;

    public ContentKeys(string dataDirectory, ILogger<ContentKeys>? log = null)
    {
        this.log = log ?? NullLogger<ContentKeys>.Instance;
        KeyFolder = Common.DataLocations.KeyDirectory(dataDirectory);
        Directory.CreateDirectory(KeyFolder);
        (ContainerPath, PasswordPath) = Common.DataLocations.ContentKeyFiles(dataDirectory);
        var secretPath = Path.Combine(KeyFolder, TokenSecretFileName);

        publicKey = TryLoadPublicKey() ?? CreateKeyPair();
        TokenSecret = TryReadSecret(secretPath) ?? CreateSecret(secretPath);
    }

    /// <summary>The host's key folder.</summary>
    public string KeyFolder { get; }

    /// <summary>Where the private key container lies (handed to the game as a setting).</summary>
    public string ContainerPath { get; }

    /// <summary>The file holding the container's password (handed to the game as a setting).</summary>
    public string PasswordPath { get; }

    /// <summary>The key of the HMAC that signs bearer tokens.</summary>
    internal byte[] TokenSecret { get; }

    public bool Verify(byte[] data, byte[] signature) =>
        publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    private RSA? TryLoadPublicKey()
    {
        if (!File.Exists(ContainerPath) || !File.Exists(PasswordPath)) return null;
        try
        {
            var password = File.ReadAllText(PasswordPath).Trim();
            using var cert = X509CertificateLoader.LoadPkcs12FromFile(ContainerPath, password, X509KeyStorageFlags.EphemeralKeySet);
            return cert.GetRSAPublicKey();
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The service-account key container does not open; a new key pair is made: {Reason}", e.Message);
            return null;
        }
    }

    private RSA CreateKeyPair()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=content-service-account", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(20));
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        WriteOwnerOnly(PasswordPath, System.Text.Encoding.ASCII.GetBytes(password));
        WriteOwnerOnly(ContainerPath, cert.Export(X509ContentType.Pkcs12, password));
        return cert.GetRSAPublicKey() ?? throw new InvalidOperationException("the new content key holds no RSA key");
    }

    private static byte[]? TryReadSecret(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            return bytes.Length >= 32 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] CreateSecret(string path)
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        WriteOwnerOnly(path, secret);
        return secret;
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
