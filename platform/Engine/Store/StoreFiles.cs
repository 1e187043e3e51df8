using System.Globalization;
using DigSite.Common.Files;

namespace DigSite.Engine.Store;

/// <summary>The files of one save folder: the database, its side files, damaged copies and backups.</summary>
internal sealed class StoreFiles(string folder, Func<DateTime> utcNow)
{
    public const string DbName = "progress.db";
    public const int BackupsKept = 3;

    private const string BackupPrefix = DbName + ".backup-";

    /// <summary>The database, its side files and what is set aside of them, by the rule every file of the game follows.</summary>
    public DatabaseFiles Database { get; } = new(folder, DbName, utcNow);

    public string Folder { get; } = folder;
    public string DbPath => Database.DbPath;
    public string LockPath => Path.Combine(Folder, StoreLock.FileName);

    public string Stamp() => OwnedEntry.Stamp(utcNow());

    public static EntryKind Classify(string path) => OwnedEntry.Classify(path);

    public static string Describe(EntryKind kind) => OwnedEntry.Describe(kind);

    public string MoveAside(KeptSideFiles? kept = null) => Database.MoveAside(kept);

    public KeptSideFiles? SetAsideUnusableSideFiles() => Database.SetAsideUnusableSideFiles();

    public void CopyBesideKept(KeptSideFiles kept) => Database.CopyBesideKept(kept);

    /// <summary>Renames aside whatever stands where the lock file goes when it is not a file; null when the way was clear.</summary>
    public string? SetAsideLockIfNotAFile() => OwnedEntry.SetAsideIfNotAFile(LockPath, utcNow());

    /// <summary>A new, unused path for a backup taken now.</summary>
    public string NewBackupPath() => OwnedEntry.FreeName(Folder, BackupPrefix + Stamp());

    /// <summary>The backups in the folder, newest first (only files: anything else under a backup's name is not one).</summary>
    public IReadOnlyList<string> BackupsNewestFirst()
    {
        var found = new List<(string Stamp, int Counter, string Path)>();
        foreach (var path in Directory.EnumerateFileSystemEntries(Folder, BackupPrefix + "*"))
        {
            if (OwnedEntry.Classify(path) == EntryKind.File && TryParseBackupName(Path.GetFileName(path), out var stamp, out var counter)) found.Add((stamp, counter, path));
        }
        return found
            .OrderByDescending(b => b.Stamp, StringComparer.Ordinal)
            .ThenByDescending(b => b.Counter)
            .Select(b => b.Path)
            .ToArray();
    }

    // Names are "<prefix><stamp>" or "<prefix><stamp>-<n>" for a second one within the same second.
    private static bool TryParseBackupName(string name, out string stamp, out int counter)
    {
        stamp = "";
        counter = 1;
        if (!name.StartsWith(BackupPrefix, StringComparison.Ordinal)) return false;
        var rest = name[BackupPrefix.Length..];
        var dash = rest.IndexOf('-');
        var stampPart = dash < 0 ? rest : rest[..dash];
        if (!DateTime.TryParseExact(stampPart, OwnedEntry.StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        if (dash >= 0 && !int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out counter)) return false;
        stamp = stampPart;
        return true;
    }
}
