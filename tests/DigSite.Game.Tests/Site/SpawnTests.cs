/*
 * Plays two visits to the dig site over one save folder: the first digs a pit under the player and
 * saves, the second checks where the player then starts. The fixtures share only the folder, so
 * what the second one knows of the pit came from disk. The first has to be disposed before the
 * second opens, and the folder goes last.
 */
using System.Numerics;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

public class SpawnTests
{
    [Fact]
    public void AVisitAfterDiggingAtTheStartBeginsOnUntouchedGroundFacingTheArrow()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dig-site-test-" + Guid.NewGuid().ToString("N"));
        Vector3 start;
        using (var f = new DigSiteFixture(folder: folder))
        {
            start = f.Digger.Position;
            Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(DigSiteWorld.SpawnSpot.X, DigSiteWorld.SpawnSpot.Z)), 0f, 0.01f);
            // A deep pit right where the player stands, saved as the player leaves.
            for (var i = 0; i < 5; i++)
                f.Terrain.Modify(start - new Vector3(0, 0.4f + i * 0.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 3f);
            f.Host.Runtime.FindObjectOfType<TerrainSaveSystem>()!.SaveTerrain();
        }
        using (var again = new DigSiteFixture(folder: folder))
        {
            var map = again.Terrain.Heightmap!;
            // Checked before the player's place, since standing clear of a pit means nothing if
            // the pit was not loaded.
            Assert.True(map.GetWorldHeight(start.X, start.Z) < start.Y - 1.5f, "the pit came back with the saved ground");
            again.Host.Seconds(1f);
            var p = again.Digger.Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)) > 1.5f, $"the player starts at {p}, clear of the pit at {start}");
            Assert.InRange(p.Y - map.GetWorldHeight(p.X, p.Z), -0.05f, 0.1f);
            Assert.InRange(p.Y, start.Y - 0.3f, start.Y + 0.3f);
            // Facing the guide arrow's spot.
            var toArrow = Vector3.Normalize(again.Manager.startArrow.Transform.Position - p);
            var forward = again.Mover.Transform.Forward;
            // A dot product over X and Z only; 0.7 is about the cosine of 45 degrees, so the
            // player may look up to roughly that far to either side.
            Assert.True(toArrow.X * forward.X + toArrow.Z * forward.Z > 0.7f, "the player faces the guide arrow");
        }
        Directory.Delete(folder, true);
    }
}
