/*
 * Guards the frame loop against garbage: a screen with text, a scroll list, layout and a running
 * tween must allocate no bytes once it is warm.
 */
using Angler.Engine.Tweening;

namespace Angler.Engine.Tests.UI;

public class SteadyUiTests
{
    [Fact]
    public void A_screen_with_text_layout_masks_and_a_moving_fill_allocates_nothing_per_frame()
    {
        using var ui = new UiFixture();
        var rows = new UiChild[20];
        for (int i = 0; i < rows.Length; i++) rows[i] = Ui.Button<Button>($"row{i}", $"第{i}行 <color=red>红</color>", (400, 80), radius: 12);
        var list = Ui.Scroll("list", (400, 500), spacing: 8).Children(rows);
        list.Node.SetParent(ui.Canvas.Node);
        var column = Ui.Column(10, Ui.Text("a", "标题"), Ui.Text("b", "说明文字"));
        column.Node.SetParent(ui.Canvas.Node);
        var ring = Ui.Image("ring", (100, 100));
        ring.Node.SetParent(ui.Canvas.Node);
        ring.Type = ImageType.Filled;
        ring.AddComponent<CanvasGroup>().Alpha = 0.8f;
        ring.TweenFill(0, 1f).SetLoops(-1, LoopType.Yoyo);
        // Warm-up: first-time work such as building text and layout may allocate, so it happens
        // before the measurement.
        ui.Host.RunFrames(120);

        // Counts this thread's allocations alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the measured screen was really drawn.
        Assert.Contains("Text Text 第3行 ", ui.Host.Drawn());
        Assert.NotEqual(Vector2.Zero, list.MaxOffset);
    }
}
