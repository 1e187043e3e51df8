namespace DigSite.Engine.Rendering;

/// <summary>A procedural animation: poses its object's parts at a time into the clip.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    /// <summary>Applies the pose at <c>t</c> seconds to the animated object.</summary>
    public required Action<Transform, float> Sample { get; init; }
}
