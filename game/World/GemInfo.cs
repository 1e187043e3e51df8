using DigSite.Art.Models;
using DigSite.Terrain;

namespace DigSite.World;

/// <summary>What the dig site knows of each gem kind: the name a player reads, the layer it is found in, how rare it is there.</summary>
/// <param name="Weight">How often this kind is buried, against the other kinds of its layer.</param>
public sealed record GemInfo(GemKind Kind, string Title, GroundLayer Layer, int Weight);
