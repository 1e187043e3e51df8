using System.Globalization;
using System.Text;
using System.Text.Json;
using DigSite.Art.Models;
using DigSite.World;

namespace DigSite.Collection;

/// <summary>
/// The player's gem collection: how many of each kind they have dug up and how deep the deepest of each lay, the
/// deepest find of all, how many gems they have sold, and the milestones earned, each once. It is kept as one JSON
/// record; kinds are stored by name, so a kind this build does not know (a newer save) is carried along untouched.
/// </summary>
public sealed class CollectionRecord
{
    public const int FormatVersion = 1;

    /// <summary>The totals of gems sold that are milestones.</summary>
    public static readonly IReadOnlyList<int> SoldMarks = [10, 25, 50, 100, 250, 500, 1000, 2500, 5000];

    public const string CompleteId = "complete";

    private readonly Dictionary<string, (int Found, float Deepest)> kinds = new(StringComparer.Ordinal);
    private readonly List<string> milestones = [];
    private readonly HashSet<string> earned = new(StringComparer.Ordinal);

    /// <summary>Gems sold at the market since the collection began.</summary>
    public int Sold { get; private set; }

    /// <summary>The kind of the deepest gem found, by name; null before the first find.</summary>
    public string? DeepestKind { get; private set; }

    /// <summary>How far under the original surface the deepest gem lay, in metres.</summary>
    public float DeepestDepth { get; private set; }

    /// <summary>Milestone ids in the order they were earned.</summary>
    public IReadOnlyList<string> Milestones => milestones;

    public int FoundOf(GemKind kind) => kinds.TryGetValue(kind.ToString(), out var e) ? e.Found : 0;

    public float DeepestOf(GemKind kind) => kinds.TryGetValue(kind.ToString(), out var e) ? e.Deepest : 0f;

    public bool Has(GemKind kind) => FoundOf(kind) > 0;

    public bool HasMilestone(string id) => earned.Contains(id);

    /// <summary>How many of the kinds this build knows have been found at least once.</summary>
    public int KindsFound
    {
        get
        {
            var n = 0;
            foreach (var info in GemCatalog.All) if (Has(info.Kind)) n++;
            return n;
        }
    }

    /// <summary>Every gem dug up, of every kind.</summary>
    public int TotalFound
    {
        get
        {
            long n = 0;
            foreach (var e in kinds.Values) n += e.Found;
            return (int)Math.Min(n, int.MaxValue);
        }
    }

    public static string FirstOfId(GemKind kind) => "first-" + kind;

    public static string DepthId(int metres) => "depth-" + metres.ToString(CultureInfo.InvariantCulture);

    public static string SoldId(int mark) => "sold-" + mark.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A gem went into the bag from <paramref name="depth"/> metres under the original surface. Returns the
    /// milestones it earned: the first of its kind, a depth record past a new whole metre, the whole collection.
    /// </summary>
    public List<Milestone> AddFind(GemKind kind, float depth)
    {
        var now = new List<Milestone>();
        var d = float.IsFinite(depth) ? MathF.Max(0f, depth) : 0f;
        var name = kind.ToString();
        kinds.TryGetValue(name, out var entry);
        kinds[name] = (entry.Found == int.MaxValue ? int.MaxValue : entry.Found + 1, MathF.Max(entry.Deepest, d));
        var info = GemCatalog.Of(kind);
        if (entry.Found == 0) Earn(FirstOfId(kind), $"New gem: {info.Title}, found {d.ToString("0.0", CultureInfo.InvariantCulture)} m down", now);

        if (DeepestKind is null || d > DeepestDepth)
        {
            var before = DeepestKind is null ? 0 : (int)MathF.Floor(DeepestDepth);
            DeepestKind = name;
            DeepestDepth = d;
            var metres = (int)MathF.Floor(d);
            if (metres >= 1 && metres > before)
                Earn(DepthId(metres), $"Depth record: {info.Title} at {d.ToString("0.0", CultureInfo.InvariantCulture)} m", now);
        }
        if (KindsFound == GemCatalog.All.Count) Earn(CompleteId, "Every kind of gem found: the collection is complete!", now);
        return now;
    }

    /// <summary><paramref name="gems"/> gems were sold at the market; returns the totals it passed.</summary>
    public List<Milestone> AddSale(int gems)
    {
        var now = new List<Milestone>();
        if (gems <= 0) return now;
        var before = Sold;
        Sold = (int)Math.Min((long)Sold + gems, int.MaxValue);
        foreach (var mark in SoldMarks)
            if (before < mark && Sold >= mark) Earn(SoldId(mark), $"{mark.ToString(CultureInfo.InvariantCulture)} gems sold at the market!", now);
        return now;
    }

    private void Earn(string id, string message, List<Milestone> into)
    {
        if (!earned.Add(id)) return;
        milestones.Add(id);
        into.Add(new Milestone(id, message));
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("kinds");
            foreach (var (name, e) in kinds)
            {
                w.WriteStartObject(name);
                w.WriteNumber("found", e.Found);
                w.WriteNumber("deepest", e.Deepest);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteNumber("sold", Sold);
            if (DeepestKind is not null)
            {
                w.WriteStartObject("deepest");
                w.WriteString("kind", DeepestKind);
                w.WriteNumber("depth", DeepestDepth);
                w.WriteEndObject();
            }
            w.WriteStartArray("milestones");
            foreach (var m in milestones) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a stored record; on anything it cannot trust, returns false and says what was wrong.</summary>
    public static bool TryParse(string json, out CollectionRecord collection, out string problem)
    {
        collection = new CollectionRecord();
        try
        {
            using var doc = JsonDocument.Parse(json);
            problem = collection.Read(doc.RootElement) ?? "";
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
        }
        if (problem.Length == 0) return true;
        collection = new CollectionRecord();
        return false;
    }

    // Null when the record is whole; otherwise what is wrong with it.
    private string? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "it is not a record";
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
            return "its format version is not " + FormatVersion.ToString(CultureInfo.InvariantCulture);
        if (!root.TryGetProperty("kinds", out var kindList) || kindList.ValueKind != JsonValueKind.Object) return "it has no list of kinds";
        foreach (var kind in kindList.EnumerateObject())
        {
            if (kind.Name.Length == 0 || kind.Value.ValueKind != JsonValueKind.Object) return "a kind is not a record";
            if (!kind.Value.TryGetProperty("found", out var f) || !f.TryGetInt32(out var found) || found < 0) return $"the count of {kind.Name} is not a whole number of gems";
            if (!Depth(kind.Value, "deepest", out var deepest)) return $"the depth of {kind.Name} is not a depth";
            kinds[kind.Name] = (found, deepest);
        }
        if (!root.TryGetProperty("sold", out var sold) || !sold.TryGetInt32(out var s) || s < 0) return "its total sold is not a whole number of gems";
        Sold = s;
        if (root.TryGetProperty("deepest", out var deepestFind))
        {
            if (deepestFind.ValueKind != JsonValueKind.Object || !deepestFind.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String
                || k.GetString() is not { Length: > 0 } kindName || !Depth(deepestFind, "depth", out var depth))
                return "its deepest find is not a kind and a depth";
            DeepestKind = kindName;
            DeepestDepth = depth;
        }
        if (!root.TryGetProperty("milestones", out var list) || list.ValueKind != JsonValueKind.Array) return "it has no list of milestones";
        foreach (var m in list.EnumerateArray())
        {
            if (m.ValueKind != JsonValueKind.String || m.GetString() is not { Length: > 0 } id) return "a milestone is not a name";
            if (earned.Add(id)) milestones.Add(id);
        }
        return null;
    }

    private static bool Depth(JsonElement record, string name, out float depth)
    {
        depth = 0f;
        return record.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out depth) && float.IsFinite(depth) && depth >= 0f;
    }
}
