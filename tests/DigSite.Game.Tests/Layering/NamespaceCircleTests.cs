using System.Reflection;

namespace DigSite.Game.Tests.Layering;

/// <summary>
/// The game's and the services' namespaces build on each other in one direction: a screen uses the settings,
/// the settings never reach back into the screens. A circle means two folders can only be read together.
/// </summary>
public class NamespaceCircleTests
{
    public static TheoryData<string> Assemblies => new() { "DigSite", "DigSite.Services", "DigSite.Common", "DigSite.Engine", "DigSite.Terrain" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoNamespaceReachesBackIntoOneThatUsesIt(string assemblyName)
    {
        var graph = new NamespaceGraph(Assembly.Load(assemblyName));
        var circles = graph.Circles();
        Assert.True(circles.Count == 0, string.Join("\n\n", circles.Select(graph.Describe)));
    }

    [Fact]
    public void TheGraphSeesUsesInsideMethodBodiesAndFindsACircle()
    {
        // The scene list is named by the program's start-up code alone, not by any signature.
        Assert.Contains("DigSite.Scenes", new NamespaceGraph(typeof(Scenes.SceneList).Assembly).Uses[""].Keys);

        var circles = new NamespaceGraph(typeof(CircleFixture.Left.Caller).Assembly).Circles();
        Assert.Contains(circles, c => c.Order().SequenceEqual(["DigSite.Game.Tests.Layering.CircleFixture.Left", "DigSite.Game.Tests.Layering.CircleFixture.Right"]));
    }
}
