using DigSite.Common;
using DigSite.Engine;
using DigSite.Engine.Audio;

namespace DigSite.Art.Sound;

/// <summary>
/// The game's synthesised sounds for one runtime. Each is rendered the first time it is asked for and kept, so a
/// scene that never drills never pays for the drill.
/// </summary>
public sealed class SoundBank(Logger log)
{
    public const string Dig = "dig";
    public const string Gem = "gem";
    public const string BagFull = "bag_full";
    public const string Refill = "refill";
    public const string Jetpack = "jetpack";
    public const string Explosion = "explosion";
    public const string Fuse = "fuse";
    public const string Click = "click";
    public const string Coin = "coin";
    public const string Buy = "buy";
    public const string LowEnergy = "low_energy";
    public const string Drill = "drill";
    public const string Ambience = "ambience";
    public const string Rain = "rain";
    public const string Whoosh = "whoosh";
    public const string Sense = "sense";

    private static readonly Dictionary<string, (Func<float[]> Make, bool Loop)> Recipes = new(StringComparer.Ordinal)
    {
        [Dig] = (Sound.Recipes.Dig, false),
        [Gem] = (Sound.Recipes.Gem, false),
        [BagFull] = (Sound.Recipes.BagFull, false),
        [Refill] = (Sound.Recipes.Refill, false),
        [Jetpack] = (Sound.Recipes.Jetpack, true),
        [Explosion] = (Sound.Recipes.Explosion, false),
        [Fuse] = (Sound.Recipes.Fuse, true),
        [Click] = (Sound.Recipes.Click, false),
        [Coin] = (Sound.Recipes.Coin, false),
        [Buy] = (Sound.Recipes.Buy, false),
        [LowEnergy] = (Sound.Recipes.LowEnergy, false),
        [Drill] = (Sound.Recipes.Drill, true),
        [Ambience] = (Sound.Recipes.Ambience, true),
        [Rain] = (Sound.Recipes.Rain, true),
        [Whoosh] = (Sound.Recipes.Whoosh, false),
        [Sense] = (Sound.Recipes.Sense, false),
    };

    private readonly Dictionary<string, AudioClip> built = new(StringComparer.Ordinal);

    /// <summary>Every sound name the bank knows, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>Whether the named sound is made to be played on a loop (its end runs seamlessly into its start).</summary>
    public static bool IsLoop(string name) => Recipes.TryGetValue(name, out var r) && r.Loop;

    /// <summary>The bank registered with <paramref name="runtime"/>, created on first use.</summary>
    public static SoundBank For(RuntimeCore runtime)
    {
        // Asked for on every dig's thump: the lookup comes first, and the factory (which captures the
        // runtime, so it is an allocation) lives in a method of its own that only the first call reaches.
        return runtime.TryGetService<SoundBank>(out var bank) ? bank : Add(runtime);
    }

    private static SoundBank Add(RuntimeCore runtime) => runtime.GetOrAddService(() => new SoundBank(runtime.Log));

    /// <summary>The named clip; an unknown name is logged and gives null, which the audio players treat as nothing to play.</summary>
    public AudioClip? Get(string name)
    {
        if (built.TryGetValue(name, out var clip)) return clip;
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            log.Warning($"There is no sound named '{name}'.");
            return null;
        }
        clip = new AudioClip { Name = name, Samples = recipe.Make(), SampleRate = Dsp.Rate };
        built[name] = clip;
        return clip;
    }

    public int BuiltCount => built.Count;
}
