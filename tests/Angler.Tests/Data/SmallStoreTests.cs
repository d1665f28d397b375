/*
 * Covers four small stores that each keep one save row: shop purchase counts, pending encounters,
 * passed areas and finished guide steps. Each test opens a SaveFixture, changes a store through
 * its singleton, then checks the answers, the stored JSON or both. The fixture's clock starts on
 * Thursday 10 April 2025, and the period cases and the stored date depend on that day.
 */
namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class SmallStoreTests
{
    /// <summary>
    /// Three purchases against a limit of 5 leave 2, and a new period gives 5 again. From 10 April,
    /// 4 days lead to Monday the 14th, 20 to 30 April and 21 to 1 May. After 365 days the day of
    /// the year is 100 again, so the year has to count too.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5)]   // a daily limit is back the next day
    [InlineData(2, 1, 2)]   // a weekly limit holds within the week (Thursday to Friday)
    [InlineData(2, 4, 5)]   // and is back on Monday
    [InlineData(3, 20, 2)]  // a monthly limit holds within April
    [InlineData(3, 21, 5)]  // and is back in May
    [InlineData(4, 400, 2)] // a lifetime limit never comes back
    [InlineData(1, 365, 5)] // the same day of the next year is a new day
    public void Shop_limits_count_per_period(long limitType, int daysLater, long leftAfter)
    {
        using var f = new SaveFixture();
        var row = new shop_list { id = "shop_1", limit_type = limitType, limit_time = 5 };
        var mall = MallData.Instance;
        for (var i = 0; i < 3; i++)
            mall.AddMail(row);
        Assert.Equal(2, mall.PurchaseTimes(row));

        f.Now = f.Now.AddDays(daysLater);
        Assert.Equal(leftAfter, mall.PurchaseTimes(row));
    }

    [Fact]
    public void Unlimited_and_never_bought_rows_and_the_stored_form()
    {
        using var f = new SaveFixture();
        var unlimited = new shop_list { id = "free", limit_type = 0, limit_time = 1 };
        var daily = new shop_list { id = "daily", limit_type = 1, limit_time = 2 };

        // A limit_type of 0 means no limit, whatever limit_time says.
        Assert.Equal(int.MaxValue, MallData.Instance.PurchaseTimes(unlimited));
        Assert.Equal(2, MallData.Instance.PurchaseTimes(daily));
        MallData.Instance.AddMail(daily);
        MallData.Instance.AddMail(daily);
        // AddMail counts past the limit of 2 without refusing; PurchaseTimes then gives 0, not -1,
        // while the stored count is 3.
        MallData.Instance.AddMail(daily);

        Assert.Equal(0, MallData.Instance.PurchaseTimes(daily));
        // The date is the year followed by the day of the year: 10 April 2025 is day 100, hence
        // 2025100.
        Assert.Equal("{\"daily\":{\"date\":2025100,\"count\":3}}", SaveFixture.Stored("MallData"));
    }

    [Fact]
    public void Stored_encounters_keep_arrival_order()
    {
        using var f = new SaveFixture();
        var events = EventData.Instance;
        events.AddEvent("event_1", EventType.Event);
        events.AddEvent("item_bag_1", EventType.Bag);
        events.AddEvent("event_1", EventType.Event);

        // Removes the first match alone, so the later event_1 stays behind the bag, which is now
        // the oldest and what GetEvent returns.
        Assert.True(events.RemoveEvent("event_1"));
        Assert.False(events.RemoveEvent("event_9"));
        Assert.Equal((2, "item_bag_1"), (events.GetCount(), events.GetEvent()!.id));
        Assert.Equal("[{\"id\":\"item_bag_1\",\"type\":1},{\"id\":\"event_1\",\"type\":0}]", SaveFixture.Stored("EventData"));
    }

    [Fact]
    public void Passed_areas_are_listed_once_and_guide_steps_once()
    {
        using var f = new SaveFixture();
        AreaData.Instance.AddPass("area_1");
        AreaData.Instance.AddPass("area_1");
        NewbieGuideData.Instance.FinishGuide("diaoyu_1");
        NewbieGuideData.Instance.FinishGuide("diaoyu_1");

        // Drops the loaded stores, so the answers below come from the stored text and not from
        // memory.
        SaveFixture.ForgetSaves();
        Assert.Equal("[\"area_1\"]", SaveFixture.Stored("AreaData"));
        Assert.True(AreaData.Instance.IsPass("area_1"));
        Assert.True(NewbieGuideData.Instance.IsFinishGuide("diaoyu_1"));
        Assert.False(NewbieGuideData.Instance.IsFinishGuide("diaoyu_2"));
    }
}
