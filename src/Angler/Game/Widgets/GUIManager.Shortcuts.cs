using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Widgets;

namespace Angler.Kit.UI;

// The game's conveniences on the screen manager: openers of the frequent screens, two closers, the
// reward fly-ins and the pond red dot.
public sealed partial class GUIManager
{
    public const string LingShiFlyIn = "Prefabs/PrefabLingShi";
    public const string VitalityFlyIn = "Prefabs/PrefabVitality";
    public const string FishExpFlyIn = "Prefabs/PrefabFishExp";

    public void OpenSignBoard() => OpenPopup("PrefabSignBoard");
    public void OpenSettings() => OpenPopup("PrefabSettings");
    public void OpenTask() => OpenPopup("PrefabTask");
    public void OpenUpgrade() => OpenPopup("PrefabUpgrade", static _ => { });
    public void OpenBag() => OpenPopup("PrefabBag");
    public void OpenBattleInfo() => OpenPopup("PrefabBattleInfo");

    public void OpenRelic(string type)
    {
        int index = DataSource.dataConfig.relic_tab.FindIndex(r => r.id == type);
        OpenPopup("PrefabArtifice", screen => Hooks.Hub.SelectRelicTab(screen, index));
    }

    public void OpenBook(int index, string id) => OpenPopup("PrefabBook", screen => Hooks.Hub.InitBook(screen, index, id));

    public void OpenPropIntro(item_list prop, long count) =>
        OpenPopup("PrefabPropIntro", screen => screen.GetComponent<PropIntro>()?.Initialize(prop, count));

    public void CloseBag() => CloseChild("PrefabBag");
    public void CloseBattle() => CloseChild("PrefabBattle");

    void CloseChild(string name)
    {
        if (FindPopup(name) is { } screen) Node.Destroy(screen);
    }

    /// <summary>Counts the sale for the tasks, credits the spirit stones, then flies them to the resource bar.</summary>
    public void AddLingShiAnim(Vector2 startPoint, long count)
    {
        TaskData.Instance.UpdateTask("lingshi_chushouyu", count, true, null);
        var res = ResData.Instance;
        res.LingShi = res.LingShi + count;
        FlyIn(LingShiFlyIn, startPoint, ResUI.Instance?.goLingShi);
    }

    public void AddVitalityAnim(Vector2 startPoint, long count)
    {
        var res = ResData.Instance;
        res.Vitality = res.Vitality + count;
        FlyIn(VitalityFlyIn, startPoint, ResUI.Instance?.goVitality);
    }

    public void AddFishExpAnim(Vector2 startPoint, string propId, int multi)
    {
        PondData.Instance.AddFishExp(propId, multi, true);
        UpdatePond(null);
        if (Hooks.Hub.IsHubLoaded()) FlyIn(FishExpFlyIn, startPoint, Hooks.Hub.HubButton("btnPond")?.Node);
    }

    // The amount is already credited: without a target there is simply no flight.
    void FlyIn(string templatePath, Vector2 startPoint, Node? target)
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy) return;
        var template = Templates.TryInstantiate(templatePath, null);
        if (template is null) return;
        ResAnimator.Create(template, startPoint, target.Position);
        Node.DestroyImmediate(template);
    }

    /// <summary>The pond red dot, on the hub's pond button and on the pond scene's book button.</summary>
    public static void UpdatePondTips()
    {
        bool value = Hooks.Hub.IsHubLoaded() ? PondHubCondition() : PondItemCondition();
        if (Hooks.Hub.IsHubLoaded()) Hooks.Hub.HubButton("btnPond")?.ActiveTips(value);
        Hooks.Hub.PondBookButton()?.ActiveTips(value);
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

    static bool PondHubCondition()
    {
        if (PondItemCondition()) return true;
        var next = PondData.GetPondDataByLevel(PondData.Instance.GetPond().level + 1);
        if (next is not null && next.req_level < PlayerData.Instance.BattleLevel) return true;
        long pondTime = PlayerData.Instance.PondTime;
        return pondTime != 0 && (SaveClock.Timestamp() - pondTime) / 1000 >= AttrData.Instance.GetMaxDuration();
    }
}
