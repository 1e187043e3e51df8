/*
 * Lists four modes for a push; Force, being zero, is the default.
 */
namespace DigSite.Engine.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
