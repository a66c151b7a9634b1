using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;

namespace Services.GameBackend;

/// <summary>
/// Key material the host makes at its first run and keeps in its data folder (owner-only files): the secret
/// that signs realtime tokens and identity tokens, and the key pair of the device store's purchase receipts.
/// Nothing is built in; a new data folder gets new keys.
/// </summary>
public sealed class HostSecrets
{
    public const string SecretFileName = "host-secret.key";
    public const string StoreKeyFileName = "store-signing-key.pem";

    private readonly byte[] secret;
    private readonly string storeKeyPem;

    // Receipts are signed and checked on many request threads at once; an RSA object is not promised to be safe to
    // share, so each thread has its own copy of the key.
    private readonly ThreadLocal<RSA> storeKeys;

    public HostSecrets(string dataDirectory)
    {
        var keyDirectory = Path.Combine(dataDirectory, "keys");
        Directory.CreateDirectory(keyDirectory);
        secret = LoadOrCreate(Path.Combine(keyDirectory, SecretFileName), () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            text => Convert.FromBase64String(text.Trim()));
        storeKeyPem = LoadOrCreate(Path.Combine(keyDirectory, StoreKeyFileName), () =>
        {
            using var fresh = RSA.Create(2048);
            return fresh.ExportPkcs8PrivateKeyPem();
        }, text =>
        {
            // Read once here so that a damaged key file fails the host's start, not a purchase.
            using var rsa = RSA.Create();
            rsa.ImportFromPem(text);
            return text;
        });
        storeKeys = new ThreadLocal<RSA>(() =>
        {
            var rsa = RSA.Create();
            rsa.ImportFromPem(storeKeyPem);
            return rsa;
        });
    }

    private RSA StoreKey => storeKeys.Value!;

    /// <summary>HMAC-SHA256 of text under the host secret, base64url without padding.</summary>
    public string Mac(string text) => Base64Url(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text)));

    public bool MacMatches(string text, string mac)
    {
        var expected = Encoding.ASCII.GetBytes(Mac(text));
        var given = Encoding.ASCII.GetBytes(mac);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>Signs a purchase receipt's JSON text as the device store does: RSA-SHA256, PKCS#1, base64.</summary>
    public string SignReceipt(string receiptJson) =>
        Convert.ToBase64String(StoreKey.SignData(Encoding.UTF8.GetBytes(receiptJson), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    public bool VerifyReceipt(string receiptJson, string signatureBase64)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureBase64);
        }
        catch (FormatException)
        {
            return false;
        }
        return StoreKey.VerifyData(Encoding.UTF8.GetBytes(receiptJson), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>The store key's public half (PEM), for anyone who wants to check receipts themselves.</summary>
    public string StorePublicKeyPem => StoreKey.ExportSubjectPublicKeyInfoPem();

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string text) => Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static T LoadOrCreate<T>(string path, Func<string> create, Func<string, T> read)
    {
        if (!File.Exists(path))
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, create());
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another host made the file at the same moment; keep theirs.
                File.Delete(temp);
            }
        }
        return read(File.ReadAllText(path));
    }
}
