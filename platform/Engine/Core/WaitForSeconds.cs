namespace DigSite.Engine;

/// <summary>Waits in game seconds (honours the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
