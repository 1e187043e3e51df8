using System.Globalization;

namespace DigSite.Engine.Store;

/// <summary>The files of one save folder: the database, its side files, damaged copies and backups.</summary>
internal sealed class StoreFiles(string folder, Func<DateTime> utcNow)
{
    public const string DbName = "progress.db";
    public const int BackupsKept = 3;

    private const string DamagedPrefix = DbName + ".damaged-";
    private const string BackupPrefix = DbName + ".backup-";
    private const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";
    private static readonly string[] SideSuffixes = ["-wal", "-shm"];

    public string Folder { get; } = folder;
    public string DbPath => Path.Combine(Folder, DbName);
    public string BackupTempPath => Path.Combine(Folder, DbName + ".backup-tmp");
    public string RestoreTempPath => Path.Combine(Folder, DbName + ".restore-tmp");

    public string Stamp() => utcNow().ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves the database and its -wal and -shm aside under one damaged name and returns the new path
    /// of the database. The side files keep their suffixes so the copy still opens as it was.
    /// </summary>
    public string MoveAside()
    {
        var target = FreeName(DamagedPrefix + Stamp(), alsoCheckSideFiles: true);
        if (File.Exists(DbPath)) File.Move(DbPath, target);
        foreach (var suffix in SideSuffixes)
        {
            var side = DbPath + suffix;
            if (File.Exists(side)) File.Move(side, target + suffix);
        }
        return target;
    }

    /// <summary>A new, unused path for a backup taken now.</summary>
    public string NewBackupPath() => FreeName(BackupPrefix + Stamp(), alsoCheckSideFiles: false);

    /// <summary>The backups in the folder, newest first.</summary>
    public IReadOnlyList<string> BackupsNewestFirst()
    {
        var found = new List<(string Stamp, int Counter, string Path)>();
        foreach (var path in Directory.EnumerateFiles(Folder, BackupPrefix + "*"))
        {
            if (TryParseBackupName(Path.GetFileName(path), out var stamp, out var counter)) found.Add((stamp, counter, path));
        }
        return found
            .OrderByDescending(b => b.Stamp, StringComparer.Ordinal)
            .ThenByDescending(b => b.Counter)
            .Select(b => b.Path)
            .ToArray();
    }

    public IReadOnlyList<string> DamagedCopies() =>
        Directory.EnumerateFiles(Folder, DamagedPrefix + "*")
            .Where(p => !SideSuffixes.Any(s => p.EndsWith(s, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToArray();

    // Names are "<prefix><stamp>" or "<prefix><stamp>-<n>" for a second one within the same second.
    private static bool TryParseBackupName(string name, out string stamp, out int counter)
    {
        stamp = "";
        counter = 1;
        if (!name.StartsWith(BackupPrefix, StringComparison.Ordinal)) return false;
        var rest = name[BackupPrefix.Length..];
        var dash = rest.IndexOf('-');
        var stampPart = dash < 0 ? rest : rest[..dash];
        if (!DateTime.TryParseExact(stampPart, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        if (dash >= 0 && !int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out counter)) return false;
        stamp = stampPart;
        return true;
    }

    private string FreeName(string baseName, bool alsoCheckSideFiles)
    {
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? baseName : $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";
            var path = Path.Combine(Folder, name);
            if (File.Exists(path) || Directory.Exists(path)) continue;
            if (alsoCheckSideFiles && SideSuffixes.Any(s => File.Exists(path + s))) continue;
            return path;
        }
    }
}
