/*
 * Checks the curve helpers, the removal of child nodes and the callback at the end of an animation
 * clip. The curve tests compare points worked out by hand. The other two start a headless
 * GameHost, build nodes in it and advance its frames, because their results depend on engine time
 * passing.
 */
using System.Numerics;
using Angler.Kit.Util;

namespace Angler.Tests.Kit;

public class PathUtilityTests
{
    [Fact]
    public void Bezier_point_list_leaves_out_the_start_and_ends_at_the_end()
    {
        // With two steps the middle point is at t = 0.5: a quarter of start, half of control and a
        // quarter of end, (0, 0) + (0.5, 1) + (0.5, 0) = (1, 1).
        var start = new Vector2(0, 0);
        var control = new Vector2(1, 2);
        var end = new Vector2(2, 0);

        Assert.Equal([end], BezierUtility.GetBezierCurvePointList(start, control, end, 1));
        var points = BezierUtility.GetBezierCurvePointList(start, control, end, 2);
        Assert.Equal([new Vector2(1, 1), end], points);
    }

    [Fact]
    public void Parabola_peaks_height_above_the_line_at_half_way_and_stays_between_the_ends()
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(4, 2, 8);
        // The arc adds 4 * height * t * (1 - t) to y: 3 at half way, on top of the line's 1, and 0
        // at the end. At t = 1.5 it is -9, which takes y from 2 to -7.
        Assert.Equal(new Vector3(2, 1 + 3, 4), MathUtility.Parabola(start, end, 3, 0.5f));
        Assert.Equal(end, MathUtility.Parabola(start, end, 3, 1f));
        // Past the end the position holds while the arc term goes on (it uses t itself).
        Assert.Equal(new Vector3(4, 2 - 4 * 3 * 0.75f, 8), MathUtility.Parabola(start, end, 3, 1.5f));
    }
}

public class ExtensionUtilityTests
{
    [Fact]
    public void DestroyChildren_removes_every_child_and_keeps_the_container()
    {
        using var host = Angler.Engine.GameHost.StartHeadless();
        var list = new Angler.Engine.Node("list");
        for (var i = 0; i < 3; i++)
            list.AddChild(new Angler.Engine.Node("cell" + i));

        // The children must count as destroyed at once, while the child list is checked as empty
        // only after a frame has run.
        list.DestroyChildren();
        Assert.All(list.Children, c => Assert.True(c.IsDestroyed));
        host.RunFrames(1);

        Assert.Empty(list.Children);
        Assert.True(list.IsAlive);
    }
}

public class AnimationUtilityTests
{
    public sealed class Smoke : Angler.Engine.Component
    {
        public readonly List<Angler.Engine.Node> Ended = [];

#pragma warning disable IDE0051 // called by name
        /// <summary>
        /// The name must match the string given to AddAnimationEvent below. The argument arrives as
        /// object and has to be the animated node for the cast to work.
        /// </summary>
        void OnAnimationCompleted(object obj) => Ended.Add((Angler.Engine.Node)obj);
#pragma warning restore IDE0051
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)] // a looping clip ends a pass every 0.2 s
    public void The_end_of_a_clip_calls_the_named_method_with_the_animated_object(bool loop, int calls)
    {
        using var host = Angler.Engine.GameHost.StartHeadless();
        var node = new Angler.Engine.Node("smoke");
        var smoke = node.AddComponent<Smoke>();
        var animator = node.AddComponent<Angler.Engine.World.FrameAnimator>();
        var texture = new Angler.Engine.Texture(1, 1);
        animator.Frames = [new Angler.Engine.Sprite(texture), new Angler.Engine.Sprite(texture)];
        // Two frames at 10 samples a second make a pass of 0.2 s. The 0.5 s step therefore holds
        // the ends at 0.2 and 0.4 but not the one at 0.6, which gives two calls when looping.
        animator.Samples = 10;
        animator.Loop = loop;
        AnimationUtility.AddAnimationEvent(animator, "AnimSmoke", "OnAnimationCompleted");

        host.Step(0.5f);

        Assert.Equal(Enumerable.Repeat(node, calls), smoke.Ended);
    }
}
