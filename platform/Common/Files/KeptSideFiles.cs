namespace DigSite.Common.Files;

/// <summary>Side files moved aside under <see cref="Target"/> plus their suffixes, and why.</summary>
public sealed record KeptSideFiles(string Target, IReadOnlyList<string> Suffixes, string What);
