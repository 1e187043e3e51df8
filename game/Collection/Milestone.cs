namespace DigSite.Collection;

/// <summary>
/// Something the player achieved once and keeps: the first gem of a kind, a new depth record, a total of gems sold,
/// the whole collection. <paramref name="Id"/> is what the collection stores; <paramref name="Message"/> is what the
/// player reads when it is earned.
/// </summary>
public sealed record Milestone(string Id, string Message);
