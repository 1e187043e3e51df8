using System.Numerics;
using DigSite.Engine;

namespace DigSite.Art.Models;

/// <summary>A part's rest pose; clips pose a part as an offset from it, so every clip can land exactly back at rest.</summary>
internal readonly struct Pose(Transform part)
{
    public Transform Part { get; } = part;
    public Vector3 Position { get; } = part.LocalPosition;
    public Quaternion Rotation { get; } = part.LocalRotation;
    public Vector3 Scale { get; } = part.LocalScale;

    public void Apply(Vector3 offset, Vector3 eulerDegrees, Vector3 scale)
    {
        Part.LocalPosition = Position + offset;
        Part.LocalRotation = Rotation * Transform.FromEuler(eulerDegrees);
        Part.LocalScale = Scale * scale;
    }

    public void Apply(Vector3 offset, Vector3 eulerDegrees) => Apply(offset, eulerDegrees, Vector3.One);

    public void Reset() => Apply(Vector3.Zero, Vector3.Zero, Vector3.One);
}
