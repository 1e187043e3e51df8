namespace DigSite.Services.Telemetry;

/// <summary>The start-up check: a real write proves the database works.</summary>
internal sealed class CheckWork : TelemetryWork
{
    public TaskCompletionSource<TelemetryHealth> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
