/*
 * Defines a small reward popup and tests it from opening to payment. Build creates the controls
 * and stores them in fields, Initialize fills them and keeps the pay action, and a tap on either
 * button goes through Claim, which closes the screen and pays. The tests register the template
 * first, then open the popup once through its type with data and once by name without.
 */
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Tests.KitUI;

// The example of CONTRIBUTING.md's "Writing a screen", kept here so that it builds and works.

/// <summary>Shows a reward and pays it once: as it is, or twice after a video.</summary>
public sealed class PopupRewardExample : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabRewardExample";

    public Label txtName = null!, txtCount = null!;
    public ButtonExt btnClaim = null!, btnVideoAd = null!;
    /// <summary>
    /// Null before Initialize and again after the first claim; in both states a claim just closes
    /// the screen.
    /// </summary>
    Action<int>? _pay;

    protected override Node Build()
    {
        // Lets a tap outside the panel close the screen. That way does not go through Claim, so
        // nothing is paid.
        isTouchClose = true;
        return TitledPanel("奖励", (620, 520),
            Column(Palette.Gap,
                txtName = Text("txtName", "", Palette.TitleSize, Palette.Ink),
                txtCount = Text("txtCount", "", Palette.BodySize, Palette.InkSoft)).Pin(Edge.Top, 0, TitleBandBottom + Palette.GapLarge),
            Row(Palette.GapLarge,
                btnClaim = Button("btnClaim", "领取", (220, 84)).OnClick(() => Claim(1)),
                btnVideoAd = VideoButton("btnVideoAd", "双倍领取", (220, 84)).OnClick(() => Claim(2))).Pin(Edge.Bottom, 0, Palette.GapLarge)).Node;
    }

    /// <summary>
    /// Writes to labels that Build creates, so it can run only once the screen has been built.
    /// </summary>
    public void Initialize(string name, long count, Action<int> pay)
    {
        txtName.Text = name;
        txtCount.Text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _pay = pay;
    }

    // One payment per screen, however fast the taps come.
    void Claim(int multi)
    {
        // The action is taken out and cleared before anything else runs, so a second tap, or a tap
        // made from within pay, finds null. Close comes before the payment, so the screen is
        // already closing when pay runs.
        var pay = _pay;
        _pay = null;
        Close();
        pay?.Invoke(multi);
    }
}

public sealed class ExampleScreenTests : KitUiTest
{
    /// <summary>
    /// The template must be registered before either test opens the screen, as both ways of opening
    /// look for it.
    /// </summary>
    public ExampleScreenTests() => Templates.Register<PopupRewardExample>(PopupRewardExample.TemplateName);

    [Fact]
    public void The_reward_screen_shows_its_reward_and_pays_once_whatever_is_tapped()
    {
        var paid = new List<int>();
        Manager.Open<PopupRewardExample>(popup => popup.Initialize("灵石", 100, paid.Add));
        Host.RunFrames(1);
        Assert.Equal(("灵石", "x100"), (Host.TextOf("txtName"), Host.TextOf("txtCount")));

        Tap("btnVideoAd");
        Host.RunFrames(1);
        // The video button pays with a factor of 2, and the list holds one entry per payment, so
        // this also proves there was just one.
        Assert.Equal([2], paid);
        Assert.Null(UiTesting.FindActive("btnClaim"));
    }

    [Fact]
    public void Opened_by_name_it_bears_its_name_and_a_tap_outside_closes_it_without_paying()
    {
        // Opening by name skips Initialize: the labels stay empty and no pay action is set.
        var screen = Open("PrefabRewardExample");
        Assert.Equal("PrefabRewardExample", screen.Name);
        Host.Headless!.Tap(new System.Numerics.Vector2(40, 40));   // the top-left corner, off the panel
        Host.RunFrames(1);
        Assert.False(screen.IsAlive);
    }
}
