using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DigSite.Engine.Store;

namespace DigSite.Engine.Tests.Store;

/// <summary>
/// A save made by the store itself: the values a player's save holds, written in one session, then
/// a second start that backs all of them up. Damage is done to copies of these files.
/// </summary>
public sealed class StoreTemplate
{
    public const int PageSize = 4096;

    private static readonly (string Key, object Value)[] Values = BuildValues();

    public StoreTemplate()
    {
        using var folder = new SaveFolder();
        using (var store = folder.OpenPlain())
        {
            foreach (var (key, value) in Values)
            {
                switch (value)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    default: store.SetString(key, (string)value); break;
                }
            }
        }
        using (folder.OpenPlain()) { }
        Db = File.ReadAllBytes(folder.DbPath);
        Backups = folder.Files("progress.db.backup-*").ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(folder.Path, n)));
        if (Db.Length < 14 * PageSize) throw new InvalidOperationException($"the template save has only {Db.Length / PageSize} pages");
    }

    /// <summary>The save file as the store left it.</summary>
    public byte[] Db { get; }

    /// <summary>The backups by name: the newest holds every value.</summary>
    public IReadOnlyDictionary<string, byte[]> Backups { get; }

    public static string Terrain => (string)Values.Single(v => v.Key == "TerrainHeightData").Value;

    public void CopyBackupsTo(string folder)
    {
        foreach (var (name, bytes) in Backups) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    /// <summary>The offset of a text's first byte in the save file.</summary>
    public int OffsetOf(string text)
    {
        var at = Db.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        if (at < 0) throw new InvalidOperationException($"'{text}' is not stored whole in one page");
        return at;
    }

    /// <summary>Null when the store holds every value of the template, each with its own type; otherwise the first difference.</summary>
    public static string? Difference(IProgressStore store)
    {
        foreach (var (key, value) in Values)
        {
            if (!store.HasKey(key)) return $"'{key}' is missing";
            var same = value switch
            {
                int i => store.GetInt(key, ~i) == i,
                float f => BitConverter.SingleToUInt32Bits(store.GetFloat(key, 12345f)) == BitConverter.SingleToUInt32Bits(f),
                _ => store.GetString(key, "\0missing") == (string)value,
            };
            if (!same) return $"'{key}' changed";
        }
        return null;
    }

    private static (string, object)[] BuildValues()
    {
        var random = new Random(5);
        var terrain = new StringBuilder("{\"heightData\":[");
        for (var i = 0; i < 80 * 80; i++)
        {
            if (i > 0) terrain.Append(',');
            terrain.Append(random.NextSingle().ToString("R", CultureInfo.InvariantCulture));
        }
        terrain.Append("],\"width\":80,\"height\":80}");

        var values = new List<(string, object)>
        {
            ("Coins", 1234),
            ("DigGems", 3f),
            ("AllTotal", 150f),
            ("JetSpeed", BitConverter.UInt32BitsToSingle(0xFFC00001)),
            ("volume", 1),
            ("directionSet", 3),
            ("SelectedSkybox", 2),
            ("Greeting", "Grüße aus der Grube ⛏ 💎"),
            ("Empty", ""),
            ("TerrainHeightData", terrain.ToString()),
        };
        for (var i = 0; i <= 10; i++) values.Add(($"PlayerModel{i}", 1));
        return values.ToArray();
    }
}

/// <summary>What stands at a path, so a kept copy can be compared with what was found: bytes, a folder's contents or a link's target.</summary>
public static class Entry
{
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "link to " + target;
        if (Directory.Exists(path))
            return "folder [" + string.Join(", ", Directory.GetFileSystemEntries(path).Order(StringComparer.Ordinal).Select(p => Path.GetFileName(p) + " " + Describe(p))) + "]";
        if (!File.Exists(path)) return "nothing";
        return $"file of {info.Length} bytes, {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))[..16]}";
    }
}
