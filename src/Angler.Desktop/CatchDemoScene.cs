using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Core;
using Angler.Kit.UI;

namespace Angler.Desktop;

/// <summary>A caught fish's popup over the first lake, with the resource bar, on the shipped tables.</summary>
internal static class CatchDemoScene
{
    public const string Name = "CatchDemo";

    public static void Load()
    {
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => Build());
        SceneManager.LoadScene(Name);
    }

    static void Build()
    {
        DataSource.dataConfig = ConfigLoader.LoadConfig();
        ConfigLoader.ParseConfig();
        var background = new Node("Background");
        background.AddComponent<Canvas>().SortOrder = -10;
        foreach (var layer in new[] { "sky", "hill_1", "hill_2", "hill_3", "hill_4" })
            GameUtility.LoadProp(KitBuild.Fill(background, layer).AddComponent<Image>(), "map/map_1_1_" + layer);
        var manager = GUIManager.Instance;
        Templates.TryInstantiate(ResUI.TemplateName, manager.canvasNormal);
        ResData.Instance.LingShi = new EncodeNumber(123456);
        NewbieGuideData.Instance.FinishGuide(PopupCatch.SellGuide);
        new Node("demo").AddComponent<Opener>();
    }

    sealed class Opener : Component
    {
        protected override void Start() => Invoke(() =>
        {
            var fish = PropData.GetPropData("item_yu_1_3") ?? DataSource.dataConfig.item_list.Find(r => r.type == 1);
            if (fish is not null) PopupCatch.Create(fish, 2.35f);
        }, 0.2f);
    }
}
