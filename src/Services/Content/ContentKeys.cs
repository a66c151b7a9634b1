using System;
using System.IO;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Services.Content;

/// <summary>
/// The service account's key pair, made by the host at its first run: the private half goes into a
/// PKCS#12 container protected by a random password (both owner-only files in the host's key folder), for the
/// game to sign its assertions with; the host trusts the public half. Nothing is built in or committed.
/// </summary>
public sealed class ContentKeys
{
    public const string ContainerFileName = "content-service-account.p12";
    public const string PasswordFileName = "content-service-account.password";

    private readonly RSA publicKey;

    public ContentKeys(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "keys");
        Directory.CreateDirectory(folder);
        ContainerPath = Path.Combine(folder, ContainerFileName);
        PasswordPath = Path.Combine(folder, PasswordFileName);
        if (!File.Exists(ContainerPath) || !File.Exists(PasswordPath)) Create();
        var password = File.ReadAllText(PasswordPath).Trim();
        using var cert = X509CertificateLoader.LoadPkcs12FromFile(ContainerPath, password, X509KeyStorageFlags.EphemeralKeySet);
        publicKey = cert.GetRSAPublicKey() ?? throw new InvalidOperationException("the content key container holds no RSA key");
    }

    /// <summary>Where the private key container lies (handed to the game as a setting).</summary>
    public string ContainerPath { get; }

    /// <summary>The file holding the container's password (handed to the game as a setting).</summary>
    public string PasswordPath { get; }

    public bool Verify(byte[] data, byte[] signature) =>
        publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    private void Create()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=content-service-account", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(20));
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        WriteOwnerOnly(PasswordPath, System.Text.Encoding.ASCII.GetBytes(password));
        WriteOwnerOnly(ContainerPath, cert.Export(X509ContentType.Pkcs12, password));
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
