using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine.UI;
using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Core;
using Angler.Kit.UI;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Desktop;

/// <summary>
/// A caught fish's popup over the first lake, with the resource bar, on the shipped tables; or, with
/// <c>bag</c>, an opened bag beside a bag holding a fish and a bag.
/// </summary>
internal static class CatchDemoScene
{
    public const string Name = "CatchDemo", BagName = "BagDemo";
    const string Fish = "item_yu_1_3", Bag = "item_bag_2";

    public static void Load(bool bag = false)
    {
        string name = bag ? BagName : Name;
        if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, _ => Build(bag));
        SceneManager.LoadScene(name);
    }

    static void Build(bool bag)
    {
        GameTemplates.RegisterAll();
        DataSource.dataConfig = ConfigLoader.LoadConfig();
        ConfigLoader.ParseConfig();
        Group("Background",
            [.. new[] { "sky", "hill_1", "hill_2", "hill_3", "hill_4" }.Select(layer => (UiChild)Image(layer).Fill().Picture("map/map_1_1_" + layer))])
            .With(n => n.AddComponent<Canvas>().SortOrder = -10);
        var manager = GUIManager.Instance;
        Templates.TryInstantiate(ResUI.TemplateName, manager.canvasNormal);
        ResData.Instance.LingShi = new EncodeNumber(123456);
        NewbieGuideData.Instance.FinishGuide(PopupCatch.SellGuide);
        Group("demo").AddComponent<Opener>().bag = bag;
    }

    sealed class Opener : Component
    {
        public bool bag;

        protected override void Start() => Invoke(bag ? OpenBag : OpenCatch, 0.2f);

        static void OpenCatch()
        {
            var fish = PropData.GetPropData(Fish) ?? DataSource.dataConfig.item_list.Find(r => r.type == 1);
            if (fish is not null) PopupCatch.Create(fish, 2.35f);
        }

        // The same roll on every run, so two pictures of it can be compared.
        static void OpenBag()
        {
            QuillUtility.Random = new Random(7);
            var bags = PropData.Instance;
            bags.AddProp(Fish, 1, 0, false);
            bags.AddProp(Bag, 1, 0, false);
            if (PropData.GetPropData(Bag) is { } row)
                GUIManager.Instance.Open<PopupSmallBagOpen>(screen => screen.Initialize(row.drop_group));
        }
    }
}
