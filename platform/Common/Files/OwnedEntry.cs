using System.Globalization;

namespace DigSite.Common.Files;

/// <summary>
/// How the game looks at the entries where its files go, and how it moves one aside: never deleted, renamed
/// under a free name beside it, whatever it is (a file, a folder, a link).
/// </summary>
public static class OwnedEntry
{
    /// <summary>Time stamps in the names of entries set aside: UTC, sortable as text.</summary>
    public const string StampFormat = "yyyyMMdd'T'HHmmss'Z'";

    public static string Stamp(DateTime utc) => utc.ToString(StampFormat, CultureInfo.InvariantCulture);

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

    /// <summary>Renames an entry as it stands: a folder or a link to one with the folder rename, anything else with the file rename.</summary>
    public static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    /// <summary>
    /// A path in <paramref name="folder"/> named <paramref name="baseName"/>, or that name with "-2", "-3"… when it is
    /// taken; with <paramref name="suffixes"/>, also free with each of them appended.
    /// </summary>
    public static string FreeName(string folder, string baseName, IReadOnlyList<string>? suffixes = null)
    {
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? baseName : $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";
            var path = Path.Combine(folder, name);
            if (Classify(path) != EntryKind.Missing) continue;
            if (suffixes is not null && suffixes.Any(s => Classify(path + s) != EntryKind.Missing)) continue;
            return path;
        }
    }

    /// <summary>
    /// When what stands at <paramref name="path"/> is not a file (a folder, a broken link), renames it to
    /// "&lt;name&gt;.damaged-&lt;stamp&gt;" beside it and says so; null when the way was clear or a file is there.
    /// </summary>
    public static string? SetAsideIfNotAFile(string path, DateTime utcNow)
    {
        var kind = Classify(path);
        if (kind is EntryKind.Missing or EntryKind.File) return null;
        var folder = Path.GetDirectoryName(path)!;
        var target = FreeName(folder, Path.GetFileName(path) + ".damaged-" + Stamp(utcNow));
        try
        {
            Move(path, target);
        }
        catch (IOException) when (Classify(path) is EntryKind.Missing or EntryKind.File)
        {
            // Another game starting at the same moment cleared the way first.
            return null;
        }
        return $"{Path.GetFileName(path)} was {Describe(kind)}; renamed it to {Path.GetFileName(target)}";
    }

    /// <summary>Copies a file and pushes the copy to the disk before returning.</summary>
    public static void CopyDurably(string from, string to)
    {
        File.Copy(from, to);
        using var stream = new FileStream(to, FileMode.Open, FileAccess.ReadWrite);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Deletes a file the game made itself (a temporary copy); entries that are not files are left for <see cref="SetAsideIfNotAFile"/>.</summary>
    public static void DeleteOwnTemp(string path)
    {
        if (Classify(path) == EntryKind.File && (File.GetAttributes(path) & FileAttributes.ReparsePoint) == 0) File.Delete(path);
    }
}
