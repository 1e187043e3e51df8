using System.Numerics;
using DigSite.Player;
using DigSite.Input;

namespace DigSite.Game.Tests.Site;

/// <summary>The headlamp: on by itself in a pit or under the rain, off in daylight on the field, and its key.</summary>
public class HeadlampTests
{
    private static float Lamp(DigSiteFixture s) => s.Host.Runtime.RenderSettings.Headlamp;

    [Theory]
    // Sky 0 is the clear day, 1 the rain.
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void On_the_field_it_is_on_only_under_a_dark_sky_and_dimmed(int sky, bool on)
    {
        using var s = new DigSiteFixture(st => st.SetInt("SelectedSkybox", sky));
        s.Host.Frames(30);
        var lamp = s.Digger.GetComponent<Headlamp>()!;
        Assert.Equal(on, lamp.IsOn);
        Assert.Equal(on ? lamp.fieldBrightness : 0f, Lamp(s));
        Assert.True(lamp.fieldBrightness < 1f);
    }

    [Fact]
    public void Down_a_pit_it_comes_on_by_itself_its_key_switches_it_and_climbing_out_gives_it_back_to_itself()
    {
        using var s = new DigSiteFixture();
        var lamp = s.Digger.GetComponent<Headlamp>()!;
        var top = s.Digger.Transform.Position;
        // A pit 3 m deep under the player's feet; they drop to its floor.
        s.Terrain.Modify(top - new Vector3(0, 1.5f, 0), Terrain.BrushShape.Sphere, Terrain.EditAction.Dig, 0, 1f, 4f / s.Terrain.Voxels!.Settings.BrushScale);
        s.Host.Seconds(1.5f);
        Assert.True(s.Terrain.Voxels.DepthBelowOriginal(s.Digger.Transform.Position) > 1f);
        Assert.True(lamp.IsOn);
        Assert.Equal(1f, Lamp(s));

        // The key turns it off and it stays off down there, then back on.
        s.Host.PressKey(KeyBindings.Default(GameAction.Headlamp).Key);
        s.Host.Seconds(1f);
        Assert.False(lamp.IsOn);
        Assert.Equal(0f, Lamp(s));
        s.Host.PressKey(KeyBindings.Default(GameAction.Headlamp).Key);
        s.Host.Frames(2);
        Assert.True(lamp.IsOn);

        // Switched off in the pit and carried out into daylight it is off; going down again it comes on by itself.
        s.Host.PressKey(KeyBindings.Default(GameAction.Headlamp).Key);
        s.Host.Frames(2);
        s.Digger.Transform.Position = top + new Vector3(6, 0.5f, 0);
        s.Host.Seconds(1f);
        Assert.False(lamp.IsOn);
        s.Digger.Transform.Position = top;
        s.Host.Seconds(1.5f);
        Assert.True(lamp.IsOn);
    }
}
