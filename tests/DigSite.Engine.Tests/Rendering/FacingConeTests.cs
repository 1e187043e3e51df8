using System.Numerics;
using DigSite.Engine.Rendering;

namespace DigSite.Engine.Tests.Rendering;

public class FacingConeTests
{
    // Two triangles of a 1 m square at y = 0, counter-clockwise seen from above: their fronts face up.
    private static readonly float[] Floor = [0, 0, 0, 0, 0, 1, 1, 0, 0, 1, 0, 1];
    private static readonly ushort[] FloorIndices = [0, 1, 2, 2, 1, 3];

    [Theory]
    [InlineData(0.5f, -10f, 0.5f, true)]   // far under it: only its back is seen
    [InlineData(0.5f, 10f, 0.5f, false)]   // over it
    [InlineData(30f, -0.5f, 0.5f, false)]  // beside it, a little under: the sphere's near edge may still show a front
    [InlineData(0.5f, -0.5f, 0.5f, false)] // inside the sphere round it: never known
    public void A_floor_is_known_to_face_away_only_from_an_eye_wholly_under_it(float x, float y, float z, bool away)
    {
        var cone = FacingCone.Of(Floor, FloorIndices);
        var centre = new Vector3(0.5f, 0, 0.5f);
        Assert.Equal(away, cone.FacesAwayFrom(new Vector3(x, y, z), centre, 0.75f));
    }

    [Fact]
    public void A_turned_floor_faces_away_from_above_and_a_closed_box_never_turns_away()
    {
        var floor = FacingCone.Of(Floor, FloorIndices).Transformed(Matrix4x4.CreateRotationX(MathF.PI));
        Assert.True(floor.FacesAwayFrom(new Vector3(0.5f, 10f, -0.5f), new Vector3(0.5f, 0, -0.5f), 0.75f));

        // A cube's faces sum to nothing: some face always looks at the eye.
        float[] p = [0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0, 0, 0, 1, 1, 0, 1, 0, 1, 1, 1, 1, 1];
        ushort[] idx = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        var box = FacingCone.Of(p, idx);
        Assert.False(box.FacesAwayFrom(new Vector3(0.5f, -20f, 0.5f), new Vector3(0.5f), 0.9f));
    }
}
