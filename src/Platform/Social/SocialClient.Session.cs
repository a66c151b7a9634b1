using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Social;

/// <summary>
/// The social session kept on the device between runs, as a social network's own client keeps it: a sign-in lasts
/// until it expires or the player logs out. The token lives in a file of the device's own folder that only the
/// user may read or write; it is never logged, and a file that cannot be read is ignored (the player signs in again).
/// </summary>
public sealed partial class SocialClient
{
    /// <summary>
    /// Whether the session is kept on the device between runs (the desktop program sets it). Off, the session lives
    /// in memory only and ends with the process.
    /// </summary>
    public bool KeepsSessionOnDevice { get; set; }

    /// <summary>The file that keeps this device's session: one per device id under the data root.</summary>
    public static string SessionFilePath => Path.Combine(Device.DataRoot, "social", SafeName(Device.DeviceId) + ".session");

    private static string SafeName(string id)
    {
        var chars = id.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "default" : new string(chars);
    }

    /// <summary>The session kept by the last run for this application, when it has not expired.</summary>
    private void RestoreSession()
    {
        if (!KeepsSessionOnDevice || token != null)
            return;
        var path = SessionFilePath;
        try
        {
            if (!File.Exists(path))
                return;
            var json = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: ReplyOptions) as JsonObject;
            if (json == null || TextOf(json["app_id"]) != AppId)
                return;
            var kept = ReadToken(json);
            if (kept == null || kept.IsExpired(DateTime.UtcNow))
            {
                ForgetKeptSession();
                return;
            }
            token = kept;
            lastName = TextOf(json["name"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("[SocialClient] the kept social session could not be read; the player signs in again");
        }
    }

    private void KeepSession(SocialAccessToken kept)
    {
        if (!KeepsSessionOnDevice)
            return;
        var json = new JsonObject
        {
            ["app_id"] = AppId,
            ["access_token"] = kept.TokenString,
            ["user_id"] = kept.UserId,
            ["expires_utc"] = kept.ExpirationTime.ToString("O", CultureInfo.InvariantCulture),
            ["permissions"] = ToArray(kept.Permissions),
            ["name"] = lastName,
        };
        var path = SessionFilePath;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(json.ToJsonString()));
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[SocialClient] the social session could not be kept on the device: " + e.GetType().Name);
        }
    }

    private void ForgetKeptSession()
    {
        if (!KeepsSessionOnDevice)
            return;
        try
        {
            File.Delete(SessionFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[SocialClient] the kept social session could not be removed: " + e.GetType().Name);
        }
    }
}
