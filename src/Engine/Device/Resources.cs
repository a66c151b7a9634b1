/*
 * Looks up packaged files under one root folder and keeps object prototypes; the two stores share
 * only path normalising and the Exists check. File loads go through FindFile and read the disk on
 * each call, with no cache. Templates are registered as builder functions, and LoadTemplate runs a
 * builder on demand and caches its result under the normalised path. A builder must be registered
 * before its path is loaded, or the load gives null.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Read-only resources packaged with the game, loaded by path without extension (e.g. "TSV/tables"),
/// and templates: code-built object prototypes registered by path and copied with Instantiate.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Tried in this order and the first existing file wins: with both tables.txt and tables.tsv
    /// present, "TSV/tables" gives the .txt. The empty entry lets a path that already has its
    /// extension match.
    /// </summary>
    private static readonly string[] extensions = { "", ".txt", ".tsv", ".json", ".bytes", ".xml", ".csv" };
    private static readonly Dictionary<string, Func<GameObject>> templateBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    private static string? root;

    /// <summary>The folder holding the packaged resources (beside the program by default).</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => root = value;
    }

    public static bool Exists(string path) => FindFile(path) != null || templateBuilders.ContainsKey(Normalize(path));

    public static string? LoadText(string path)
    {
        var file = FindFile(path);
        if (file == null) return null;
        try
        {
            var text = File.ReadAllText(file);
            return text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
        }
        catch (IOException)
        {
            // A file that vanishes or is locked after FindFile found it reads as a missing one.
            return null;
        }
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = FindFile(path);
        if (file == null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Registers the code that builds the template at this path.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        var key = Normalize(path);
        templateBuilders[key] = build;
        // Drops the prototype of the replaced builder, so the next load runs the new one.
        if (templates.Remove(key, out var old)) old.DestroyNow();
    }

    /// <summary>The prototype at this path (built once, never updated or drawn), or null.</summary>
    public static GameObject? LoadTemplate(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = Normalize(path);
        if (templates.TryGetValue(key, out var existing) && existing) return existing;
        if (!templateBuilders.TryGetValue(key, out var build)) return null;
        var world = Runtime.World;
        // A builder may itself load templates; restoring the previous value, not false, keeps the
        // flag set for the outer build.
        var was = world.BuildingAsset;
        world.BuildingAsset = true;
        try
        {
            var proto = build();
            templates[key] = proto;
            return proto;
        }
        finally
        {
            world.BuildingAsset = was;
        }
    }

    /// <summary>
    /// Builders stay registered, so later loads build fresh prototypes.
    /// </summary>
    internal static void ResetTemplates() => templates.Clear();

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static string? FindFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rel = Normalize(path);
        if (rel.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        var rootFull = Path.GetFullPath(Root);
        foreach (var ext in extensions)
        {
            var candidate = Path.GetFullPath(Path.Combine(rootFull, rel + ext));
            // The added separator stops a sibling such as "Resources2" from passing as inside
            // "Resources".
            if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
