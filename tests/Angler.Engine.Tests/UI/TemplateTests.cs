using Angler.Engine.UI;

namespace Angler.Engine.Tests.UI;

[Template("PrefabSample")]
public sealed class SampleScreen : Component, ITemplate
{
    public Label txtTitle = null!;
    public Button btnClose = null!;
    public bool TitleSetOnAwake;
    public int Closed;

    public Node Build() =>
        Ui.Panel("rectBackground", (600, 400), radius: 24, children: [
            txtTitle = Ui.Text("txtTitle", "标题", 36).At(0, 150),
            btnClose = Ui.Button("btnClose", "关闭", (160, 64)).At(0, -150)]).Node;

    protected override void Awake()
    {
        TitleSetOnAwake = txtTitle is not null && Node.Find("rectBackground/btnClose") is not null;
        btnClose.OnClick.AddListener(() => Closed++);
    }
}

public class TemplateTests
{
    [Fact]
    public void Templates_found_by_scanning_build_their_tree_before_the_screen_wakes()
    {
        using var ui = new UiFixture();
        Templates.Clear();
        Assert.True(Templates.RegisterAssembly(typeof(SampleScreen).Assembly) >= 1);

        var screen = Templates.Instantiate("PrefabSample", ui.Canvas.Node);
        var comp = screen.GetComponent<SampleScreen>()!;
        Assert.Equal("PrefabSample", screen.Name);
        Assert.Same(ui.Canvas.Node, screen.Parent);
        Assert.True(comp.TitleSetOnAwake);
        ui.Host.Frame(1 / 60f);

        Assert.Equal("标题", ui.Host.TextOf("txtTitle"));
        ui.Host.Tap("btnClose");
        Assert.Equal(1, comp.Closed);
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("PrefabMissing"));
        Assert.Null(Templates.TryInstantiate("PrefabMissing"));
    }

    [Fact]
    public void A_template_that_fails_to_build_leaves_nothing_behind()
    {
        using var ui = new UiFixture();
        Templates.Register("PrefabBroken", () =>
        {
            Ui.Text("txtHalf", "半");
            throw new InvalidOperationException("broken");
        });
        Assert.Throws<InvalidOperationException>(() => Templates.Instantiate("PrefabBroken", ui.Canvas.Node));
        ui.Host.Frame(1 / 60f);
        Assert.Null(ui.Host.Find("txtHalf"));
        Assert.Single(SceneManager.ActiveScene.Roots);
    }
}
