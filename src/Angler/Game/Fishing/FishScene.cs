using System.Globalization;
using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Data.Server;
using Angler.Engine;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Angler.Engine.World;
using Angler.Kit.Core;
using Angler.Kit.Net;
using Angler.Kit.Res;
using Angler.Kit.UI;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>
/// The home scene's controller: the lake's map and drop rows, fish generation, walking and the camera,
/// scenery, the Kun, the monster portal, other players' boats, the treasure-map countdown and the opening tips.
/// The catch side (cast guards, accounting, auto fishing) is in the other half of this class.
/// </summary>
public sealed partial class FishScene : SingletonReadOnly<FishScene>
{
    public const string SceneName = "FishScene";
    public const string GuideStep = "diaoyu_1", AutoBook = "diaoji_1";
    public const string WelcomeTip = "好多鱼啊，快钓一条试试看吧";
    public const string NotFrontierToast = "请前往最新位面";
    public const string TimeUpToast = "时限已到，您被传送回原地图";

    // Scenery
    public SpriteRenderer? background;
    public Scenery? sceneryNear, sceneryFar;
    public List<SpriteRenderer> hill0List = new(), hill1List = new(), hill2List = new(), hill3List = new();
    public SpriteRenderer? spSun;
    public List<Sprite?> sunSprites = new();
    // Cameras
    public Camera2D playerCamera = null!;
    // Fishers
    public FisherPlayer fisherPlayer = null!;
    public Node? fisherNpc;
    // Pond
    public FishPond fishPond = null!;
    public FishObject prefabFish = null!, prefabFishGold = null!;
    public string audioCaught = "sound/catch";
    // Controls and labels
    public Node? joystick;
    public ButtonExt buttonCast = null!;
    public Node autoFish = null!;
    public ButtonExt? buttonAuto;
    public Label? textTitle, textLevel, textTarget, textCount, txtCountDown;
    public Node? goChallenge;
    public SpriteRenderer? monsterPortal;
    public Image? monsterTips;
    public Node? transMonsterTips;
    public SpriteRenderer? srKun;
    public List<Sprite?> spFishList = new();

    /// <summary>The drop rows of the current map and stage, read by every fisher's roll.</summary>
    public static List<map_drop> CurrMapDrop = new();

    public float _minCameraX = 0, _maxCameraX = 7.5f;
    public DropProp? _dropProp;
    public int _countDown = 90;

    // A treasure map's seconds left, kept across reloads of the lake while the map lasts.
    static int? _treasureSecondsLeft;

    Sequence? _kunSwim;
    Tween? _autoSpin;
    FishObject? _guideFish;
    Node? _guideOverlay;

    public static map? CurrMap => PlayerData.CurrMapData;
    public static main_level? CurrStage => PlayerData.CurrBattleData;

    public bool IsFrontier => CurrStage is { } s && PlayerData.Instance.BattleLevel == s.order;

    internal static void ResetStatics()
    {
        CurrMapDrop = new();
        _treasureSecondsLeft = null;
        FishPond.fishes.Clear();
    }

    protected override void Start()
    {
        var map = CurrMap;
        var stage = CurrStage;
        var player = PlayerData.Instance;
        // 1
        if (GUIManager.HasInstance) GUIManager.Instance.currScene = SceneName;
        DataManager.isCatchingFish = false;
        Angler.Kit.Input.Joystick.IsFishingBusy = DataManager.IsFishingBusy;
        player.ResetWeeklyFishCount();
        FishPond.fishes.Clear();
        // 2
        float pondHeight = DesignSpace.Height / 200f;
        if (DataManager.IsTreasureMap)
        {
            textTitle?.Node.Parent?.SetActive(false);
            monsterPortal?.Node.Parent?.SetActive(false);
            monsterTips?.Node.Parent?.SetActive(false);
            autoFish.Parent?.SetActive(false);
            _countDown = _treasureSecondsLeft ?? map?.limited_time ?? _countDown;
            _treasureSecondsLeft = _countDown;
            if (txtCountDown is not null)
            {
                txtCountDown.Node.SetActive(true);
                txtCountDown.Text = _countDown.ToString(CultureInfo.InvariantCulture) + "秒";
            }
            fishPond.Initialize(prefabFishGold, 15, pondHeight);
            if (spSun is not null && sunSprites.Count > 1) spSun.Sprite = sunSprites[1];
            InvokeRepeating(CountDown, 1, 1);
        }
        else
        {
            txtCountDown?.Node.SetActive(false);
            fishPond.Initialize(prefabFish, 15, pondHeight);
            if (stage is not null && stage.order < player.BattleLevel)
            {
                monsterPortal?.Node.Parent?.SetActive(false);
                monsterTips?.Node.Parent?.SetActive(false);
            }
            MoveKunLeft();
        }
        // 3
        CurrMapDrop = GetMapDrop();
        // 4
        LoadScenery(map);
        // 6
        DataManager.minPlayerX = -1.75f;
        DataManager.maxPlayerX = _maxCameraX + 3.75f - 2 - 1;
        // 7
        if (!DataManager.IsTreasureMap && IsFrontier) PlacePortal(stage!);
        // 8
        var fp = fisherPlayer.Node.LocalPosition;
        fisherPlayer.Node.LocalPosition = new Vector2(DataManager.maxPlayerX - 1, fp.Y);
        playerCamera.Node.Position = new Vector2(DataManager.maxPlayerX - 1, 0);
        monsterTips?.Node.Parent?.SetActive(false);
        // 9
        if (!DataManager.IsTreasureMap)
        {
            if (textTitle is not null) textTitle.Text = map?.name ?? "";
            if (textLevel is not null && stage is not null)
                textLevel.Text = "第" + stage.chapter.ToString(CultureInfo.InvariantCulture) + "章 第" + stage.level.ToString(CultureInfo.InvariantCulture) + "关";
            if (textTarget is not null && stage is not null)
                textTarget.Text = "钓" + stage.unlock_times.ToString(CultureInfo.InvariantCulture) + "条鱼后解锁";
            CreateKun();
        }
        // 10
        UpdateFishCount();
        // 11
        if (DataManager.isLogin)
        {
            DataManager.isLogin = false;
            Hooks.Fishing.ShowLoginTips(WelcomeTip, FishGuide);
        }
        else if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep))
            FishGuide();
        else if (!DataManager.IsTreasureMap)
            CreateNpc();
        // 12
        autoFish.SetActive(false);
        if (BookData.Instance.GetLevel(AutoBook) < 1) TintAutoButton(0.5f);
        // 13
        if (DataManager.IsTreasureMap)
            DataManager.isAutoFish = false;
        else if (DataManager.isAutoFish)
        {
            OnClickAuto();
            if (!autoFish.ActiveSelf) DataManager.isAutoFish = false;
        }
        // 14
        float period = Math.Max(1, map?.refresh_cd ?? 1);
        InvokeRepeating(GenerateFish, 0, period);
        int limit = map?.quantity_limit ?? 0;
        for (int i = 0; i < limit; i++) fishPond.CreateFish();
        // 15
        EventManager.AddListener(this, "EventUpdateAvatar", _ => fisherPlayer.SetSkin());
        // 16
        if (!NextDayRewardTips()) SignTips();
    }

    void TintAutoButton(float alpha)
    {
        if (buttonAuto?.Node.GetComponent<Image>() is { } image) image.Color = Color.White.WithAlpha(alpha);
    }

    public void UnlockAutoFish() => TintAutoButton(1);

    public static List<map_drop> GetMapDrop()
    {
        var result = new List<map_drop>();
        var map = CurrMap;
        var stage = CurrStage;
        if (map is null || stage is null) return result;
        foreach (var row in DataSource.dataConfig.map_drop)
            if (row.group == map.map_drop_group && row.level_min <= stage.order && stage.order <= row.level_max)
                result.Add(row);
        return result;
    }

    public void GenerateFish()
    {
        if (FishPond.fishes.Count < (CurrMap?.quantity_limit ?? 0)) fishPond.CreateFish();
    }

    void LoadScenery(map? map)
    {
        if (map is null) return;
        var parts = map.background.Split(',');
        var lists = new[] { hill0List, hill1List, hill2List, hill3List };
        for (int i = 0; i < 5 && i < parts.Length; i++)
        {
            int index = i;
            ResourceLoader.LoadAsync<Sprite>(this, "map/" + parts[i].Trim(), sprite =>
            {
                if (sprite is null || sprite.Texture.IsPlaceholder) return;
                if (index == 0)
                {
                    if (background is not null) background.Sprite = sprite;
                }
                else
                    foreach (var r in lists[index - 1]) r.Sprite = sprite;
            });
        }
    }

    void PlacePortal(main_level stage)
    {
        if (monsterPortal is null) return;
        var parent = monsterPortal.Node.Parent!;
        parent.Position = new Vector2(_maxCameraX + 3.75f - 0.61f, parent.Position.Y);
        var row = DataSource.dataConfig.monster_template.Find(m => m.id == stage.monster_id);
        if (row is null) return;
        ResourceLoader.LoadAsync<Sprite>(this, row.pic, sprite =>
        {
            if (sprite is null || !monsterPortal.IsAlive) return;
            var s = row.scale.Split(',');
            float F(int i, float d) => i < s.Length && float.TryParse(s[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : d;
            var portal = monsterPortal.Node;
            portal.LocalPosition = new Vector2(F(0, 0), F(1, 0));
            monsterPortal.Sprite = sprite;
            float scale = F(2, 1);
            portal.LocalScale = new Vector2(scale, scale);
            var bob = Sequence.Create(portal);
            bob.Append(portal.TweenMoveBy(new Vector2(0, 0.15f), 2).SetEase(Ease.Linear));
            bob.Append(portal.TweenMoveBy(new Vector2(0, -0.15f), 2).SetEase(Ease.Linear));
            bob.SetLoops(-1);
            if (monsterTips is not null)
            {
                monsterTips.Sprite = sprite;
                monsterTips.Color = Color.White;
                monsterTips.Node.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height) * Math.Min(1, 120 / Math.Max(sprite.Width, sprite.Height));
            }
        });
    }

    /// <summary>The stick's handler: walk by the stick's x, or restart the Kun on release.</summary>
    public void UpdatePosition(bool stop, float deltaX)
    {
        if (stop)
        {
            MoveKun();
            return;
        }
        float delta = Time.DeltaTime * fisherPlayer.speed * deltaX;
        if (fisherPlayer.MovePosition(delta, 0)) MoveCamera(delta);
    }

    public void MoveCamera(float deltaX)
    {
        float x = fisherPlayer.Node.Position.X;
        if (x < _minCameraX || x > _maxCameraX)
        {
            MoveKun();
            return;
        }
        playerCamera.Node.Position = new Vector2(x, 0);
        sceneryNear?.UpdatePosition(-0.5f * deltaX, 0);
        sceneryFar?.UpdatePosition(-0.3f * deltaX, 0);
        if (!DataManager.IsTreasureMap && srKun is not null)
        {
            StopKun();
            bool facingRight = srKun.FlipX;
            bool withWalk = (facingRight && deltaX > 0) || (!facingRight && deltaX <= 0);
            var k = srKun.Node.Parent!;
            k.Position += new Vector2((withWalk ? -0.1f : -0.8f) * deltaX, 0);
        }
        if (IsFrontier && monsterPortal is not null && monsterTips is not null)
            monsterTips.Node.Parent?.SetActive(monsterPortal.Node.Position.X - x >= 4.25f);
    }

    public void UpdateFishCount()
    {
        var stage = CurrStage;
        if (stage is null) return;
        long count = PlayerData.Instance.LevelFishCount;
        if (stage.unlock_times <= count)
        {
            textTarget?.Node.SetActive(false);
            textCount?.Node.SetActive(false);
            goChallenge?.SetActive(true);
        }
        else
        {
            goChallenge?.SetActive(false);
            if (textCount is not null)
                textCount.Text = count.ToString(CultureInfo.InvariantCulture) + "/" + stage.unlock_times.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void FishGuide()
    {
        _guideOverlay = Hooks.Fishing.ShowGuide(buttonCast.Node);
        joystick?.SetActive(false);
        var fish = fishPond.Instantiate(prefabFish);
        float scale = FishRandom.Range(0.3f, 0.6f);
        fish.Node.LocalScale = new Vector2(scale, scale);
        fish.Node.Position = fisherPlayer.Node.Position + new Vector2(1.1f, -1.1f);
        fish.Initialize();
        fish.Swims = false;
        _guideFish = fish;
    }

    public Vector2 RandomPlayerPosition() =>
        new(FishRandom.Range(DataManager.minPlayerX, DataManager.maxPlayerX), fisherPlayer.Node.LocalPosition.Y);

    /// <summary>Fetches a few other players and puts their boats on the lake for the life of the scene.</summary>
    public void CreateNpc()
    {
        var request = new HttpRequest(this, ServerBridge.Domain + "user/randomPlayer");
        request.AddField("id", UserData.Instance.Id.ToString(CultureInfo.InvariantCulture));
        request.PostPlain(res =>
        {
            if (!IsAlive) return;
            var (code, text) = ServerBridge.ParseResponse(res);
            if (code != 200 || text is null) return;
            foreach (var boat in OtherBoat.ParseAll(text)) SpawnNpc(boat);
        }, null);
    }

    /// <summary>Puts one other player's boat on the lake.</summary>
    public FisherNpc? SpawnNpc(OtherBoat boat)
    {
        if (fisherNpc is null) return null;
        var node = Node.Instantiate(fisherNpc, fisherPlayer.Node.Parent);
        node.SetActive(true);
        node.LocalPosition = RandomPlayerPosition();
        var npc = node.GetComponent<FisherNpc>()!;
        npc.fishPond = fishPond;
        npc.Init(boat.Name, boat.RodLevel, boat.ShipLevel);
        npc.SetSkin(boat.Gender, boat.Skin, boat.Rod, boat.Ship, "heiyu");
        return npc;
    }

    public void CountDown()
    {
        int before = _countDown;
        if (before > 1)
        {
            _countDown--;
            _treasureSecondsLeft = _countDown;
            if (txtCountDown is not null) txtCountDown.Text = _countDown.ToString(CultureInfo.InvariantCulture) + "秒";
            return;
        }
        // A catch still on screen is settled before the lake goes back.
        if (Hooks.Fishing.IsCatchPopupOpen()) return;
        _countDown = 0;
        _treasureSecondsLeft = null;
        CancelInvoke(CountDown);
        Toast.ShowToast(TimeUpToast);
        DataManager.IsTreasureMap = false;
        PlayerData.SetMap(DataSource.currBattleLevel);
        SceneTransition.LoadScene(SceneName);
    }

    public bool NextDayRewardTips()
    {
        var player = PlayerData.Instance;
        if (player.IsNextDayReward) return false;
        var registered = TimeUtilityDay(UserData.Instance.RegisterTime);
        var today = TimeManager.GetCurrDateTime().Date;
        int days = (int)(today - registered).TotalDays;
        if (days <= 0) return false;
        Hooks.Fishing.OpenNextDayReward();
        return true;
    }

    static DateTime TimeUtilityDay(long ms) => Angler.Kit.Util.TimeUtility.TimestampToDateTime(ms).Date;

    public void SignTips()
    {
        var player = PlayerData.Instance;
        if (player.PlayerLevel == 1) return;
        if (player.SignInDate != TimeManager.GetToday()) Hooks.Fishing.OpenSignBoard();
    }

    public void MonsterTips()
    {
        if (!IsFrontier)
        {
            Toast.ShowToast(NotFrontierToast);
            return;
        }
        if (transMonsterTips is null) return;
        transMonsterTips.SetActive(true);
        transMonsterTips.KillTweens();
        transMonsterTips.LocalPosition = new Vector2(0, 1.2f);
        var seq = Sequence.Create(transMonsterTips);
        seq.Append(transMonsterTips.TweenMoveBy(new Vector2(0, -0.85f), 0.8f).SetEase(Ease.Linear));
        seq.AppendInterval(0.8f);
        seq.AppendCallback(() => transMonsterTips.LocalPosition = new Vector2(0, 1.2f));
        seq.SetLoops(-1);
    }

    public void OnClickBattle()
    {
        transMonsterTips?.SetActive(false);
        Hooks.Fishing.OpenBattleInfo();
    }

    public void OnClickMap() => GUIManager.Instance.OpenPopup("PrefabMapSelector");

    // The Kun: a giant fish swimming across the far background.

    public void CreateKun()
    {
        if (srKun is null) return;
        srKun.Node.Parent!.SetActive(true);
        int count = PlayerData.Instance.BattleLevel >= 100 ? 3 : 2;
        if (spFishList.Count > 0) srKun.Sprite = spFishList[Math.Min(FishRandom.Range(0, count), spFishList.Count - 1)];
        var body = srKun.Node;
        var breath = Sequence.Create(body);
        breath.Append(body.TweenScale(new Vector2(1.47f, 1.56f), 1.28f).SetEase(Ease.Linear));
        breath.Append(body.TweenScale(1.5f, 1.28f).SetEase(Ease.Linear));
        breath.SetLoops(-1);
        MoveKun();
    }

    void StopKun()
    {
        _kunSwim?.Kill();
        _kunSwim = null;
    }

    /// <summary>Restarts the Kun's swim from where it is, unless it is already under way.</summary>
    public void MoveKun()
    {
        if (srKun is null || DataManager.IsTreasureMap) return;
        // Restarting a running swim would only rebuild the same path; callers run this every frame while casting.
        if (_kunSwim is { IsActive: true }) return;
        if (srKun.FlipX) MoveKunRight();
        else MoveKunLeft();
    }

    public void MoveKunLeft() => SwimKun(new Vector2(-8.88f, 5.8f), x => (x + 8.88f) * 1.74f, 2.3f, soundAt: 13, faceRight: true);

    public void MoveKunRight() => SwimKun(new Vector2(17.5f, 5.8f), x => (20 - x) * 1.74f, 13f, soundAt: -5, faceRight: false);

    void SwimKun(Vector2 target, Func<float, float> duration, float wait, float soundAt, bool faceRight)
    {
        if (srKun is null) return;
        StopKun();
        var kun = srKun.Node.Parent!;
        bool sounded = false;
        var seq = Sequence.Create(kun);
        seq.Append(kun.TweenMove(target, Math.Max(0, duration(kun.Position.X))).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                if (sounded || MathF.Abs(kun.Position.X - soundAt) > 0.1f) return;
                sounded = true;
                PlayKunSound();
            }));
        seq.AppendInterval(wait);
        seq.AppendCallback(() =>
        {
            srKun.FlipX = faceRight;
            _kunSwim = null;
            if (faceRight) MoveKunRight();
            else MoveKunLeft();
        });
        _kunSwim = seq;
    }

    public void PlayKunSound() => ResourceLoader.LoadAsync<Angler.Engine.Platform.AudioClip>(this, "sound/kunming", clip => AudioManager.PlayEffect(clip));

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_guideFish is { IsAlive: true }) Node.Destroy(_guideFish.Node);
    }
}
