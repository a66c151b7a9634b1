/*
 * Turns a password into a self-describing text and checks it later by repeating the derivation
 * with the salt and iteration count read from that text. PasswordHasher forwards to these static
 * methods through virtual ones, so a subclass can change the cost.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Services.GameBackend;

/// <summary>Salted PBKDF2-SHA256 password hashes: "pbkdf2$" + iterations + "$" + salt + "$" + hash.</summary>
public static class PasswordHash
{
    /// <summary>
    /// Applies to new hashes only; Verify uses the stored count, so changing this keeps existing
    /// hashes valid.
    /// </summary>
    private const int Iterations = 100_000;

    public static string Create(string password)
    {
        // A fresh salt makes equal passwords give different texts, so compare through Verify,
        // never by string equality.
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2${Iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Base64 never contains "$", so a well-formed text splits into exactly four parts.
        if (parts.Length != 4 || parts[0] != "pbkdf2" || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations))
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>The backend's password hashing as a service, so that a host can be given another cost (tests).</summary>
public class PasswordHasher
{
    public virtual string Create(string password) => PasswordHash.Create(password);

    public virtual bool Verify(string password, string stored) => PasswordHash.Verify(password, stored);
}
