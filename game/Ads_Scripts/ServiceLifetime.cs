using DigSite.Engine;
using DigSite.Engine.Runtime;
using DigSite.Services.Telemetry;

namespace DigSite.Ads_Scripts;

/// <summary>
/// Owns the run's telemetry file. The runtime destroys every object when it is disposed, so this
/// survivor's end is the run's end: the file is closed then, whether or not the game quit normally.
/// </summary>
public sealed class ServiceLifetime : Behaviour
{
    public TelemetryDatabase? Telemetry;
    public IFrameHook? Pump;

    /// <summary>Writes out what is queued, so a quit that ends in a hard stop still keeps the records.</summary>
    public void Flush() => Telemetry?.Flush();

    protected override void OnDestroy()
    {
        if (Pump is not null) Runtime.RemoveHook(Pump);
        Telemetry?.Dispose();
        Telemetry = null;
    }
}
