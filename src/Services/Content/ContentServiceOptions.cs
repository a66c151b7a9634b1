using System;
using System.IO;

namespace Services.Content;

/// <summary>Settings of the spreadsheet stand-in: where the published tables live and whom it trusts.</summary>
public sealed class ContentServiceOptions
{
    /// <summary>
    /// Folder holding "tsvcfg.json" and "TSV/*.txt" (the game's own balance tables): the folder named by the
    /// environment variable POKER_CONTENT_TABLES, else the game's packaged resources beside the program.
    /// </summary>
    public string TablesDirectory { get; set; } = DefaultTablesDirectory();

    /// <summary>The service account that may read the tables (the assertion's "iss").</summary>
    public string ServiceAccount { get; set; } = "content-reader@nalto-poker.local";

    /// <summary>The scope an assertion must ask for.</summary>
    public string Scope { get; set; } = "content.tables.read";

    /// <summary>Lifetime of a bearer token the host hands out.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Longest assertion lifetime accepted (exp − iat).</summary>
    public TimeSpan MaxAssertionLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Clock skew tolerated on "iat".</summary>
    public TimeSpan ClockSkew { get; set; } = TimeSpan.FromMinutes(5);

    public static string DefaultTablesDirectory()
    {
        return Common.ProgramSettings.Current.ContentTables ?? Path.Combine(AppContext.BaseDirectory, "Resources");
    }
}
