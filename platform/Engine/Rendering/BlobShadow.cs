using System.Numerics;
using DigSite.Engine.Physics;

namespace DigSite.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object: the contact shadow drawn when the sun's shadow map is not
/// (low picture quality, or a graphics context without depth textures). It finds the ground straight below
/// each frame and shows nothing while its object is buried, so a gem still in the ground gives nothing away.
/// </summary>
public sealed class BlobShadow : Component
{
    private const float Reach = 6f;
    private ITerrainField? field;
    private Vector3 castFrom = new(float.NaN);
    private long castStamp = -1;

    /// <summary>Radius of the disc, metres.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>How dark the disc's middle is (0..1).</summary>
    public float Strength { get; set; } = 0.5f;

    /// <summary>Drawn with the sun's shadow map too: for what casts no shadow of its own (the first-person player).</summary>
    public bool WithShadowMap { get; set; }

    /// <summary>Height above the object's origin that the search for the ground starts from.</summary>
    public float Lift { get; set; } = 0.3f;

    public bool OnGround { get; private set; }
    public Vector3 GroundPoint { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>Fades out as the object rises above the ground.</summary>
    public float Fade { get; private set; }

    protected internal override void LateUpdate()
    {
        if (field is null)
        {
            OnGround = false;
            foreach (var ground in Runtime.Live<TerrainCollider>())
                if (ground.Field is { } f) { field = f; break; }
            if (field is null) return;
        }
        var at = Transform.Position;
        var from = at + new Vector3(0, Lift, 0);
        // Most shadowed things stand still (the stalls, the crates, gems in the ground or lying in a pit) while
        // the ground under them changes only where it is dug: the last answer holds until one of them changes.
        // Asked afresh, every gem a long dig has laid bare would cast its ray every frame.
        var stamp = field.ChangeStamp(from - new Vector3(0, Reach, 0), from);
        if (stamp >= 0 && stamp == castStamp && from == castFrom) return;
        castStamp = stamp;
        castFrom = from;
        OnGround = false;
        if (field.SampleDistance(at) < -0.05f) return;
        if (!field.Raycast(from, -Vector3.UnitY, Reach, out var point, out var normal, out var distance)) return;
        var height = distance - Lift;
        Fade = Math.Clamp(1f - height / 3f, 0f, 1f);
        OnGround = Fade > 0f;
        GroundPoint = point;
        GroundNormal = normal;
    }
}
