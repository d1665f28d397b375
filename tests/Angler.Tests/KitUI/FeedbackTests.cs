/*
 * Tests the feedback shown over the game: toasts, modal dialogs and the scene transition. Each
 * test shows one through its static entry point, then steps the host's time or taps buttons and
 * checks positions, stored values and which nodes are still alive. Toasts are looked up under the
 * manager's top canvas. Times add up over the steps of a test, so the order and length of the
 * steps decide what each check sees.
 */
using System.Numerics;
using Angler.Game;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Tests.KitUI;

public sealed class ToastTests : KitUiTest
{
    /// <summary>
    /// Lists toasts in child order, oldest first. The IsAlive filter matters because a destroyed
    /// node can stay among the children until the frame ends.
    /// </summary>
    static List<Node> Toasts(GUIManager manager) =>
        manager.canvasTop.Children.Where(c => c.IsAlive && c.GetComponent<Toast>() is not null).ToList();

    [Fact]
    public void Three_toasts_stack_72_apart_in_child_order_and_are_gone_at_1_92_seconds()
    {
        Toast.ShowToast("一");
        Toast.ShowToast("二");
        Toast.ShowToast("三");
        var toasts = Toasts(Manager);
        Assert.Equal([0f, 72f, 144f], toasts.Select(t => t.LocalPosition.Y));
        Host.Step(1.28f);
        // Each rose 55 from its stacked height.
        Assert.Equal([55f, 127f, 199f], toasts.Select(t => MathF.Round(t.LocalPosition.Y)));
        // 1.28 + 0.6 = 1.88 s, just before the toasts go at 1.92; the next 0.1 s takes the time
        // past it.
        Host.Step(0.6f);
        Assert.Equal(3, Toasts(Manager).Count);
        Host.Step(0.1f);
        Assert.Empty(Toasts(Manager));
    }

    [Fact]
    public void A_new_toast_restacks_a_rising_one_and_the_rise_goes_on_from_there()
    {
        var first = Toast.ShowToast("一").Node;
        // Half of the 1.28 s rise.
        Host.Step(0.64f);
        float risen = first.LocalPosition.Y;
        var second = Toast.ShowToast("二").Node;
        // The second toast puts the first back on its stacked height at once, without waiting for
        // a frame.
        Assert.Equal(0f, first.LocalPosition.Y);
        Assert.Equal(72f, second.LocalPosition.Y);
        Host.Step(0.64f);
        Assert.Equal(55f - risen, first.LocalPosition.Y, 1);   // the rest of its rise, from the new height
        // More than 30 of the 55 units are covered in half the time, so the rise is fast at first
        // and slows down.
        Assert.InRange(risen, 30f, 55f);
    }

    [Theory]
    [InlineData(400, 0, true)]      // room above the panel: the stack stands over it
    [InlineData(1000, 200, false)]  // high and tall, no room above for the stack: it stands under it
    public void Toasts_over_an_open_screen_rise_clear_of_its_content(float panelHeight, float panelY, bool above)
    {
        var panel = Open("TestPopup").Find("rectBackground")!.Rect;
        // The popup's panel is resized to stand in for small and large screens; the toasts have to
        // read its real bounds, not a fixed height.
        panel.SizeDelta = new Vector2(400, panelHeight);
        panel.AnchoredPosition = new Vector2(0, panelY);
        Toast.ShowToast("一");
        Toast.ShowToast("二", "icon/lingshi");
        var top = Manager.canvasTop.Rect;
        var screen = top.LocalRect;
        // Twelve steps of 0.12 s make 1.44 s. That covers the whole rise of 1.28 s and ends before
        // the toasts are removed, so the loop has toasts to check throughout.
        for (int i = 0; i < 12; i++)
        {
            var content = panel.GetBoundsIn(top);
            foreach (var toast in Toasts(Manager))
            {
                var bounds = toast.Rect.GetBoundsIn(top);
                Assert.True(bounds.Intersect(content).IsEmpty, $"a toast at {bounds} lies on the screen's content {content}");
                Assert.True(bounds.Y >= screen.Y && bounds.YMax <= screen.YMax, $"a toast at {bounds} leaves the screen");
                // With room above, a toast's lower edge is over the panel's top; otherwise the
                // toast is wholly below the panel.
                Assert.Equal(above, bounds.Y > content.YMax);
            }
            Host.Step(0.12f);
        }
    }

    [Fact]
    public void A_bare_toast_rises_and_goes_like_the_others()
    {
        // Without a text the toast must keep the same timing: up 55 by 1.28 s and gone by 1.98 s.
        var toast = Toast.ShowToast();
        Host.Step(1.28f);
        Assert.Equal(55f, toast.Node.LocalPosition.Y, 1);
        Host.Step(0.7f);
        Assert.False(toast.IsAlive);
    }

    [Fact]
    public void Toasts_stand_still_while_the_game_is_paused()
    {
        var toast = Toast.ShowToast("暂停");
        // Five paused seconds are far more than a toast's life, so it must run on scaled time. The
        // scale is static and has to return to 1 for the toast to finish.
        Time.TimeScale = 0;
        Host.Step(5);
        Assert.True(toast.IsAlive);
        Assert.Equal(0f, toast.Node.LocalPosition.Y);
        Time.TimeScale = 1;
        Host.Step(2);
        Assert.False(toast.IsAlive);
    }

    [Fact]
    public void Zero_values_show_nothing_and_texts_are_the_toast_texts()
    {
        var row = new item_list { name = "灵石", quality = 2, pic = "icon/lingshi" };
        Toast.ShowProp(row, 0);
        Toast.ShowAttr("攻击", 0, 0);
        Assert.Empty(Toasts(Manager));
        Toast.ShowAttr("攻击", 12.3, 0);
        // The first toast in the list is this one, as the two zero values made none. 12.3 is shown
        // as 13, so a fraction is rounded up.
        Assert.Equal("<color=#af7ed0>攻击</color>   +13", Toasts(Manager)[0].GetComponent<Toast>()!.text.Text);
        Assert.False(Toasts(Manager)[0].GetComponent<Toast>()!.image.Node.ActiveSelf);
        Toast.ShowProp(row, 3);
        // A prop toast shows its picture, whereas the attribute toast above hides it.
        Assert.True(Toasts(Manager)[1].GetComponent<Toast>()!.image.Node.ActiveSelf);
    }
}

public sealed class ModalDialogTests : KitUiTest
{
    [Fact]
    public void Confirm_with_the_toggle_on_stores_today_and_runs_the_action()
    {
        bool confirmed = false;
        // The second argument is the save key; giving one makes the toggle appear.
        var dialog = ModalDialog.Show(new DialogModal { title = "出售", content = "确定出售吗？", confirm = () => confirmed = true }, "FarmSellTips");
        Host.RunFrames(1);
        Assert.Equal("出售", dialog.textTitle.Text);
        Assert.Equal("确定出售吗？", dialog.textContent.Text);
        Assert.True(dialog.toggle.Node.ActiveSelf);
        Tap("toggle");
        Tap("btnConfirm");
        Assert.True(confirmed);
        // With the toggle on, confirming stores today's day key under the save key.
        Assert.Equal(TimeManager.GetToday(), SaveStore.Current.GetString("FarmSellTips"));
        Host.RunFrames(1);
        // The dialog is gone only after a frame has run, while the action has run within the tap.
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void Cancel_stores_nothing_and_a_dialog_without_a_key_has_no_toggle()
    {
        bool cancelled = false;
        var dialog = ModalDialog.Show(new DialogModal { content = "退出？", cancelText = "再想想", cancel = () => cancelled = true });
        Host.RunFrames(1);
        Assert.False(dialog.toggle.Node.ActiveSelf);
        Assert.Equal("再想想", dialog.textCancel.Text);
        // A button text that is not given falls back to the default.
        Assert.Equal("确定", dialog.textConfirm.Text);
        Tap("btnCancel");
        Assert.True(cancelled);
        Assert.False(SaveStore.Current.HasKey("FarmSellTips"));
    }

    [Fact]
    public void Without_a_cancel_button_the_dialog_can_only_be_confirmed()
    {
        var dialog = ModalDialog.Show(new DialogModal { content = "账号异常", showCancel = false });
        Host.RunFrames(1);
        Assert.False(dialog.btnCancel.Node.ActiveInHierarchy);
        // The lone confirm button stands in the panel's middle.
        Assert.Equal(0, dialog.btnConfirm.Node.Rect.GetBoundsIn(dialog.textContent.Node.Parent!.Rect).Center.X, 3);
        Host.Headless!.Tap(new Vector2(375, 100));   // outside the panel: a dialog does not close on it
        Host.RunFrames(1);
        Assert.True(dialog.IsAlive);
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.False(dialog.IsAlive);
    }
}

public sealed class SceneTransitionTests : KitUiTest
{
    public SceneTransitionTests()
    {
        // The scene must be registered before a transition can load it; a single root node is
        // enough here.
        SceneManager.Register("FishScene", scene => new Node("FishRoot"));
    }

    [Fact]
    public void Screens_go_at_one_second_and_the_overlay_after_the_load()
    {
        var before = Open("TestPopup");
        var transition = SceneTransition.LoadScene("FishScene");
        // The steps bring the time to 0.5, 0.95 and 1.05 s, so the last two checks lie just before
        // and just after the clearing at one second.
        Host.Step(0.5f);
        var during = Open("TestPopup");      // opened in the first second: cleared with the others
        Host.Step(0.45f);
        Assert.True(before.IsAlive && during.IsAlive);
        Host.Step(0.1f);
        Assert.False(before.IsAlive);
        Assert.False(during.IsAlive);
        // The load finishes at no fixed moment, so the test waits for it, for at most five
        // seconds, and times the overlay's end from there.
        Host.RunUntil(() => transition.Operation!.IsDone, 5);
        Assert.Equal("FishScene", SceneManager.ActiveScene.Name);
        Assert.True(transition.IsAlive);
        Assert.True(Manager.IsAlive);        // the manager survives the load
        // The overlay stays for about one more second after the load before it removes itself.
        Host.Step(1.05f);
        Assert.False(transition.IsAlive);
        Assert.Equal("FishScene", Manager.currScene);
    }

    [Fact]
    public void The_overlay_covers_the_screen_and_swallows_taps_while_it_stands()
    {
        var screen = Open("TestPopup");
        int clicks = 0;
        screen.GetComponent<TestPopup>()!.btnInside.OnClick.AddListener(() => clicks++);
        SceneTransition.LoadScene("FishScene");
        // At 0.6 s the popup has not been cleared yet, so its button is still there and a missing
        // click is due to the overlay.
        Host.Step(0.6f);
        Host.Headless!.Tap(ScreenCentreOf(screen.GetComponent<TestPopup>()!.btnInside.Node));
        Assert.Equal(0, clicks);
        var images = Find("Images").GetComponentsInChildren<TransitionImage>();
        // The images have to be opaque and at their end positions well before the screens are
        // cleared at one second, so that the change happens out of sight.
        Assert.All(images, i => Assert.Equal(1f, i.GetComponent<Image>()!.Alpha, 2));
        Assert.All(images, i => Assert.Equal(i.posEnd, i.Node.Rect.AnchoredPosition));
    }
}
