namespace DigSite.Engine.Runtime;

/// <summary>One entry of the build's scene list.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, Action<GameRuntime> Build);
