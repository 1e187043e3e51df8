/*
 * Numbers the tree kinds from Pine as 0, the default.
 */
namespace DigSite.Art.Models;

public enum TreeKind { Pine, Oak, Birch }
