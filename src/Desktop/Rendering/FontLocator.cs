/*
 * Picks one font file and face index per weight by trying sources in order and returning the first
 * that passes. Find drives the search; Match runs fc-match for one pattern, and Shipped scans the
 * program's own folder. Both report failure as null, so a machine without fontconfig simply moves
 * on to the next source.
 */
using System;
using System.Diagnostics;
using System.IO;

namespace Desktop.Rendering;

/// <summary>
/// Finds the font files of the game's one family: a sans-serif with Latin, Cyrillic and CJK coverage,
/// asked of fontconfig first, then looked for under Resources/Fonts beside the program.
/// </summary>
internal static class FontLocator
{
    public readonly record struct FontFile(string Path, int Index);

    public static FontFile? Find(bool bold)
    {
        // The CJK family carries Latin and Cyrillic too, so one family draws every language.
        var cjk = Match(bold ? "Noto Sans CJK JP:style=Bold" : "Noto Sans CJK JP:style=Regular");
        // fc-match answers with its nearest font even when the family is missing, so the path must
        // contain "CJK" to prove a real hit.
        if (cjk != null && cjk.Value.Path.Contains("CJK", StringComparison.OrdinalIgnoreCase)) return cjk;
        var any = Match(bold ? "sans-serif:lang=ja:weight=bold" : "sans-serif:lang=ja");
        if (any != null && Usable(any.Value.Path)) return any;
        var shipped = Shipped(bold);
        if (shipped != null) return shipped;
        var latin = Match(bold ? "DejaVu Sans:style=Bold" : "DejaVu Sans");
        return latin != null && Usable(latin.Value.Path) ? latin : null;
    }

    private static bool Usable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return File.Exists(path) && (ext == ".ttf" || ext == ".otf" || ext == ".ttc");
    }

    private static FontFile? Shipped(bool bold)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        if (!Directory.Exists(dir)) return null;
        foreach (var file in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(file);
            if (!Usable(file)) continue;
            // For regular, the first usable file without "Bold" in its name wins, italics
            // included; index 0 takes the first face of a collection.
            if (name.Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold) return new FontFile(file, 0);
        }
        return null;
    }

    private static FontFile? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            // Output such as "/fonts/a.ttc|1" gives that path and face 1; a missing or non-numeric
            // index becomes 0.
            var parts = output.Trim().Split('|');
            if (parts.Length < 1 || !Usable(parts[0])) return null;
            int index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0;
            return new FontFile(parts[0], index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed; null lets Find
            // continue.
            return null;
        }
    }
}
