namespace DigSite.Services.Analytics;

/// <summary>One named, typed value attached to an analytics event.</summary>
public sealed record AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) : this(name, AnalyticsValueType.String, value) { }

    public AnalyticsParameter(string name, long value) : this(name, AnalyticsValueType.Long, value) { }

    public AnalyticsParameter(string name, double value) : this(name, AnalyticsValueType.Double, value) { }

    private AnalyticsParameter(string name, AnalyticsValueType type, object? value)
    {
        Name = name;
        Type = type;
        Value = value;
    }

    public string Name { get; }

    public AnalyticsValueType Type { get; }

    /// <summary>A string, a long or a double, as <see cref="Type"/> says.</summary>
    public object? Value { get; }

    public override string ToString() => $"{Name}={Value}";
}
