namespace DigSite.Common.Files;

/// <summary>
/// One database the game owns in a folder, with its side files (its log, its index, a rollback journal) and
/// its temporary names. Whatever is found wrong is moved aside under "&lt;name&gt;.damaged-&lt;stamp&gt;", never
/// deleted: a damaged database with its side files keeping their suffixes, side files the database could not
/// use on their own, and things that are not files wherever a file goes.
/// </summary>
public sealed class DatabaseFiles(string folder, string dbName, Func<DateTime> utcNow)
{
    /// <summary>The database's side files, in the order they are looked at.</summary>
    public static readonly string[] SideSuffixes = [SideFileCheck.Wal, SideFileCheck.Shm, SideFileCheck.Journal];

    public string Folder { get; } = folder;
    public string DbName { get; } = dbName;
    public string DbPath => Path.Combine(Folder, DbName);

    public string Stamp() => OwnedEntry.Stamp(utcNow());

    /// <summary>
    /// Moves the database and its side files aside under one damaged name and returns the new path of the
    /// database. The side files keep their suffixes so the copy still opens as it was. Whatever stands in a
    /// file's place (a folder, a link) is moved as it is. When side files were already kept aside
    /// (<paramref name="kept"/>), the database joins them; what stands in their places now was made by the
    /// database while it examined the file, holds nothing, and is removed.
    /// </summary>
    public string MoveAside(KeptSideFiles? kept = null)
    {
        var target = kept?.Target ?? FreeDamagedName();
        if (OwnedEntry.Classify(DbPath) != EntryKind.Missing) OwnedEntry.Move(DbPath, target);
        foreach (var suffix in SideSuffixes)
        {
            var side = DbPath + suffix;
            if (OwnedEntry.Classify(side) == EntryKind.Missing) continue;
            if (kept is not null && kept.Suffixes.Contains(suffix)) File.Delete(side);
            else OwnedEntry.Move(side, target + suffix);
        }
        return target;
    }

    /// <summary>
    /// Copies the database and its side files, byte for byte, under one damaged name, leaving them in place:
    /// what was found is kept as it was before anything rewrites it. Returns the copy's path.
    /// </summary>
    public string KeepCopy()
    {
        var target = FreeDamagedName();
        if (OwnedEntry.Classify(DbPath) == EntryKind.File) OwnedEntry.CopyDurably(DbPath, target);
        foreach (var suffix in SideSuffixes)
        {
            if (OwnedEntry.Classify(DbPath + suffix) == EntryKind.File) OwnedEntry.CopyDurably(DbPath + suffix, target + suffix);
        }
        return target;
    }

    /// <summary>
    /// Moves aside every side file that the database could not use (and any that stands without a database)
    /// under one damaged name, before the database can touch them. Null when there was nothing to keep.
    /// </summary>
    public KeptSideFiles? SetAsideUnusableSideFiles()
    {
        var dbKind = OwnedEntry.Classify(DbPath);
        var problems = new List<(string Suffix, string Problem)>();
        foreach (var suffix in SideSuffixes)
        {
            var path = DbPath + suffix;
            var kind = OwnedEntry.Classify(path);
            if (kind == EntryKind.Missing) continue;
            if (kind != EntryKind.File) problems.Add((suffix, OwnedEntry.Describe(kind)));
            else if (dbKind == EntryKind.Missing && new FileInfo(path).Length > 0) problems.Add((suffix, $"there is no {DbName} beside it"));
            else if (SideFileCheck.Problem(suffix, path) is { } problem) problems.Add((suffix, problem));
        }
        if (problems.Count == 0) return null;

        var target = FreeDamagedName();
        foreach (var (suffix, _) in problems) OwnedEntry.Move(DbPath + suffix, target + suffix);
        var what = string.Join(", ", problems.Select(p => $"{DbName}{p.Suffix} ({p.Problem})"));
        return new KeptSideFiles(target, problems.Select(p => p.Suffix).ToArray(), what);
    }

    /// <summary>
    /// Copies the database, and the side files it kept, beside side files that were kept aside, so the set can
    /// be looked at as it was found. Called once the database has been read and before it is written.
    /// </summary>
    public void CopyBesideKept(KeptSideFiles kept)
    {
        if (OwnedEntry.Classify(DbPath) == EntryKind.File) OwnedEntry.CopyDurably(DbPath, kept.Target);
        foreach (var suffix in SideSuffixes)
        {
            if (!kept.Suffixes.Contains(suffix) && OwnedEntry.Classify(DbPath + suffix) == EntryKind.File)
                OwnedEntry.CopyDurably(DbPath + suffix, kept.Target + suffix);
        }
    }

    /// <summary>
    /// A temporary name of the database ("&lt;name&gt;&lt;suffix&gt;", e.g. ".new") made ready for a fresh file: a leftover
    /// file of our own there and its side files are deleted, and anything there that is not a file is renamed
    /// aside, said in <paramref name="note"/>.
    /// </summary>
    public string FreshTemp(string suffix, out string? note)
    {
        var temp = DbPath + suffix;
        var notes = new List<string>();
        foreach (var path in SideSuffixes.Select(s => temp + s).Prepend(temp))
        {
            if (OwnedEntry.SetAsideIfNotAFile(path, utcNow()) is { } moved) notes.Add(moved);
            else OwnedEntry.DeleteOwnTemp(path);
        }
        note = notes.Count == 0 ? null : string.Join("; ", notes);
        return temp;
    }

    public string FreeDamagedName() => OwnedEntry.FreeName(Folder, DbName + ".damaged-" + Stamp(), SideSuffixes);
}
