namespace DigSite.Engine.Hosting;

/// <summary>A message the player should see once at start (the store fell back to memory, a save was recovered).</summary>
public sealed record StartupNotice(string Message);
