using System.Numerics;
using DigSite.Engine.Physics;
using DigSite.Engine.Rendering;

namespace DigSite.Game.Tests.Site;

/// <summary>
/// The shovel in the player's hands: held at the lower right with its blade down and ahead, swung about the hands
/// into the ground by a dig (not pushed along its shaft), and drawn back toward the body by a wall in front.
/// </summary>
public class HeldShovelTests
{
    // The shovel model's blade tip is its origin; its grip is a shovel's length up its shaft.
    private static (Vector3 Tip, Vector3 Grip) InView(DigSiteFixture f)
    {
        var shovel = f.Manager.current_Shovel!.Transform;
        Matrix4x4.Invert(Camera.Main(f.Host.Runtime)!.Transform.LocalToWorld, out var toView);
        var up = Vector3.Transform(new Vector3(0, 1.1f, 0), shovel.LocalToWorld);
        return (Vector3.Transform(shovel.Position, toView), Vector3.Transform(up, toView));
    }

    private static void LookLevel(DigSiteFixture f)
    {
        f.Mover.Yaw = 0;
        f.Mover.Pitch = 0;
        f.Host.Frames(30);
    }

    [Fact]
    public void AtRestTheBladeIsLowAtTheRightPointingDownAndAhead()
    {
        using var f = new DigSiteFixture();
        LookLevel(f);
        var (tip, grip) = InView(f);
        var screen = Camera.Main(f.Host.Runtime)!.WorldToScreenPoint(f.Manager.current_Shovel!.Transform.Position);
        var (w, h) = (f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight);
        Assert.InRange(screen.X, w * 0.55f, w * 0.9f);
        Assert.InRange(screen.Y, h * 0.75f, h * 1.0f);
        // Blade below and beyond the hands: the shaft falls from them toward the ground ahead.
        Assert.True(grip.Y - tip.Y > 0.4f, $"the grip {grip} stands above the blade {tip}");
        Assert.True(grip.Z - tip.Z > 0.3f, $"the blade {tip} lies ahead of the grip {grip}");
        // The hands are off the right edge of the view: no floating grip.
        var gripScreen = Camera.Main(f.Host.Runtime)!.WorldToScreenPoint(Vector3.Transform(new Vector3(0, 1.1f, 0), f.Manager.current_Shovel!.Transform.LocalToWorld));
        Assert.True(gripScreen.X > w, $"the grip shows at {gripScreen}");
    }

    [Fact]
    public void ADigSwingsTheBladeInAnArcAboutTheHandsIntoTheGround()
    {
        using var f = new DigSiteFixture();
        LookLevel(f);
        var (rest, grip) = InView(f);
        var shaft = Vector3.Normalize(grip - rest);
        f.Digger.DigGround();
        var path = new List<Vector3>();
        for (var i = 0; i < 30; i++)
        {
            f.Host.Frames(1);
            path.Add(InView(f).Tip);
        }
        // An arc, not a jab: the blade moves across its shaft far more than along it.
        var along = path.Max(p => MathF.Abs(Vector3.Dot(p - rest, shaft)));
        var across = path.Max(p => (p - rest - Vector3.Dot(p - rest, shaft) * shaft).Length());
        Assert.True(along < 0.5f * across, $"along the shaft {along:0.00} m, across it {across:0.00} m");
        // It lifts ahead first, then comes down well below its rest, into the ground.
        var highest = path.MaxBy(p => p.Y);
        var lowest = path.MinBy(p => p.Y);
        Assert.True(highest.Y - rest.Y > 0.2f, $"the blade lifts: {highest.Y - rest.Y:0.00} m");
        Assert.True(rest.Y - lowest.Y > 0.1f, $"the blade strikes down: {rest.Y - lowest.Y:0.00} m");
        // Into the ground ahead, toward the aim: the strike ends nearer the middle of the view than the rest.
        Assert.True(lowest.X < rest.X, $"the strike turns in toward the aim: {lowest.X:0.00} against {rest.X:0.00}");
        Assert.True(path.IndexOf(highest) < path.IndexOf(lowest), "the lift comes before the strike");
        Assert.True(Vector3.Distance(path[^1], rest) < 0.01f, "the shovel settles back at rest");
    }

    [Fact]
    public void AWallInFrontDrawsTheShovelBackWithoutShrinkingItOrFloatingItUp()
    {
        using var f = new DigSiteFixture();
        LookLevel(f);
        var cam = Camera.Main(f.Host.Runtime)!;
        var scale = f.Manager.current_Shovel!.Transform.LocalToWorld.M11;
        var (rest, _) = InView(f);
        var wall = f.Host.Runtime.Create("TestWall");
        wall.Transform.Position = cam.Transform.Position + new Vector3(0, 0, -(0.5f + 0.5f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 1);
        f.Host.Frames(30);

        var (tip, _) = InView(f);
        // The blade keeps in front of the wall's face, half a metre ahead.
        Assert.True(-tip.Z < 0.5f, $"the blade reaches {-tip.Z:0.00} m ahead, into the wall");
        Assert.Equal(scale, f.Manager.current_Shovel.Transform.LocalToWorld.M11, 4);
        // Drawn back toward the body and down, never up toward the middle of the view.
        Assert.True(tip.Y <= rest.Y, $"the blade rose from {rest.Y:0.00} to {tip.Y:0.00}");
        Assert.True(cam.WorldToScreenPoint(f.Manager.current_Shovel.Transform.Position).Y > f.Host.Runtime.ScreenHeight * 0.75f);

        f.Host.Runtime.Destroy(wall);
        f.Host.Frames(30);
        Assert.True(Vector3.Distance(InView(f).Tip, rest) < 0.01f, "the shovel comes out again once the way is clear");
    }
}
