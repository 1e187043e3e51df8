namespace DigSite.Engine.World;

/// <summary>How the dig site's kept ground came back.</summary>
public enum KeptGroundLoad
{
    /// <summary>Kept chunks were put over the field (some may have failed their checks: then the player was told).</summary>
    Restored,

    /// <summary>There was no kept chunk yet (a new file, or one that holds none): the heights record decides.</summary>
    NothingKept,

    /// <summary>The kept ground could not be used as it was and was moved aside; whatever of it proved sound was kept in a fresh file.</summary>
    FellBack,

    /// <summary>There is nowhere to keep the ground this run (no save folder of our own, or its file cannot be opened).</summary>
    NotKept,
}
