/*
 * Tests the exchange shop popup: which rows it lists, what a purchase costs, and how limits and
 * refusals work. The constructor writes three rows of one shop type and one of another. Tests
 * stock the bag or the stones, open the shop, tap a cell's buy button, and compare the cell's
 * texts and the toasts with what PropData and ResData then hold. Time-bound limits are tested by
 * moving the clock.
 */
using Angler.Game.Rewards;
using Angler.Tests.Hub;

namespace Angler.Tests.Rewards;

public sealed class ShopTests : HubTest
{
    public ShopTests()
    {
        Save.Item("item_lingtianbi");
        Save.Item("item_seed");
        // Chests don't stack, so each one bought needs a free cell; the tests use them to fill the
        // bag.
        Save.Item("item_chest", stacked: 0);
        // Limit type 1 counts by day, 2 by week, 4 for life, and 0 sets no limit. One row carries
        // both an item and a stone price to show which is charged.
        Save.Config.shop_list.AddRange([
            new shop_list { id = "shop_daily", type = "lingtian", limit_type = 1, limit_time = 3, product = "item_seed,2", expend_item = "item_lingtianbi,10" },
            new shop_list { id = "shop_both", type = "lingtian", limit_type = 0, product = "item_seed,1", expend_item = "item_lingtianbi,5", expend_resource = "item_ziyuan_lingshi,100" },
            new shop_list { id = "shop_stones", type = "lingtian", limit_type = 2, limit_time = 5, product = "item_chest,2", expend_resource = "item_ziyuan_lingshi,100" },
            new shop_list { id = "shop_other", type = "yaoqing", limit_type = 4, limit_time = 1, product = "item_seed,1", expend_item = "item_lingtianbi,1" },
        ]);
    }

    PopupMall OpenShop(string type)
    {
        Manager.OpenPopup("PrefabMall", screen => screen.GetComponent<PopupMall>()!.Init(type));
        Host.RunFrames(3);
        return Screen<PopupMall>();
    }

    /// <summary>
    /// The grid may hold inactive cells, so only active ones are matched; Single fails the test if
    /// the row is missing or shown twice.
    /// </summary>
    static MallItem Cell(PopupMall shop, string id) =>
        shop.gridView.Items.Select(c => c.Node.GetComponent<MallItem>()!).Single(c => c.Node.ActiveSelf && c._data!.id == id);

    [Fact]
    public void A_shop_shows_its_own_rows_title_and_currency()
    {
        PropData.Instance.AddProp("item_lingtianbi", 42, 0, false);
        var shop = OpenShop("lingtian");
        Assert.Equal("灵田商店", shop.textTitle.Text);
        Assert.Equal("42", shop.propCost.textPrice.Text);
        // The row of the other shop type must be left out, and the config order kept.
        Assert.Equal(["shop_daily", "shop_both", "shop_stones"], shop._data.Select(r => r.id));
        Assert.Equal(("每日限购:3次", "item_seed", "10"), (Cell(shop, "shop_daily").textDesc.Text, Cell(shop, "shop_daily").textName.Text, Cell(shop, "shop_daily").propCost.textPrice.Text));
    }

    [Fact]
    public void A_daily_limit_runs_out_refuses_then_comes_back_the_next_day()
    {
        PropData.Instance.AddProp("item_lingtianbi", 100, 0, false);
        var shop = OpenShop("lingtian");
        var cell = Cell(shop, "shop_daily");
        for (int i = 0; i < 3; i++) TapNode(cell.btnBuy.Node);
        // Three purchases give 3 × 2 = 6 seeds and cost 3 × 10, leaving 70 of 100, and the header
        // follows.
        Assert.Equal(("每日限购:0次", 6L, 70L, "70"), (cell.textDesc.Text, PropData.Instance.GetPropCountById("item_seed"),
            PropData.Instance.GetPropCountById("item_lingtianbi"), shop.propCost.textPrice.Text));

        TapNode(cell.btnBuy.Node);
        Assert.Equal(MallItem.LimitExceededToast, Toasts()[^1]);
        Assert.Equal(70L, PropData.Instance.GetPropCountById("item_lingtianbi"));

        AdvanceBoth(TimeSpan.FromDays(1));
        // Setting the same row again redraws the limit text for the new day.
        cell.SetData(cell._data!);
        Assert.Equal("每日限购:3次", cell.textDesc.Text);
    }

    [Fact]
    public void An_item_price_beats_a_stone_price_and_a_stone_price_is_paid_in_stones_whatever_its_id()
    {
        PropData.Instance.AddProp("item_lingtianbi", 5, 0, false);
        ResData.Instance.LingShi = new EncodeNumber(250);
        var shop = OpenShop("lingtian");
        TapNode(Cell(shop, "shop_both").btnBuy.Node);
        // The item price takes all 5 coins and the 250 stones stay untouched.
        Assert.Equal((0L, 250L), (PropData.Instance.GetPropCountById("item_lingtianbi"), Stones));

        var stones = Cell(shop, "shop_stones");
        Assert.Equal(("item_ziyuan_lingshi", 100L), MallItem.Price(stones._data!));
        TapNode(stones.btnBuy.Node);
        TapNode(stones.btnBuy.Node);
        // Two purchases cost 200 of 250 stones and give 2 × 2 chests, each in its own cell.
        Assert.Equal((50L, 4), (Stones, PropData.Instance.GetPropsById("item_chest").Count));
        TapNode(stones.btnBuy.Node);
        Assert.Equal(MallItem.StonesShortToast, Toasts()[^1]);
        // The refused third try uses up nothing: 5 − 2 = 3 are left.
        Assert.Equal("每周限购:3次", stones.textDesc.Text);
    }

    [Fact]
    public void Short_of_the_price_with_a_full_bag_only_the_price_refuses_and_a_full_mailbox_refuses_before_paying()
    {
        for (int i = 0; i < 20; i++) PropData.Instance.AddProp("item_chest", 1, 0, false);
        var shop = OpenShop("lingtian");
        TapNode(Cell(shop, "shop_daily").btnBuy.Node);
        Assert.Equal(MallItem.ItemsShortToast, Toasts()[^1]);
        // The refusal shows in one toast list only; an entry in this one would mean the full bag
        // was reported too.
        Assert.Empty(Save.Toasts);

        // Two cells' worth of chests with one cell free: one would be mailed into a full mailbox.
        PropData.Instance.RemoveProp("item_chest", 1);
        for (int i = 0; i < EmailData.MaxMails; i++) EmailData.EmailList.Add(new EmailStruct());
        ResData.Instance.LingShi = new EncodeNumber(500);
        TapNode(Cell(shop, "shop_stones").btnBuy.Node);
        Assert.Equal(EmailData.MailboxFullToast, Save.Toasts[^1]);
        // A refused purchase leaves stones, chests and limit as they were.
        Assert.Equal((500L, 19, "每周限购:5次"), (Stones, PropData.Instance.GetPropsById("item_chest").Count, Cell(shop, "shop_stones").textDesc.Text));
    }

    [Fact]
    public void A_weekly_limit_spent_in_week_52_is_whole_again_in_week_1_and_a_reused_cell_drops_its_limit_text()
    {
        var weekly = Save.Config.shop_list.Find(r => r.id == "shop_stones")!;
        // This Monday opens ISO week 52 of 2025; the first of January below lies in week 1 of
        // 2026.
        SetNow(new DateTime(2025, 12, 22, 10, 0, 0));
        // Each call books one purchase without payment, so five use up the weekly limit.
        for (int i = 0; i < 5; i++) MallData.Instance.AddMail(weekly);
        Assert.Equal("每周限购:0次", MallItem.LimitText(weekly));
        SetNow(new DateTime(2026, 1, 1, 10, 0, 0));
        Assert.Equal("每周限购:5次", MallItem.LimitText(weekly));

        var shop = OpenShop("lingtian");
        var cell = Cell(shop, "shop_daily");
        // The cell showed a daily limit; the row it now gets has none.
        cell.SetData(Save.Config.shop_list.Find(r => r.id == "shop_both")!);
        Assert.Equal("", cell.textDesc.Text);
    }
}
