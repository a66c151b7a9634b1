using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

namespace Services.GameBackend;

/// <summary>What a verified outside credential proves: who the identity is, with optional public details.</summary>
public sealed record IdentityClaim(string Subject, string? Name = null, string? Email = null);

/// <summary>
/// Checks credentials of outside identity providers (social network access token, Google server code, Steam or
/// Kongregate ticket, Game Center id). Services that act as such a provider (the social-network stand-in) register
/// one in the host's container; the backend asks every registered verifier and takes the first claim.
/// </summary>
public interface IIdentityTokenVerifier
{
    /// <param name="kind">The identity kind, named as the wire names it ("Facebook", "GoogleAccount", "Steam", "Kongregate", "GameCenter").</param>
    /// <returns>The claim, or null when this verifier does not accept the credential.</returns>
    IdentityClaim? Verify(string kind, string credential);
}

/// <summary>
/// The host's own identity tokens: "idt1." + kind + "." + base64url(subject) + "." + base64url(name) + "." + MAC.
/// Tests and the stand-in providers mint them with <see cref="Issue"/>; a token of another kind, a changed subject
/// or a foreign key is refused.
/// </summary>
public sealed class HostIdentityTokens : IIdentityTokenVerifier
{
    private const string Prefix = "idt1";
    private readonly HostSecrets secrets;

    public HostIdentityTokens(HostSecrets secrets)
    {
        this.secrets = secrets;
    }

    public string Issue(string kind, string subject, string? name = null)
    {
        var body = $"{Prefix}.{kind}.{HostSecrets.Base64Url(Encoding.UTF8.GetBytes(subject))}.{HostSecrets.Base64Url(Encoding.UTF8.GetBytes(name ?? ""))}";
        return body + "." + secrets.Mac(body);
    }

    public IdentityClaim? Verify(string kind, string credential)
    {
        var parts = credential.Split('.');
        if (parts.Length != 5 || parts[0] != Prefix || parts[1] != kind)
            return null;
        var body = string.Join('.', parts, 0, 4);
        if (!secrets.MacMatches(body, parts[4]))
            return null;
        var subject = FromBase64Url(parts[2]);
        var name = FromBase64Url(parts[3]);
        if (string.IsNullOrEmpty(subject))
            return null;
        return new IdentityClaim(subject, string.IsNullOrEmpty(name) ? null : name);
    }

    private static string? FromBase64Url(string text)
    {
        try
        {
            var padded = text.Replace('-', '+').Replace('_', '/');
            padded += new string('=', (4 - padded.Length % 4) % 4);
            return Encoding.UTF8.GetString(Convert.FromBase64String(padded));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
