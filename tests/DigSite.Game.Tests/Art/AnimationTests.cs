/*
 * Plays the models' animations frame by frame and compares poses at chosen moments. The tests
 * share one pattern: build a model in a fresh runtime, record its pose with ArtFixture.Poses,
 * start a state, advance time with Run, then look at a part or compare the whole pose. One-shot
 * states must end at rest or in idle, and loops must return to their first pose. Recording has to
 * come before the time advances, since the snapshot is what later poses are measured against.
 */
using DigSite.Engine.Runtime;
using System.Numerics;
using DigSite.Art.Models;
using DigSite.Engine;
using DigSite.Engine.Rendering;

namespace DigSite.Game.Tests.Art;

public class AnimationTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Advances whole frames only, rounded to the nearest: 0.15 s gives 9 frames and 0.08 s gives
    /// 5. Rounding matters because the float quotient may fall just under a whole number, and a
    /// plain cast would then lose a frame.
    /// </summary>
    private static void Run(GameRuntime rt, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++) rt.RunFrame(Dt);
    }

    [Fact]
    public void Digging_animate_scoops_and_returns_the_shovel_to_rest()
    {
        using var rt = ArtFixture.NewRuntime();
        for (var i = 0; i < Shovels.Count; i++)
        {
            var shovel = rt.Instantiate(Shovels.Prefab(i));
            // Taken before Play, so it holds the shovel's untouched pose and not the first frame
            // of the dig.
            var rest = ArtFixture.Poses(shovel);
            var pivot = shovel.Transform.Find("Pivot")!;
            var start = pivot.LocalPosition;
            var animator = shovel.GetComponent<Animator>()!;
            animator.Play(Shovels.DigState);
            Assert.Equal(Shovels.DigState, animator.CurrentState);
            Run(rt, 0.15f);
            Assert.True(Vector3.Distance(pivot.LocalPosition, start) > 0.08f, "the blade did not thrust");
            Run(rt, 0.1f);
            Assert.True(MathF.Abs(Transform.ToEuler(pivot.LocalRotation).X) > 10f, "the handle did not lever back");
            // 0.15 + 0.1 s have already run, so this plays the rest of the dig plus one frame,
            // which carries the animator past the end.
            Run(rt, Shovels.DigLength - 0.25f + Dt);
            Assert.Null(animator.CurrentState);
            ArtFixture.AssertSamePoses(shovel, rest, $"shovel {i} after the dig");
        }
    }

    [Fact]
    public void Showcase_waves_then_lands_on_the_idle_pose()
    {
        using var rt = ArtFixture.NewRuntime();
        foreach (var (name, prefab) in ArtFixture.AllModels().Where(m => m.Name.StartsWith("character ") || m.Name.StartsWith("player ")))
        {
            var figure = rt.Instantiate(prefab);
            var animator = figure.GetComponent<Animator>()!;
            animator.Play(Figures.IdleState);
            var idleStart = ArtFixture.Poses(figure);
            animator.Play(Figures.ShowcaseState);
            // No frame has run since Play, so this requires Play to apply the first pose at once,
            // and that pose to match idle for a blend without a jump.
            ArtFixture.AssertSamePoses(figure, idleStart, $"{name} at the showcase's start");
            var arm = figure.Transform.Find("ArmR")!;
            var before = arm.LocalRotation;
            Run(rt, Figures.ShowcaseLength * 0.4f);
            // The absolute value is needed because q and -q are the same rotation. A dot product
            // below 0.8 means the arm has turned by more than about 74 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(before, arm.LocalRotation)) < 0.8f, $"{name} did not raise its arm");
            Run(rt, Figures.ShowcaseLength * 0.6f + Dt);
            // The showcase must hand over to idle by itself; the extra frame above gives it time
            // to do so.
            Assert.Equal(Figures.IdleState, animator.CurrentState);
            ArtFixture.AssertSamePoses(figure, idleStart, $"{name} at the showcase's end");
        }
    }

    /// <summary>
    /// Model name as listed by ArtFixture.AllModels, state, and the length of one loop in seconds.
    /// A wrong length fails the test, because the pose is compared after exactly one loop.
    /// </summary>
    public static TheoryData<string, string, float> Loops => new()
    {
        { "character 0", Figures.IdleState, Figures.IdleLength },
        { "player 2", Figures.IdleState, Figures.IdleLength },
        { "gem Diamond", GemModels.SpinState, 4f },
        { "tree Oak", Nature.SwayState, 4f },
        { "tree Birch", Nature.SwayState, 3.2f },
        { "guide arrow", Props.BobState, 1.2f },
        { "energy station", "Glow", 1.6f },
        { "drill", Tools.DrillingState, Tools.DrillingLength },
        { "dynamite", Tools.FizzingState, 0.4f },
        { "jetpack", Tools.ThrustState, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_move_and_end_where_they_start(string model, string state, float length)
    {
        using var rt = ArtFixture.NewRuntime();
        var go = rt.Instantiate(ArtFixture.AllModels().Single(m => m.Name == model).Prefab);
        var animator = go.GetComponent<Animator>()!;
        animator.Play(state);
        var start = ArtFixture.Poses(go);
        // A quarter and then three quarters add up to one loop: for 4 s that is 60 + 180 = 240
        // frames.
        Run(rt, length / 4f);
        // The comparison is expected to fail here, which proves that the model moves; without it a
        // state that animates nothing would pass. A changed part count throws another exception
        // type and so still fails the test.
        Assert.Throws<Xunit.Sdk.TrueException>(() => ArtFixture.AssertSamePoses(go, start, "a quarter in"));
        Run(rt, length * 3f / 4f);
        Assert.Equal(state, animator.CurrentState);
        ArtFixture.AssertSamePoses(go, start, $"{model} after one loop of {state}");
    }

    [Fact]
    public void The_dynamite_swells_and_disappears_when_it_explodes()
    {
        using var rt = ArtFixture.NewRuntime();
        var stick = rt.Instantiate(Tools.BuildDynamite);
        var animator = stick.GetComponent<Animator>()!;
        animator.Play(Tools.ExplodedState);
        // Five frames in, the stick must be swollen; 18 frames later it must be inactive.
        Run(rt, 0.08f);
        Assert.True(stick.Transform.Find("Stick")!.LocalScale.X > 1.2f);
        Run(rt, 0.3f);
        Assert.False(stick.Transform.Find("Stick")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_jetpack_flames_only_burn_while_thrusting()
    {
        using var rt = ArtFixture.NewRuntime();
        var pack = rt.Instantiate(Tools.BuildJetpack);
        var flames = pack.Transform.Find("Flames")!.GameObject;
        // The flames must be out after an ordinary frame with no state chosen by the test. The
        // later checks run no frame, so Play itself has to switch them.
        rt.RunFrame(Dt);
        Assert.False(flames.ActiveSelf);
        pack.GetComponent<Animator>()!.Play(Tools.ThrustState);
        Assert.True(flames.ActiveSelf);
        pack.GetComponent<Animator>()!.Play(Tools.JetIdleState);
        Assert.False(flames.ActiveSelf);
    }
}
