namespace DigSite.Engine.Tests.Input;

/// <summary>A test's own actions: one that works anywhere, one that only a stall's panel answers.</summary>
public enum Chore { Wave, Buy }
