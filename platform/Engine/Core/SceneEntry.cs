namespace DigSite.Engine;

/// <summary>One entry of the build's scene list.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, Action<GameRuntime> Build);
