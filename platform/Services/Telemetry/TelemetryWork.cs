namespace DigSite.Services.Telemetry;

/// <summary>One unit of work for the telemetry writer thread.</summary>
internal abstract class TelemetryWork;
