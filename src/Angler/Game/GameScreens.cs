using Angler.Game.Bag;
using Angler.Game.Battle;
using Angler.Game.Book;
using Angler.Game.Cultivation;
using Angler.Game.Relic;
using Angler.Game.Rewards;
using Angler.Game.Social;
using Angler.Game.Tasks;
using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>
/// The game's conveniences on the kit's screen manager, read as its own members
/// (<c>GUIManager.Instance.OpenBag()</c>, <c>GUIManager.UpdatePondTips()</c>): openers of the frequent screens,
/// two closers, the reward fly-ins and the pond red dot.
/// </summary>
public static class GameScreens
{
    extension(GUIManager manager)
    {
        public void OpenSignBoard() => manager.Open<SignBoard>();
        public void OpenSettings() => manager.Open<PopupSettings>();
        public void OpenTask() => manager.Open<PopupTask>();
        public void OpenUpgrade() => manager.Open<PopupUpgrade>();
        public void OpenBag() => manager.Open<PopupBag>();
        public void OpenMapSelector() => manager.Open<MapSelector>();
        public void OpenBattleInfo() => manager.Open<BattleInfo>();

        public void OpenRelic(string type)
        {
            int index = DataSource.dataConfig.relic_tab.FindIndex(r => r.id == type);
            manager.Open<PopupArtifice>(screen => screen.Init(index));
        }

        public void OpenBook(int index, string id) => manager.Open<PopupBook>(screen => screen.Init(index, id));

        public void OpenPropIntro(item_list prop, long count) =>
            manager.Open<PropIntro>(screen => screen.Initialize(prop, count));

        public void CloseBag() => manager.CloseChild<PopupBag>();
        public void CloseBattle() => manager.CloseChild<Battle.Battle>();

        void CloseChild<T>() where T : Component
        {
            if (manager.FindPopup<T>() is { } screen) Node.Destroy(screen.Node);
        }

        /// <summary>Pays a sale's spirit stones (counted for the tasks), then flies them to the resource bar.</summary>
        public void AddLingShiAnim(Vector2 startPoint, long count)
        {
            SaleRules.PayStones(count);
            manager.FlyLingShi(startPoint);
        }

        /// <summary>Spirit stones fly from <paramref name="startPoint"/> to the resource bar; nothing is paid.</summary>
        public void FlyLingShi(Vector2 startPoint) => FlyIn(LingShiFlyIn.TemplateName, startPoint, ResUI.Instance?.goLingShi);

        public void AddVitalityAnim(Vector2 startPoint, long count)
        {
            var res = ResData.Instance;
            res.Vitality = res.Vitality + count;
            FlyIn(VitalityFlyIn.TemplateName, startPoint, ResUI.Instance?.goVitality);
        }

        public void AddFishExpAnim(Vector2 startPoint, string propId, int multi)
        {
            PondData.Instance.AddFishExp(propId, multi, true);
            UpdatePond();
            if (GameHooks.Hub.IsHubLoaded()) FlyIn(FishExpFlyIn.TemplateName, startPoint, GameHooks.Hub.HubButton("btnPond")?.Node);
        }
    }

    extension(GUIManager manager)
    {
        /// <summary>What "EventUpdatePond" runs on the screen manager (its payload is ignored).</summary>
        public void UpdatePond(object? arg) => GameScreens.UpdatePond();
    }

    extension(GUIManager)
    {
        /// <summary>The pond red dot, on the hub's pond button and on the pond scene's book button.</summary>
        public static void UpdatePondTips()
        {
            bool value = GameHooks.Hub.IsHubLoaded() ? PondHubCondition() : PondItemCondition();
            if (GameHooks.Hub.IsHubLoaded()) GameHooks.Hub.HubButton("btnPond")?.ActiveTips(value);
            GameHooks.Hub.PondBookButton()?.ActiveTips(value);
        }

        /// <summary>A pond entry not yet let in, or a fish with enough experience for a next level that exists.</summary>
        public static bool PondItemCondition()
        {
            var pond = PondData.Instance;
            foreach (var row in DataSource.dataConfig.pond_list)
            {
                var entry = pond.GetPondItem(row.id);
                if (entry is null) continue;
                if (!entry.isActive) return true;
                if (entry.type != PondType.Fish || PondData.GetPondItemDataByLevel(row.id, entry.level + 1) is null) continue;
                var current = PondData.GetPondItemDataByLevel(row.id, entry.level);
                if (current is not null && entry.exp >= current.cost_exp) return true;
            }
            return false;
        }
    }

    /// <summary>What "EventUpdatePond" does in the game: the red dot, then the pond scene's own refresh.</summary>
    public static void UpdatePond()
    {
        GUIManager.UpdatePondTips();
        GameHooks.Hub.RefreshPond();
    }

    static bool PondHubCondition()
    {
        if (GUIManager.PondItemCondition()) return true;
        var next = PondData.GetPondDataByLevel(PondData.Instance.GetPond().level + 1);
        if (next is not null && next.req_level < PlayerData.Instance.BattleLevel) return true;
        long pondTime = PlayerData.Instance.PondTime;
        return pondTime != 0 && (SaveClock.Timestamp() - pondTime) / 1000 >= AttrData.Instance.GetMaxDuration();
    }

    /// <summary>A fly-in from a point to a target, for show only: whatever it carries is credited by the caller. Without a target there is no flight.</summary>
    public static void FlyIn(string templatePath, Vector2 startPoint, Node? target)
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy) return;
        var template = Templates.TryInstantiate(templatePath, null);
        if (template is null) return;
        ResAnimator.Create(template, startPoint, target.Position);
        Node.DestroyImmediate(template);
    }
}
