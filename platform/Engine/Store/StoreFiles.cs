using System.Globalization;

namespace DigSite.Engine.Store;

/// <summary>What stands at a path where the store expects one of its files.</summary>
internal enum EntryKind { Missing, File, Folder, DanglingLink, LinkToFolder, LinkLoop }

/// <summary>The files of one save folder: the database, its side files, damaged copies and backups.</summary>
internal sealed class StoreFiles(string folder, Func<DateTime> utcNow)
{
    public const string DbName = "progress.db";
    public const int BackupsKept = 3;

    private const string DamagedPrefix = DbName + ".damaged-";
    private const string BackupPrefix = DbName + ".backup-";
    private const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>The database's side files, in the order they are looked at.</summary>
    public static readonly string[] SideSuffixes = [SideFileCheck.Wal, SideFileCheck.Shm, SideFileCheck.Journal];

    public string Folder { get; } = folder;
    public string DbPath => Path.Combine(Folder, DbName);
    public string LockPath => Path.Combine(Folder, StoreLock.FileName);
    public string BackupTempPath => Path.Combine(Folder, DbName + ".backup-tmp");
    public string RestoreTempPath => Path.Combine(Folder, DbName + ".restore-tmp");

    public string Stamp() => utcNow().ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>What is at <paramref name="path"/>; a link counts as a file only when it leads to one.</summary>
    public static EntryKind Classify(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            try
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || Directory.Exists(target.FullName)) return target is null ? EntryKind.DanglingLink : EntryKind.LinkToFolder;
                return File.Exists(target.FullName) ? EntryKind.File : EntryKind.DanglingLink;
            }
            catch (IOException)
            {
                // Too many levels of links: a loop.
                return EntryKind.LinkLoop;
            }
        }
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.File : EntryKind.Missing;
    }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "a folder, not a file",
        EntryKind.DanglingLink => "a link to nothing",
        EntryKind.LinkToFolder => "a link to a folder",
        EntryKind.LinkLoop => "a link that leads round in a loop",
        EntryKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>
    /// Moves the database and its side files aside under one damaged name and returns the new path
    /// of the database. The side files keep their suffixes so the copy still opens as it was. Whatever
    /// stands in a file's place (a folder, a link) is moved as it is. When side files were already kept
    /// aside (<paramref name="kept"/>), the database joins them; what stands in their places now was made
    /// by the database while it examined the file, holds nothing, and is removed.
    /// </summary>
    public string MoveAside(KeptSideFiles? kept = null)
    {
        var target = kept?.Target ?? FreeDamagedName();
        if (Classify(DbPath) != EntryKind.Missing) MoveEntry(DbPath, target);
        foreach (var suffix in SideSuffixes)
        {
            var side = DbPath + suffix;
            if (Classify(side) == EntryKind.Missing) continue;
            if (kept is not null && kept.Suffixes.Contains(suffix)) File.Delete(side);
            else MoveEntry(side, target + suffix);
        }
        return target;
    }

    /// <summary>
    /// Moves aside every side file that the database could not use (and any that stands without a save)
    /// under one damaged name, before the database can touch them. Null when there was nothing to keep.
    /// </summary>
    public KeptSideFiles? SetAsideUnusableSideFiles()
    {
        var dbKind = Classify(DbPath);
        var problems = new List<(string Suffix, string Problem)>();
        foreach (var suffix in SideSuffixes)
        {
            var path = DbPath + suffix;
            var kind = Classify(path);
            if (kind == EntryKind.Missing) continue;
            if (kind != EntryKind.File) problems.Add((suffix, Describe(kind)));
            else if (dbKind == EntryKind.Missing && new FileInfo(path).Length > 0) problems.Add((suffix, "there is no save beside it"));
            else if (SideFileCheck.Problem(suffix, path) is { } problem) problems.Add((suffix, problem));
        }
        if (problems.Count == 0) return null;

        var target = FreeDamagedName();
        foreach (var (suffix, _) in problems) MoveEntry(DbPath + suffix, target + suffix);
        var what = string.Join(", ", problems.Select(p => $"{DbName}{p.Suffix} ({p.Problem})"));
        return new KeptSideFiles(target, problems.Select(p => p.Suffix).ToArray(), what);
    }

    /// <summary>
    /// Copies the save, and the side files it kept, beside side files that were kept aside, so the set
    /// can be looked at as it was found. Called once the save has been read and before it is written.
    /// </summary>
    public void CopyBesideKept(KeptSideFiles kept)
    {
        if (Classify(DbPath) == EntryKind.File) CopyDurably(DbPath, kept.Target);
        foreach (var suffix in SideSuffixes)
        {
            if (!kept.Suffixes.Contains(suffix) && Classify(DbPath + suffix) == EntryKind.File) CopyDurably(DbPath + suffix, kept.Target + suffix);
        }
    }

    /// <summary>Renames aside whatever stands where the lock file goes when it is not a file; null when the way was clear.</summary>
    public string? SetAsideLockIfNotAFile()
    {
        var kind = Classify(LockPath);
        if (kind is EntryKind.Missing or EntryKind.File) return null;
        var target = FreeName(StoreLock.FileName + ".damaged-" + Stamp(), alsoCheckSideFiles: false);
        try
        {
            MoveEntry(LockPath, target);
        }
        catch (IOException) when (Classify(LockPath) is EntryKind.Missing or EntryKind.File)
        {
            // Another game starting at the same moment cleared the way first.
            return null;
        }
        return $"{StoreLock.FileName} was {Describe(kind)}; renamed it to {target}";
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

    private static void MoveEntry(string from, string to)
    {
        // Directory.Move renames a folder, or a link to one, as it stands; File.Move does the same for everything else.
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    private static void CopyDurably(string from, string to)
    {
        File.Copy(from, to);
        using var stream = new FileStream(to, FileMode.Open, FileAccess.ReadWrite);
        stream.Flush(flushToDisk: true);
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
        if (!DateTime.TryParseExact(stampPart, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        if (dash >= 0 && !int.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out counter)) return false;
        stamp = stampPart;
        return true;
    }

    private string FreeDamagedName() => FreeName(DamagedPrefix + Stamp(), alsoCheckSideFiles: true);

    private string FreeName(string baseName, bool alsoCheckSideFiles)
    {
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? baseName : $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";
            var path = Path.Combine(Folder, name);
            if (Classify(path) != EntryKind.Missing) continue;
            if (alsoCheckSideFiles && SideSuffixes.Any(s => Classify(path + s) != EntryKind.Missing)) continue;
            return path;
        }
    }
}

/// <summary>Side files moved aside under <see cref="Target"/> plus their suffixes, and why.</summary>
internal sealed record KeptSideFiles(string Target, IReadOnlyList<string> Suffixes, string What);
