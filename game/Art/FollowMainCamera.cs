using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Art;

/// <summary>Keeps its object a fixed height above the main camera, so rain falls wherever the player is.</summary>
public sealed class FollowMainCamera : Behaviour
{
    public Vector3 Offset { get; set; } = new(0, 12f, 0);

    protected override void Update()
    {
        var cam = Camera.Main(Runtime);
        if (cam is not null) Transform.Position = cam.Transform.Position + Offset;
    }
}
