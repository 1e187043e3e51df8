namespace DigSite.Engine.Input;

/// <summary>What a request to bind an input did.</summary>
public enum BindOutcome { Bound, Conflict, Refused }
