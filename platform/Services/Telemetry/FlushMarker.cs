namespace DigSite.Services.Telemetry;

/// <summary>Answers once every piece of work queued before it has been written.</summary>
internal sealed class FlushMarker : TelemetryWork
{
    public ManualResetEventSlim Done { get; } = new();
}
