using System;
using System.Collections.Generic;

namespace Services.Version;

/// <summary>What the version file tells the game: which application versions may play, and how.</summary>
public sealed class VersionFileOptions
{
    /// <summary>The platform entry the game reads.</summary>
    public string Platform { get; set; } = "android";

    /// <summary>Application versions that may connect.</summary>
    public List<string> ValidApplicationVersions { get; set; } = new() { "1.02" };

    /// <summary>The realtime protocol version those versions play with.</summary>
    public string PhotonVersion { get; set; } = "2.0";

    /// <summary>Where a player with an older version gets the new one (offered only when it is https).</summary>
    public string UpdateUrl { get; set; } = "https://nalto-poker.example/update";
}
