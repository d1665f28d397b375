/*
 * Specialises the casting cycle of FisherBase for the player's boat. The base runs the line, hook
 * and figure and calls back here for the player's attributes, the drop roll and the end of a cast.
 * Outcomes go to fishScene, and auto mode decides whether a cast ends at once or after a rest.
 * Update only walks the boat in auto mode; a cast starts through TestFish or CastRod and holds
 * _isCasting until CatchOver clears it.
 */
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Game.Fishing;

/// <summary>The player's boat: walked by the joystick or by auto fishing, with the player's own drop roll.</summary>
public sealed class FisherPlayer : FisherBase
{
    public const string EscapeToast = "你钓到了不得了的东西，\n目前的鱼竿强度不足无法钓起";
    public const string TokenId = "item_xianwuling", TokenDateKey = "XianWuLingDate", TokenCountKey = "XianWuLingCount";
    public const int MaxTokensHeld = 4;
    public const float GuideFadeSeconds = 0.13f;

    public FishScene? fishScene;
    public SpriteRenderer? spGuides;
    public Node? testLine;
    bool _isAuto;
    Tween? _guideFade;

    public bool isAuto
    {
        get => _isAuto;
        set
        {
            _isAuto = value;
            // Switched on in mid-cast, the test line stays hidden until CatchOver shows it.
            testLine?.SetActive(value && !_isCasting);
        }
    }

    protected override void Start()
    {
        speed = AttrData.Instance.GetPlayerMoveSpeed();
        if (playerName is not null) playerName.Text = UserData.Instance.Name.Trim();
        SetSkin();
        EventManager.AddListener(this, "EventRename", _ => UpdateName());
    }

    void UpdateName()
    {
        if (playerName is not null) playerName.Text = UserData.Instance.Name;
    }

    public void SetSkin()
    {
        var p = PlayerProfileData.Instance;
        SetSkin(p.Gender, p.Skin, p.Rod, p.Ship, DataManager.IsTreasureMap ? "jinyu" : "heiyu");
    }

    static float Attr(string id) => AttrModuleData.Instance.GetAttr(id);

    /// <summary>
    /// The attribute is in hundredths of a world unit: 300 gives a line of 3.
    /// </summary>
    public override float GetYuXianChangDu() => Attr("other_yuxianchangdu") * 0.01f;
    public override float GetChuiDiaoSuDu() => Attr("other_chuidiaosudu");
    public override float GetYuGanQiangDu() => Attr("other_yuganqiangdu");

    /// <summary>
    /// Auto mode is read as the reel starts, so toggling it during the reel doesn't change which
    /// callback ends this cast.
    /// </summary>
    void ReelIn() => PullUpRod(isAuto ? DelayCatchOverCall : CatchOverCall);

    public override void CastOver() => ReelIn();

    public override void CatchFailed()
    {
        // The base lets the fish go first, so the line comes up without it.
        base.CatchFailed();
        if (!isAuto) Toast.ShowToast(EscapeToast);
        ReelIn();
    }

    public override void CatchSucceed()
    {
        // The next roll refills the same _dropProp, so the scene gets a copy.
        fishScene?.CatchFish(_dropProp.Copy(), _fishWeight);
        if (isAuto) DelayCatchOver();
        else CatchOver();
    }

    public override void CatchOver()
    {
        // Clears _isCasting before the scene is told, so a new cast is already possible inside its
        // handler.
        base.CatchOver();
        fishScene?.CatchOver();
        if (isAuto) testLine?.SetActive(true);
    }

    protected override void OnHooked()
    {
        if (SettingsData.Instance.Vibrate) GameHooks.Fishing.Vibrate();
    }

    public override void RandomDropItem()
    {
        // CatchFish calls this before it compares weight with rod strength, so the token roll
        // happens even when the fish then escapes.
        if (!ScriptedCatch()) WeightedCatch();
        RollToken();
    }

    bool ScriptedCatch()
    {
        if (DataManager.IsTreasureMap) return false;
        // Looks up the catch about to be made: with a count of 4, the row whose times is 5.
        long next = PlayerData.Instance.FishCount.Decode() + 1;
        var row = DataSource.dataConfig.fishing_time.Find(r => r.times == next);
        if (row is null) return false;
        _dropProp.Set(row.item_id, row.special_events_id, row.weight_min, row.weight_max);
        return true;
    }

    void WeightedCatch()
    {
        float luck = Attr("body_qiyun");
        var rows = FishScene.CurrMapDrop;
        var player = PlayerData.Instance;
        var list = new List<RandomWeight>(rows.Count);
        foreach (var row in rows)
        {
            // Zero in qiyun_min or get_max means no limit. Luck equal to the minimum passes, while
            // a count equal to the cap drops the row.
            if (row.qiyun_min != 0 && row.qiyun_min > luck) continue;
            if (row.get_max != 0 && player.GetDropCount(row.id) >= row.get_max) continue;
            list.Add(new RandomWeight(row.id, (int)row.item_weight));
        }
        var picked = PickRow(list, rows);
        if (picked is null)
            Log.Error("No catch can be rolled on this stage: every drop row is capped or above the player's luck.");
        // A null pick empties both ids, which CatchFish treats as a miss.
        FillFrom(picked);
        // Counted at the roll, so a fish that escapes uses up the cap too.
        if (picked is { get_max: not 0 }) player.AddDropCount(picked.id);
    }

    /// <summary>The arena-token roll after every roll of the player's boat, from the arena's stage on.</summary>
    void RollToken()
    {
        if (PlayerData.Instance.BattleLevel < DataSource.UnlockArenaLevel) return;
        // Holding 4 still rolls; 5 or more stops it.
        if (PropData.Instance.GetDouFaLing() > MaxTokensHeld) return;
        var store = SaveStore.Current;
        string today = TimeManager.GetToday();
        long n = 0;
        int chance;
        if (store.GetString(TokenDateKey, "") == today)
        {
            n = store.GetInt(TokenCountKey, 0);
            chance = TokenChance(n);
        }
        else
        {
            store.SetString(TokenDateKey, today);
            store.SetInt(TokenCountKey, 0);
            // The first roll of a day starts from n = 0, with the same chance TokenChance gives
            // for 0.
            chance = 10;
        }
        if (FishRandom.Range(0, 100) >= chance) return;
        store.SetInt(TokenCountKey, (int)(n + 1));
        PropData.Instance.AddProp(TokenId, 1, 0, true);
    }

    /// <summary>Percent chance of a token by the number already dropped today.</summary>
    public static int TokenChance(long droppedToday) => droppedToday switch
    {
        < 6 => 10,
        <= 15 => 5,
        <= 30 => 1,
        _ => 5,
    };

    public void TestFish()
    {
        testLine?.SetActive(false);
        CastRod();
    }

    public void ShowLineGuides()
    {
        if (spGuides is null) return;
        _guideFade?.Kill();
        spGuides.Node.SetActive(true);
        // The resting line already covers the first 0.45, so a full length of 3 leaves a guide of
        // 2.55.
        spGuides.Size = new Vector2(spGuides.Size.X, Math.Max(0, GetYuXianChangDu() - RestingLine));
        spGuides.Color = spGuides.Color.WithAlpha(0);
        _guideFade = spGuides.TweenAlpha(1, GuideFadeSeconds);
    }

    public void HideLineGuides()
    {
        _guideFade?.Kill();
        _guideFade = null;
        spGuides?.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (!isAuto || fishScene is null) return;
        if (_isCasting)
        {
            fishScene.MoveKun();
            return;
        }
        // Both timers start at zero, so the first call returns false and RandomState picks the
        // first segment.
        if (AdvanceSegment(out float step))
        {
            // A step of 0 means the boat stood still or was stopped at the lake's edge, so the
            // camera stays too.
            if (step != 0) fishScene.MoveCamera(step);
            return;
        }
        fishScene.MoveKun();
        // The returned roll is ignored here, unlike on other boats, where one above 60 casts; such
        // a roll keeps the previous direction.
        RandomState();
    }
}
