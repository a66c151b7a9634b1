using System;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Services.GameBackend;

namespace Services.Content;

/// <summary>
/// The computer-opponent spawn table the game downloads at start-up, as tab-separated text with its header
/// on line 2: the host data folder's "ai_spawn.txt" when present, else the game's packaged table. No token.
/// Faults armed for the operation "ai/spawn.txt" refuse, delay or drop the next downloads.
/// </summary>
public sealed class SpawnTableModule : HostedFileModule<SpawnTableService>
{
    public const string Path = "/ai/spawn.txt";
    public const string FaultOperation = "ai/spawn.txt";
    public const string FileName = "ai_spawn.txt";

    public override string Name => "SpawnTable";

    protected override string Route => Path;

    protected override SpawnTableService Create(string dataDirectory, string tablesDirectory, FaultSwitch faults, IServiceProvider services) =>
        new(dataDirectory, tablesDirectory, faults, services.GetService<ILogger<SpawnTableService>>());
}

/// <summary>Serves the spawn table, with the faults armed for it.</summary>
public sealed class SpawnTableService : HostedFileService
{
    public SpawnTableService(string dataDirectory, string tablesDirectory, FaultSwitch faults, ILogger<SpawnTableService>? log = null)
        : base(System.IO.Path.Combine(dataDirectory, SpawnTableModule.FileName), System.IO.Path.Combine(tablesDirectory, "TSV", SpawnTableModule.FileName),
            SpawnTableModule.FaultOperation, "text/tab-separated-values; charset=utf-8", faults, log ?? NullLogger<SpawnTableService>.Instance)
    {
    }
}
