using System.Globalization;

namespace DigSite.World;

/// <summary>
/// What the save keeps of the buried gems, for one gem seed: for every gem ever buried (its number is its place in
/// the list) which slot it was buried in and which of that slot's candidate spots took it, and whether it has been
/// picked. Where each gem lies follows from the seed and these two numbers, so the record stays small: a byte and a
/// bit a gem.
/// </summary>
public sealed class GemRecord
{
    /// <summary>The candidate number of a gem that found no spot when it was to be buried.</summary>
    public const int Unplaced = 31;

    private const string Tag = "gems1";
    private readonly List<byte> slots = [];
    private readonly List<bool> picked = [];

    public GemRecord(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>Gems ever buried under this seed, picked ones included.</summary>
    public int Count => slots.Count;

    public GemSlot SlotOf(int id) => (GemSlot)(slots[id] & 7);

    /// <summary>Which candidate spot of its slot the gem took; <see cref="Unplaced"/> when none would do.</summary>
    public int AttemptOf(int id) => slots[id] >> 3;

    public bool IsPicked(int id) => picked[id];

    /// <summary>A new gem in <paramref name="slot"/>, at candidate <paramref name="attempt"/>; its number.</summary>
    public int Add(GemSlot slot, int attempt)
    {
        slots.Add(Pack(slot, attempt));
        picked.Add(false);
        return slots.Count - 1;
    }

    public void Place(int id, int attempt) => slots[id] = Pack(SlotOf(id), attempt);

    public void Pick(int id) => picked[id] = true;

    private static byte Pack(GemSlot slot, int attempt)
    {
        if (!Enum.IsDefined(slot)) throw new ArgumentOutOfRangeException(nameof(slot), slot, "no such gem slot");
        if ((uint)attempt > Unplaced) throw new ArgumentOutOfRangeException(nameof(attempt), attempt, "a candidate is 0 to 31");
        return (byte)((int)slot | attempt << 3);
    }

    /// <summary>The stored text: the tag, the seed, the count, then the slot bytes and the picked bits in base 64.</summary>
    public string Format()
    {
        var bits = new byte[(picked.Count + 7) / 8];
        for (var i = 0; i < picked.Count; i++)
            if (picked[i]) bits[i >> 3] |= (byte)(1 << (i & 7));
        return string.Create(CultureInfo.InvariantCulture,
            $"{Tag};{Seed};{slots.Count};{Convert.ToBase64String([.. slots])};{Convert.ToBase64String(bits)}");
    }

    /// <summary>Reads a stored record; null, with what is wrong with it, for anything but a whole record of this seed.</summary>
    public static GemRecord? Parse(string text, int seed, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        problem = null;
        // A field holds a few thousand gems in a long game; a record far past that is not one of ours.
        if (text.Length > 1 << 20) { problem = $"it is {text.Length} characters long"; return null; }
        var parts = text.Split(';');
        if (parts.Length != 5 || parts[0] != Tag) { problem = "it is not a gem record"; return null; }
        if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var owner) || owner != seed)
        {
            problem = $"it belongs to seed {parts[1]}, not to the stored seed {seed}";
            return null;
        }
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count)) { problem = $"its count '{parts[2]}' is not a number"; return null; }
        byte[] slotBytes, bits;
        try
        {
            slotBytes = Convert.FromBase64String(parts[3]);
            bits = Convert.FromBase64String(parts[4]);
        }
        catch (FormatException) { problem = "its lists are not base 64"; return null; }
        if (slotBytes.Length != count || bits.Length != (count + 7) / 8) { problem = $"its lists do not hold {count} gems"; return null; }
        var record = new GemRecord(seed);
        for (var i = 0; i < count; i++)
        {
            if ((slotBytes[i] & 7) > (int)GemSlot.Cave) { problem = $"gem {i} has no slot {slotBytes[i] & 7}"; return null; }
            record.slots.Add(slotBytes[i]);
            record.picked.Add((bits[i >> 3] >> (i & 7) & 1) != 0);
        }
        return record;
    }
}
