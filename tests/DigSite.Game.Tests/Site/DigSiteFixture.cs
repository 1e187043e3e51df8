using System.Numerics;
using DigSite.Engine.Hosting;
using DigSite.Engine.Store;
using DigSite.Engine.World;
using DigSite.Player;
using DigSite.Scenes;
using DigSite.Script;

namespace DigSite.Game.Tests.Site;

/// <summary>The dig site alone on the headless host, with handles on its manager, digger and terrain.</summary>
internal sealed class DigSiteFixture : IDisposable
{
    public DigSiteFixture(Action<IProgressStore>? seed = null, string? folder = null, float step = 1f / 60f)
        : this(GameHost.Start(folder, SceneList.DigSite, seed, step))
    {
    }

    /// <summary>Handles on the dig site a host of the test's own making shows (an altered scene).</summary>
    public static DigSiteFixture On(HeadlessHost host) => new(host);

    private DigSiteFixture(HeadlessHost host)
    {
        Host = host;
        Host.Frames(2);
        Manager = GameManager.InstanceIn(host.Runtime)!;
        Digger = PlayerDigger.InstanceIn(host.Runtime)!;
        Terrain = Host.Runtime.FindObjectOfType<TerrainEditingService>()!;
        Mover = Digger.GetComponent<FirstPersonController>()!;
        Terrain.WaitIdle();
    }

    /// <summary>Handles on the dig site this host shows now, after a retry loaded it again; it shares the host.</summary>
    public DigSiteFixture Reloaded() => new(Host);

    public HeadlessHost Host { get; }
    public GameManager Manager { get; }
    public PlayerDigger Digger { get; }
    public TerrainEditingService Terrain { get; }
    public FirstPersonController Mover { get; }

    /// <summary>Turns the player to look at a world point.</summary>
    public void LookAt(Vector3 target)
    {
        var eye = Mover.cameraPivot.Position;
        var d = Vector3.Normalize(target - eye);
        Mover.Yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        Mover.Pitch = MathF.Asin(d.Y) * 180f / MathF.PI;
        Host.Frames(2);
    }

    public void LookDown() { Mover.Pitch = -85f; Host.Frames(2); }
    public void LookAtSky() { Mover.Pitch = 80f; Host.Frames(2); }

    public float GroundUnderPlayer() => Terrain.Heightmap!.GetWorldHeight(Digger.Position.X, Digger.Position.Z);

    public void Dispose() => Host.Dispose();
}
