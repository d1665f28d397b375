/*
 * Checks the tween extensions of sprites, figures and world labels by stepping a headless host
 * through fixed amounts of time. One frame is run first so that the tweens begin; each Step then
 * advances them, with linear easing making the halfway values easy to predict.
 */
using Angler.Engine.Tweening;
using Angler.Engine.World;

namespace Angler.Engine.Tests.Tweening;

public class RendererTweenTests
{
    [Fact]
    public void Fades_of_sprites_figures_and_labels_move_only_the_alpha_from_where_it_is_when_they_begin()
    {
        using var host = GameHost.StartHeadless();
        var sprite = new Node("sprite").AddComponent<SpriteRenderer>();
        var figure = new Node("figure").AddComponent<Figure>();
        var label = new Node("label").AddComponent<WorldLabel>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        figure.Color = new Color(1, 1, 1, 0);
        label.Color = new Color(0, 0, 0, 0.5f);
        sprite.TweenAlpha(0, 1).SetEase(Ease.Linear);
        figure.TweenAlpha(1, 1).SetEase(Ease.Linear);
        var fade = label.TweenAlpha(1, 1).SetEase(Ease.Linear);
        // The label's start is read when its tween begins, not when it is made.
        label.Color = new Color(0, 0, 0, 0);

        host.RunFrames(1);
        host.Step(0.5f);
        // Halfway through one second each fade is at 0.5. The label shows its late start: read at
        // creation, 0.5 to 1 would give 0.75 here.
        Assert.Equal(0.5f, sprite.Color.A, 0.02f);
        Assert.Equal(0.5f, figure.Color.A, 0.02f);
        Assert.Equal(0.5f, label.Color.A, 0.02f);
        // 1.1 seconds in all overshoots the one-second length, and the values must stop exactly at
        // their targets.
        host.Step(0.6f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0), sprite.Color);
        Assert.Equal(new Color(1, 1, 1, 1), figure.Color);
        Assert.Equal(new Color(0, 0, 0, 1), label.Color);
        Assert.True(fade.IsComplete);
    }

    [Fact]
    public void Tints_sizes_and_spins_of_renderers_run_on_their_node_and_die_with_it()
    {
        using var host = GameHost.StartHeadless();
        var sprite = new Node("sprite").AddComponent<SpriteRenderer>();
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = new Vector2(1, 1);
        var label = new Node("label").AddComponent<WorldLabel>();
        label.Color = Color.White;
        sprite.TweenSize(new Vector2(1, 3), 1).SetEase(Ease.Linear);
        label.TweenColor(new Color(0, 0, 0, 1), 1).SetEase(Ease.Linear);
        var spin = sprite.TweenSpin(2);
        host.RunFrames(1);
        host.Step(0.5f);
        Assert.Equal(2, sprite.Size.Y, 0.05f);
        Assert.Equal(0.5f, label.Color.R, 0.02f);
        // A turn takes 2 seconds, so 0.5 seconds is a quarter turn, negative for clockwise.
        Assert.Equal(-90, sprite.Node.LocalRotation, 1f);
        host.Step(2.6f);
        Assert.Equal(new Vector2(1, 3), sprite.Size);
        Assert.Equal(new Color(0, 0, 0, 1), label.Color);
        // A spin turns for ever, clockwise, until its node goes.
        Assert.InRange(sprite.Node.LocalRotation, -360, -180);
        Assert.True(spin.IsActive);
        // The size tween has ended and no longer counts, which leaves the spin.
        Assert.Equal(1, Tween.CountOf(sprite.Node));
        Node.Destroy(sprite.Node);
        host.RunFrames(2);
        Assert.False(spin.IsActive);
    }
}
