using Angler.Data.Server;
using Angler.Engine.Rendering;
using Angler.Engine.World;
using Angler.Kit.Net;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>
/// The home scene's controller: the lake's map and drop rows, fish generation, walking and the camera, other
/// players' boats and the opening tips. It starts the lake's parts (the scenery, the Kun, the boss's portal, the
/// treasure map's countdown) and hands each walk on to them. The catch side (cast guards, accounting, auto
/// fishing) is in the other half of this class.
/// </summary>
public sealed partial class FishScene : SingletonReadOnly<FishScene>
{
    public const string GuideStep = "diaoyu_1", AutoBook = CastGuard.AutoBook;
    public const string WelcomeTip = "好多鱼啊，快钓一条试试看吧";
    public const string NotFrontierToast = "请前往最新位面";
    public const string TimeUpToast = TreasureCountdown.TimeUpToast;

    // The lake's parts.
    public LakeScenery scenery = null!;
    public Kun kun = null!;
    public MonsterPortal portal = null!;
    public TreasureCountdown countdown = null!;
    // Cameras
    public Camera2D playerCamera = null!;
    /// <summary>Draws the far sky and the Kun; it stays where the start puts it.</summary>
    public Camera2D kunCamera = null!;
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
    public Label? textTitle, textLevel, textTarget, textCount;
    public Node? goChallenge;

    // The parts' own scene references, under the names the scene gives them.
    public SpriteRenderer? background => scenery.background;
    public Scenery? sceneryNear => scenery.sceneryNear;
    public Scenery? sceneryFar => scenery.sceneryFar;
    public List<SpriteRenderer> hill0List => scenery.hill0List;
    public List<SpriteRenderer> hill1List => scenery.hill1List;
    public List<SpriteRenderer> hill2List => scenery.hill2List;
    public List<SpriteRenderer> hill3List => scenery.hill3List;
    public SpriteRenderer? spSun => scenery.spSun;
    public SpriteRenderer? srKun => kun.srKun;
    public List<Sprite?> spFishList => kun.spFishList;
    public SpriteRenderer? monsterPortal => portal.monsterPortal;
    public Image? monsterTips => portal.monsterTips;
    public Node? transMonsterTips => portal.transMonsterTips;
    public Label? txtCountDown => countdown.txtCountDown;
    public int _countDown => countdown._countDown;

    /// <summary>The drop rows of the current map and stage, read by every fisher's roll.</summary>
    public static List<map_drop> CurrMapDrop = new();

    /// <summary>The camera follows the player only between these x values.</summary>
    public float _minCameraX = 0, _maxCameraX = 7.5f;
    public DropProp? _dropProp;

    FishObject? _guideFish;
    Node? _guideOverlay;

    public static map? CurrMap => PlayerData.CurrMapData;
    public static main_level? CurrStage => PlayerData.CurrBattleData;

    public bool IsFrontier => CurrStage is { } s && PlayerData.Instance.BattleLevel == s.order;

    internal static void ResetStatics()
    {
        CurrMapDrop = new();
        TreasureCountdown.ResetStatics();
        FishPond.fishes.Clear();
    }

    protected override void Start()
    {
        var map = CurrMap;
        var stage = CurrStage;
        var player = PlayerData.Instance;
        bool treasure = DataManager.IsTreasureMap;

        // This is the screen manager's scene now, with no cast under way, this week's fish count, and a pond
        // whose live fish this scene makes.
        if (GUIManager.HasInstance) GUIManager.Instance.currScene = SceneNames.Fish;
        DataManager.isCatchingFish = false;
        Hooks.Kit.IsJoystickHeld = DataManager.IsFishingBusy;
        player.ResetWeeklyFishCount();
        FishPond.fishes.Clear();

        // A treasure map shows no title, boss or auto fishing, but its countdown, golden fish and golden sun;
        // a normal map its own fish, the boss only at the frontier, and the Kun setting off to the left.
        float pondDepth = DesignSpace.Height / LakeLayout.ScreenPixelsPerPondUnit;
        if (treasure)
        {
            textTitle?.Node.Parent?.SetActive(false);
            portal.Hide();
            autoFish.Parent?.SetActive(false);
            countdown.Begin(map?.limited_time);
            fishPond.Initialize(prefabFishGold, LakeLayout.PondWidth, pondDepth);
            scenery.ShowTreasureSun();
        }
        else
        {
            countdown.Hide();
            fishPond.Initialize(prefabFish, LakeLayout.PondWidth, pondDepth);
            if (stage is not null && stage.order < player.BattleLevel) portal.Hide();
            MoveKunLeft();
        }

        // The first catch with flashes, often another boat's, loads their pictures at once: decoded ahead on the pool,
        // they are not read and decoded on the main thread in the middle of the lake's frames.
        Angler.Engine.Platform.Resources.Prefetch(FishLight.Pictures, keepCopies: false);

        // The drop rows every roll of this scene reads, and the map's pictures.
        CurrMapDrop = GetMapDrop();
        scenery.Load(map);

        // The walkable surface (the joystick's handler is wired where the controls are built).
        DataManager.minPlayerX = LakeLayout.SurfaceLeft;
        DataManager.maxPlayerX = _maxCameraX + LakeLayout.ViewHalfWidth - LakeLayout.SurfaceInset - LakeLayout.PortalClearance;

        // The boss stands at the lake's right end, at the frontier of a normal map.
        if (!treasure && IsFrontier) portal.Place(_maxCameraX + LakeLayout.ViewHalfWidth - LakeLayout.PortalInset, stage!);

        // The player starts near the right end with both cameras on the boat; the hint waits for a walk away.
        var fp = fisherPlayer.Node.LocalPosition;
        float startX = DataManager.maxPlayerX - LakeLayout.PlayerStartBack;
        fisherPlayer.Node.LocalPosition = new Vector2(startX, fp.Y);
        playerCamera.Node.Position = new Vector2(startX, LakeLayout.CameraY);
        kunCamera.Node.Position = playerCamera.Node.Position;
        portal.HideHint();

        // A normal map's title, stage and target, and the Kun.
        if (!treasure)
        {
            if (textTitle is not null) textTitle.Text = map?.name ?? "";
            if (textLevel is not null && stage is not null)
                textLevel.Text = "第" + stage.chapter.ToString(CultureInfo.InvariantCulture) + "章 第" + stage.level.ToString(CultureInfo.InvariantCulture) + "关";
            if (textTarget is not null && stage is not null)
                textTarget.Text = "钓" + stage.unlock_times.ToString(CultureInfo.InvariantCulture) + "条鱼后解锁";
            CreateKun();
        }
        UpdateFishCount();

        // The opening: after a first login the welcome tip, whose click starts the first-fish guide; the guide
        // again until the first cast; otherwise other players' boats come at once.
        if (DataManager.isLogin)
        {
            DataManager.isLogin = false;
            GameHooks.Fishing.ShowLoginTips(WelcomeTip, FishGuide);
        }
        else if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep))
            FishGuide();
        else if (!treasure)
            CreateNpc();

        // Auto fishing starts off, its button dimmed until the fishing manual is learned; left on, it resumes on a
        // normal map when its checks pass, and a refused resume leaves it off.
        autoFish.SetActive(false);
        if (BookData.Instance.GetLevel(AutoBook) < 1) TintAutoButton(LockedAutoAlpha);
        if (treasure)
            DataManager.isAutoFish = false;
        else if (DataManager.isAutoFish)
        {
            OnClickAuto();
            if (!autoFish.ActiveSelf) DataManager.isAutoFish = false;
        }

        // The pond fills to the map's limit now and refills by one fish every refresh_cd seconds.
        float period = Math.Max(1, map?.refresh_cd ?? 1);
        InvokeRepeating(GenerateFish, 0, period);
        int limit = map?.quantity_limit ?? 0;
        for (int i = 0; i < limit; i++) fishPond.CreateFish();

        // A change of clothes re-dresses the player's boat.
        EventManager.AddListener(this, "EventUpdateAvatar", _ => fisherPlayer.SetSkin());

        // The next-day gift, or else the sign-in board.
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

    /// <summary>After a step of the player's boat: the camera follows inside its bounds, and the lake's parts with it.</summary>
    public void MoveCamera(float deltaX)
    {
        float x = fisherPlayer.Node.Position.X;
        if (x < _minCameraX || x > _maxCameraX)
        {
            MoveKun();
            return;
        }
        playerCamera.Node.Position = new Vector2(x, LakeLayout.CameraY);
        scenery.Scroll(deltaX);
        kun.FollowWalk(deltaX);
        if (IsFrontier) portal.UpdateHint(x);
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

    /// <summary>The first-fish guide: the cast button highlighted and one fish waiting, still, under the hook.</summary>
    public void FishGuide()
    {
        _guideOverlay = GameHooks.Fishing.ShowGuide(buttonCast.Node);
        joystick?.SetActive(false);
        var fish = fishPond.Instantiate(prefabFish);
        float scale = FishRandom.Range(FishPond.MinScale, FishPond.MaxScale);
        fish.Node.LocalScale = new Vector2(scale, scale);
        fish.Node.Position = fisherPlayer.Node.Position + LakeLayout.GuideFishOffset;
        fish.Initialize();
        fish.Swims = false;
        _guideFish = fish;
    }

    public Vector2 RandomPlayerPosition() =>
        new(FishRandom.Range(DataManager.minPlayerX, DataManager.maxPlayerX), fisherPlayer.Node.LocalPosition.Y);

    /// <summary>
    /// For measuring a crowded lake only (the desktop benchmark): when above 0, the players the server sends are
    /// repeated, or cut, to this many boats.
    /// </summary>
    public static int OtherBoatsForMeasurement;

    /// <summary>Fetches a few other players and puts their boats on the lake for the life of the scene.</summary>
    public void CreateNpc()
    {
        var request = new HttpRequest(this, ServerBridge.Domain + Routes.RandomPlayer);
        request.AddField(FormMembers.Id, UserData.Instance.Id.ToString(CultureInfo.InvariantCulture));
        request.PostPlain(ServerEnvelope.Reader((code, text) =>
        {
            if (!IsAlive || code != 200 || text is null) return;
            var boats = OtherBoat.ParseAll(text);
            int count = OtherBoatsForMeasurement > 0 && boats.Count > 0 ? OtherBoatsForMeasurement : boats.Count;
            for (int i = 0; i < count; i++) SpawnNpc(boats[i % boats.Count]);
        }, null), null);
    }

    // The other boats' risen catch icons, waiting for the next catch of any of them.
    readonly List<PlayerHarvest> _spareHarvestIcons = new();

    /// <summary>Puts one other player's boat on the lake.</summary>
    public FisherNpc? SpawnNpc(OtherBoat boat)
    {
        if (fisherNpc is null) return null;
        var node = Node.Instantiate(fisherNpc, fisherPlayer.Node.Parent);
        node.SetActive(true);
        node.LocalPosition = RandomPlayerPosition();
        var npc = node.GetComponent<FisherNpc>()!;
        npc.fishPond = fishPond;
        npc.spareIcons = _spareHarvestIcons;
        npc.Init(boat.Name, boat.RodLevel, boat.ShipLevel);
        npc.SetSkin(boat.Gender, boat.Skin, boat.Rod, boat.Ship, "heiyu");
        return npc;
    }

    public void CountDown() => countdown.CountDown();

    public bool NextDayRewardTips()
    {
        var player = PlayerData.Instance;
        if (player.IsNextDayReward) return false;
        if (UserData.Instance.RegisterDays(TimeManager.GetCurrDateTime()) <= 0) return false;
        GameHooks.Fishing.OpenNextDayReward();
        return true;
    }

    public void SignTips()
    {
        var player = PlayerData.Instance;
        if (player.PlayerLevel == 1) return;
        if (player.SignInDate != TimeManager.GetToday()) GameHooks.Fishing.OpenSignBoard();
    }

    /// <summary>The task shortcut to the boss: the pointer over the portal, or a toast away from the frontier.</summary>
    public void MonsterTips()
    {
        if (!IsFrontier)
        {
            Toast.ShowToast(NotFrontierToast);
            return;
        }
        portal.ShowPointer();
    }

    public void OnClickBattle()
    {
        portal.HidePointer();
        GameHooks.Fishing.OpenBattleInfo();
    }

    public void OnClickMap() => GUIManager.Instance.OpenMapSelector();

    public void CreateKun() => kun.Create(PlayerData.Instance.BattleLevel);

    /// <summary>Restarts the Kun's swim from where it is, unless it is already under way.</summary>
    public void MoveKun() => kun.Move();

    public void MoveKunLeft() => kun.SwimLeft();

    public void MoveKunRight() => kun.SwimRight();

    public void PlayKunSound() => kun.PlaySound();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_guideFish is { IsAlive: true }) Node.Destroy(_guideFish.Node);
    }
}
