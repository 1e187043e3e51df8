using System.Globalization;

namespace DigSite.Progress;

/// <summary>Every key the game keeps in the progress store.</summary>
public static class PrefKeys
{
    /// <summary>int: the coin balance.</summary>
    public const string Coins = "Coins";

    /// <summary>float: gems in the bag, a whole number.</summary>
    public const string DigGems = "DigGems";

    /// <summary>float: the bag's sale value in coins.</summary>
    public const string AllTotal = "AllTotal";

    /// <summary>int: 1 once the player has dug with energy.</summary>
    public const string FirstDig = "FirstDig";

    /// <summary>int: stage of the guide arrows, 0 to 3.</summary>
    public const string DirectionSet = "directionSet";

    /// <summary>int: 1 after every start of the dig site, 2 once the guide finished during the visit.</summary>
    public const string PrafSet = "PrafSet";

    /// <summary>float: jetpack climb speed; 0 means none stored yet.</summary>
    public const string JetSpeed = "JetSpeed";

    /// <summary>int: 0 sound on, 1 muted.</summary>
    public const string Volume = "volume";

    /// <summary>int: non-zero once the ad-consent panel was accepted.</summary>
    public const string ConsentAd = "ConsentAd";

    /// <summary>int: index of the chosen sky.</summary>
    public const string SelectedSkybox = "SelectedSkybox";

    /// <summary>int: index of the confirmed character; also the prefix of the characters' ownership flags.</summary>
    public const string PlayerModel = "PlayerModel";

    /// <summary>int: index of the confirmed player model; also the prefix of their ownership flags.</summary>
    public const string PlayerDig = "PlayerDig";

    /// <summary>int: the shovel shop's record of shovel 0 and of the shown shovel; also the prefix of the unlock flags.</summary>
    public const string Shovel = "Shovel";

    /// <summary>string: the saved terrain heightmap record.</summary>
    public const string TerrainHeightData = "TerrainHeightData";

    /// <summary>int: the seed the dig site's caves are laid out from (part of the generated ground the kept chunks are measured against).</summary>
    public const string CaveSeed = "Site.CaveSeed";

    /// <summary>int: the seed of the buried gems; their identities are made from it, so a new seed means all new gems.</summary>
    public const string GemSeed = "Site.GemSeed";

    /// <summary>string: the record of the buried gems (where each was put, which were picked), for the seed in <see cref="GemSeed"/>.</summary>
    public const string Gems = "Site.Gems";

    /// <summary>string: the gem collection, a JSON record of every kind found, the depth record, gems sold and milestones.</summary>
    public const string GemCollection = "GemCollection";

    /// <summary>string: a stored gem collection that could not be read, kept as it was found.</summary>
    public const string GemCollectionSetAside = "GemCollection.SetAside";

    /// <summary>int: 1 when character <paramref name="index"/> is owned.</summary>
    public static string PlayerModelOwned(int index) => Indexed(PlayerModel, index);

    /// <summary>int: 1 when player model <paramref name="index"/> is owned.</summary>
    public static string PlayerDigOwned(int index) => Indexed(PlayerDig, index);

    /// <summary>int: 1 when shovel <paramref name="index"/> (1 to 6) is unlocked.</summary>
    public static string ShovelUnlocked(int index) => Indexed(Shovel, index);

    // Decimal, no leading zeros, no separator: character 10 is "PlayerModel10".
    private static string Indexed(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);
}
