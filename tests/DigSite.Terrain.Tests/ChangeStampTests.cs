/*
 * Checks that a box's change stamp moves when the ground inside it changes and stays put when the
 * change is elsewhere. Each case takes the stamps of a near and a far box, changes the ground at
 * the near one in its own way, then reads both again.
 */
using System.Numerics;

namespace DigSite.Terrain.Tests;

public class ChangeStampTests
{
    // A column a metre across over the middle of the first chunk, from below the ground to above it.
    private static readonly (Vector3 Min, Vector3 Max) Near = (new(3.5f, 2f, 3.5f), new(4.5f, 9f, 4.5f));
    // Over the far corner of the 4×3×4-chunk fixture, more than a chunk away from anything below.
    private static readonly (Vector3 Min, Vector3 Max) Far = (new(27f, 2f, 27f), new(28f, 9f, 28f));

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would change nothing and
    /// fail on the near box.
    /// </summary>
    public static TheoryData<string> Changes => ["dig", "queued dig", "paint", "heights", "restore"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_ground_in_the_box_moves_its_stamp_and_leaves_a_far_box_alone(string change)
    {
        using var t = new VoxelTerrain(TerrainFixtures.Flat(8f));
        var near = t.ChangeStamp(Near.Min, Near.Max);
        var far = t.ChangeStamp(Far.Min, Far.Max);
        var at = new Vector3(4f, 8f, 4f);
        switch (change)
        {
            case "dig":
                t.Modify(at, BrushShape.Sphere, EditAction.Dig, 0, 1f, 6f);
                break;
            case "queued dig":
                t.ModifyAsync(at, BrushShape.Sphere, EditAction.Dig, 0, 1f, 6f);
                // The queued dig must be finished before the stamps are read again.
                t.WaitIdle();
                break;
            case "paint":
                t.Modify(at, BrushShape.Cube, EditAction.Paint, 2, 1f, 4f);
                break;
            case "heights":
                // A new array is all zeros, so this patch of ground drops from its 8 m level.
                t.Heightmap.SetHeights(6, 6, new float[3, 3]);
                break;
            case "restore":
                using (var dug = new VoxelTerrain(TerrainFixtures.Flat(8f)))
                {
                    dug.Modify(at, BrushShape.Sphere, EditAction.Dig, 0, 1f, 6f);
                    var changes = dug.TakeChanges();
                    var codec = new ChunkCodec();
                    var generated = new sbyte[ChunkState.Volume];
                    // The buffer is refilled for each chunk, and encoding and decoding must use
                    // the same generated field. ToList runs all of this before the changes are
                    // released; left lazy, it would read them afterwards.
                    var kept = changes.Chunks.Select(c =>
                    {
                        dug.GeneratedChunk(c.X, c.Y, c.Z, generated);
                        codec.TryDecode(codec.Encode(c, 1, generated), c.X, c.Y, c.Z, generated, out var back, out _, out _);
                        return back!;
                    }).ToList();
                    changes.Release();
                    t.Restore(kept, edits: 1);
                }
                break;
        }
        // Only inequality is asserted, so the test relies on no order between stamps.
        Assert.NotEqual(near, t.ChangeStamp(Near.Min, Near.Max));
        Assert.Equal(far, t.ChangeStamp(Far.Min, Far.Max));
    }
}
