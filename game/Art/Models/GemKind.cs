namespace DigSite.Art.Models;

/// <summary>The gem kinds, in the order they were added (stored collections name them, never number them).</summary>
public enum GemKind { Ruby, Emerald, Sapphire, Amethyst, Topaz, Diamond, Quartz, Amber, Garnet, Jade, Opal, Moonstone }
