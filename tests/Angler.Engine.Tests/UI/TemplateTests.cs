/*
 * Covers building node trees from registered templates and copying finished ones. SampleScreen
 * shows the order of a template's life: Build makes the tree and fills the fields, then Awake runs
 * and may use both. Templates keeps its registrations in static state, so they outlast a single
 * test. CloneTests checks that a copied list refers to its own parts.
 */
namespace Angler.Engine.Tests.UI;

public sealed class SampleScreen : Component, ITemplate
{
    public Label txtTitle = null!;
    public Button btnClose = null!;
    public bool TitleSetOnAwake;
    public int Closed;

    /// <summary>
    /// Assigns the widget fields while the tree is being put together and returns the panel's node,
    /// which ends up as a child of the screen's node, as the path used in Awake shows.
    /// </summary>
    public Node Build() =>
        Ui.Panel("rectBackground", (600, 400), radius: 24).Children(
            txtTitle = Ui.Text("txtTitle", "标题", 36).At(0, 150),
            btnClose = Ui.Button<Button>("btnClose", "关闭", (160, 64)).At(0, -150)).Node;

    protected override void Awake()
    {
        // Recorded here because a check made after Instantiate could not tell whether the tree
        // came before or after Awake.
        TitleSetOnAwake = txtTitle is not null && Node.Find("rectBackground/btnClose") is not null;
        btnClose.OnClick.AddListener(() => Closed++);
    }
}

public class TemplateTests
{
    [Fact]
    public void A_registered_template_builds_its_tree_before_the_screen_wakes()
    {
        using var ui = new UiFixture();
        Templates.Clear();
        Templates.Register<SampleScreen>("PrefabSample");

        var screen = Templates.Instantiate("PrefabSample", ui.Canvas.Node);
        var comp = screen.GetComponent<SampleScreen>()!;
        Assert.Equal("PrefabSample", screen.Name);
        Assert.Same(ui.Canvas.Node, screen.Parent);
        Assert.True(comp.TitleSetOnAwake);
        ui.Host.Frame(1 / 60f);

        Assert.Equal("标题", ui.Host.TextOf("txtTitle"));
        ui.Host.Tap("btnClose");
        Assert.Equal(1, comp.Closed);
        // Instantiate throws for an unknown name, while TryInstantiate returns null.
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("PrefabMissing"));
        Assert.Null(Templates.TryInstantiate("PrefabMissing"));
    }

    [Fact]
    public void A_template_that_fails_to_build_leaves_nothing_behind()
    {
        using var ui = new UiFixture();
        Templates.Register("PrefabBroken", () =>
        {
            // This label exists before the exception and has no parent yet, so it would stay in
            // the scene if the failed build were not cleaned up.
            Ui.Text("txtHalf", "半");
            throw new InvalidOperationException("broken");
        });
        Assert.Throws<InvalidOperationException>(() => Templates.Instantiate("PrefabBroken", ui.Canvas.Node));
        ui.Host.Frame(1 / 60f);
        Assert.Null(ui.Host.Find("txtHalf"));
        // The one root left is the fixture's canvas.
        Assert.Single(SceneManager.ActiveScene.Roots);
    }
}

public class CloneTests
{
    [Fact]
    public void A_copied_list_scrolls_its_own_content_and_its_buttons_have_their_own_listeners()
    {
        using var ui = new UiFixture();
        int originalClicks = 0, copyClicks = 0;
        var rows = new UiChild[10];
        for (int i = 0; i < rows.Length; i++) rows[i] = Ui.Button<Button>($"cell{i}", $"{i}", (300, 100)).OnClick(() => originalClicks++);
        var list = Ui.Scroll("list", (300, 300)).Children(rows);
        list.Node.SetParent(ui.Canvas.Node);
        list.At(-200, 0);

        var copy = Node.Instantiate(list.Node, ui.Canvas.Node);
        copy.Rect.AnchoredPosition = new System.Numerics.Vector2(200, 0);
        copy.Name = "copy";
        var copyView = copy.GetComponent<ScrollView>()!;
        // Added to the copy's cell0 alone. Taps on the copy must not reach the original's
        // listeners, so originalClicks stays 0.
        copy.Find("Content/cell0")!.GetComponent<Button>()!.OnClick.AddListener(() => copyClicks++);
        ui.Host.Frame(1 / 60f);

        copyView.ContentOffset = new System.Numerics.Vector2(0, 200);
        Assert.Equal(0, list.ContentOffset.Y);
        Assert.Same(copy.Find("Content")!.Rect, copyView.Content);
        ui.Host.Headless!.Tap(UiFixture.Screen(200, 50));   // the copy's first cell, scrolled up by 200: now cell2 there
        ui.Host.Headless!.Tap(UiFixture.Screen(200, 250));  // off the copy's viewport
        copyView.ContentOffset = System.Numerics.Vector2.Zero;
        ui.Host.Frame(1 / 60f);
        // With the offset back at zero cell0 spans y 50..150 again, so this is the tap that
        // counts.
        ui.Host.Headless!.Tap(UiFixture.Screen(200, 100));  // the copy's cell0
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }
}
