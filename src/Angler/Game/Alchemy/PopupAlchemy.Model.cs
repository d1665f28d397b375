using Angler.Data.Server;
using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Game.Alchemy;

// The furnaces' tug-of-war: documents fetched from the server, advanced every half second, finished, refilled
// and stored. The server keeps the positions; a fetched document replaces the local one wholesale.
public sealed partial class PopupAlchemy
{
    public const string NetworkErrorToast = "网络异常，获取数据失败";
    /// <summary>A furnace change the server did not take: the furnace had moved on, or no worker was free.</summary>
    public const string RefusedToast = "丹炉已有变化，请重新操作";
    public const string RefineTask = "danyao_liandan_cishu";
    public const string GuideItem = "item_renwu_guike";
    public const float RequestSeconds = 10, StepSeconds = 0.5f;

    /// <summary>The open alchemy screen; null while none is open.</summary>
    public static PopupAlchemy? Instance { get; private set; }

    /// <summary>The open screen's own furnace document as last fetched.</summary>
    public static PlayerAlchemy? SelfAlchemy => Instance?.Docs.Self;

    /// <summary>The open screen's document on screen: the player's own or another player's.</summary>
    public static PlayerAlchemy? PlayerAlchemy => Instance?.Docs.Shown;

    /// <summary>This screen's documents, handed to the furnaces, the detail and the worker dialog it opens.</summary>
    public FurnaceDocuments Docs { get; } = new();

    /// <summary>Seconds an emptied furnace waits before it is refilled.</summary>
    static int _cd;

    long _shownId;

    // Timed refills asked of the server, one fetch per emptying: owner, slot and the time it was emptied.
    readonly HashSet<(long Owner, int Index, long Emptied)> _refillsAsked = new();
    // Finishes reported and not answered yet: their refill waits, so the server has emptied the furnace when asked.
    readonly HashSet<(long Owner, int Index, long Emptied)> _finishesReported = new();

    static long OwnId => UserData.Instance.Id;

    static long Now() => SaveClock.Timestamp();

    /// <summary>Whether the document on screen is the player's own.</summary>
    public bool IsOwnShown => _shownId == OwnId;

    /// <summary>The id of the player whose furnaces are on screen.</summary>
    public long ShownId => _shownId;

    /// <summary>Shows the furnaces of player <paramref name="id"/>; the timers wait for the reply.</summary>
    public void ShowAlchemy(long id)
    {
        RemoveAllFurnaceObjects();
        StopTimers();
        _shownId = id;
        ServerBridge.GetFurnace(this, id, doc => OnShown(id, doc), _ => Toast.ShowToast(NetworkErrorToast));
    }

    void OnShown(long id, PlayerAlchemy doc)
    {
        if (id != _shownId)
            return;
        Docs.Shown = doc;
        if (id == OwnId)
        {
            if (doc.list.Count == 0)
            {
                StartGuide();
                return;
            }
            Docs.Self = doc;
            GetFurnaceProp();
            UpdateIdleWorker();
        }
        txtTitle.Text = id == OwnId ? OwnTitle : RichText.Escape((doc.playerProfile?.name ?? "").Trim()) + "的炼丹阁";
        FillProfiles(doc);
        for (int i = doc.list.Count - 1; i >= PlayerAlchemy.OwnFurnaces; i--)
            if (doc.list[i].selfWorker == 0 && doc.list[i].otherWorker == 0)
                doc.list.RemoveAt(i);
        UpdatePlayerAlchemy(doc);
        UpdateLevel();
        SwitchMenu();
        for (int i = 0; i < Math.Min(PlayerAlchemy.OwnFurnaces, doc.list.Count); i++)
            CreateFurnace(i);
        StartTimers();
    }

    // A furnace without its owner's face gets the player's own when the player owns it, else the document owner's.
    static void FillProfiles(PlayerAlchemy doc)
    {
        foreach (var furnace in doc.list)
            furnace.selfProfile ??= furnace.selfId == OwnId ? PlayerProfileData.Instance.GetProfile() : doc.playerProfile;
    }

    void StartTimers()
    {
        StopTimers();
        InvokeRepeating(ReqPlayerAlchemy, RequestSeconds, RequestSeconds);
        InvokeRepeating(UpdatePlayerAlchemy, StepSeconds, StepSeconds);
    }

    void StopTimers()
    {
        CancelInvoke(ReqPlayerAlchemy);
        CancelInvoke(UpdatePlayerAlchemy);
    }

    /// <summary>The ten-second refetch of the document on screen, and of the player's own beside another's.</summary>
    public void ReqPlayerAlchemy()
    {
        if (Docs.Shown == null)
            return;
        long shown = _shownId;
        Fetch(shown);
        if (shown != OwnId)
            Fetch(OwnId);
    }

    // The document of a player whose furnaces are on screen or are the player's own; a reply that comes after the
    // screen has moved on to someone else is left out.
    void Fetch(long id) => ServerBridge.GetFurnace(this, id, doc =>
    {
        if (id == _shownId)
            UpdateAlchemyData(doc);
        else if (id == OwnId)
            UpdateSelfAlchemyData(doc);
    }, _ => Toast.ShowToast(NetworkErrorToast));

    public void UpdateAlchemyData(PlayerAlchemy doc)
    {
        Docs.Shown = doc;
        if (IsOwnShown)
            Docs.Self = doc;
        FillProfiles(doc);
        UpdatePlayerAlchemy(doc);
        for (int i = 0; i < Math.Min(PlayerAlchemy.OwnFurnaces, doc.list.Count); i++)
            CreateFurnace(i);
        UpdateIdleWorker();
    }

    public void UpdateSelfAlchemyData(PlayerAlchemy doc)
    {
        Docs.Self = doc;
        FillProfiles(doc);
        UpdatePlayerAlchemy(doc);
        UpdateIdleWorker();
    }

    /// <summary>The half-second step of the document on screen.</summary>
    public void UpdatePlayerAlchemy()
    {
        if (Docs.Shown is { list.Count: > 0 } doc)
            UpdatePlayerAlchemy(doc);
    }

    /// <summary>One step of a document: refills, the tug-of-war of every worked furnace, and idle raids let go.</summary>
    public void UpdatePlayerAlchemy(PlayerAlchemy doc)
    {
        for (int i = doc.list.Count - 1; i >= 0; i--)
        {
            if (i >= doc.list.Count)
                continue;
            var furnace = doc.list[i];
            if (furnace.propId.Length == 0)
            {
                FillFurnace(i, doc.level, furnace, doc.playerProfile);
                continue;
            }
            if (furnace.selfWorker > 0 || furnace.otherWorker > 0)
            {
                Advance(doc, i, furnace);
                continue;
            }
            if (i >= PlayerAlchemy.OwnFurnaces)
            {
                ServerBridge.UpdateFurnace(true, furnace);
                doc.list.RemoveAt(i);
            }
        }
    }

    void Advance(PlayerAlchemy doc, int index, FurnaceStruct furnace)
    {
        var step = FurnaceRules.Step(furnace, Now());
        if (step.ClockBackwards)
            TimeManager.GetServerTime();
        if (step.Kind == FurnaceStep.OwnerDone)
        {
            // A refining is the player's own furnace won by the player's workers, in the player's own list: the
            // prize and the log's "炼化" line are the owner's. A raid in that list that its owner wins back is the
            // other player's refining, and a raid the player wins is a theft; neither counts.
            bool refined = (doc == Docs.Self || IsOwn(doc)) && furnace.selfId == OwnId;
            FurnaceDone(true, step.DoneAt, furnace, doc, index);
            if (refined)
                TaskData.Instance.UpdateTask(RefineTask, 1, true, null);
        }
        else if (step.Kind == FurnaceStep.ThiefDone)
            FurnaceDone(false, step.DoneAt, furnace, doc, index);
    }

    static bool IsOwn(PlayerAlchemy doc) => doc.playerProfile?.id == OwnId && OwnId != 0;

    /// <summary>
    /// The refill of a slot (0 to 5) that has stood empty for the pause. The server draws it, by the owner's
    /// <paramref name="level"/>, when the owner's furnaces are next read, so every viewer of the owner, the owner
    /// away or not, sees the one item it holds; the owner's document is asked for once, and what it holds is shown.
    /// A listed pavilion that is not on screen was read just before and holds what the server drew.
    /// </summary>
    public void FillFurnace(int index, int level, FurnaceStruct furnace, PlayerProfile? profile)
    {
        if (index >= PlayerAlchemy.OwnFurnaces || furnace.propId.Length != 0)
            return;
        if ((Now() - furnace.lastTime) / 1000 < _cd)
            return;
        long owner = furnace.selfId;
        var emptying = (owner, furnace.index, furnace.lastTime);
        if ((owner != _shownId && owner != OwnId) || _finishesReported.Contains(emptying) || !_refillsAsked.Add(emptying))
            return;
        Fetch(owner);
    }

    /// <summary>Reports a finish, empties the furnace, tells the worker dialog, and checks its refill once the report is answered.</summary>
    public void FurnaceDone(bool isSelf, long time, FurnaceStruct furnace, PlayerAlchemy doc, int index)
    {
        var emptying = (furnace.selfId, furnace.index, time);
        _finishesReported.Add(emptying);
        ServerBridge.FurnaceDone(isSelf, time, furnace.selfId, furnace.otherId, FurnaceRules.Copy(furnace), () =>
        {
            _finishesReported.Remove(emptying);
            if (!IsAlive)
                return;
            GetFurnaceProp();
            if (index < doc.list.Count && doc.list[index] == furnace)
                FillFurnace(index, doc.level, furnace, doc.playerProfile);
        });
        GatherDone(doc, index, time);
        EventManager.TriggerEvent(AlchemyKey.RefreshWorker);
    }

    public void GatherDone(PlayerAlchemy doc, int index, long time)
    {
        var furnace = doc.list[index];
        bool involved = furnace.selfId == OwnId || (furnace.otherId == OwnId && furnace.otherWorker > 0);
        int slot = furnace.index;
        long owner = furnace.selfId;
        FurnaceRules.ResetFurnace(furnace, time);
        if (doc != Docs.Self && involved && Docs.Self != null)
        {
            int at = Docs.Self.list.FindIndex(f => f.index == slot && f.selfId == owner);
            if (at >= 0)
            {
                FurnaceRules.ResetFurnace(Docs.Self.list[at], time);
                if (at >= PlayerAlchemy.OwnFurnaces)
                    Docs.Self.list.RemoveAt(at);
            }
        }
        if (index >= PlayerAlchemy.OwnFurnaces)
            doc.list.RemoveAt(index);
        else if (doc == Docs.Shown && owner == _shownId)
            RemoveFurnaceObject(index);
        UpdateIdleWorker();
    }

    /// <summary>Stores a changed furnace in the document on screen (and in the own one beside another's), then posts it.</summary>
    public void UpdateFurnace(bool isSelf, FurnaceStruct furnace)
    {
        // The change as made: the step below may finish and reset this very furnace (workers placed on one at its
        // end), and posting that would empty it on the server before the finish is paid.
        var change = FurnaceRules.Copy(furnace);
        if (Docs.Shown != null)
        {
            FurnaceRules.Replace(Docs.Shown, furnace);
            if (!IsOwnShown && Docs.Self != null)
                FurnaceRules.Replace(Docs.Self, FurnaceRules.Copy(furnace));
            UpdateAlchemyData(Docs.Shown);
        }
        ServerBridge.UpdateFurnace(isSelf, change, NotStored);
    }

    // A change the server did not store is said, and what the server holds is fetched at once, so the screen does
    // not show workers that are not there until the next refetch.
    void NotStored(bool failed)
    {
        if (!IsAlive)
            return;
        Toast.ShowToast(failed ? ServerBridge.NetworkErrorToast : RefusedToast);
        ReqPlayerAlchemy();
    }

    /// <summary>Collects the prizes waiting for the player.</summary>
    public void GetFurnaceProp() => ServerBridge.GetFurnaceProp(this, UpdateSelfAlchemyCount);

    /// <summary>Puts the prizes in the bag and counts them: today's for the fatigue, all for the alchemy level.</summary>
    public void UpdateSelfAlchemyCount(List<FurnaceProp> prizes)
    {
        var player = PlayerData.Instance;
        player.ResetAlchemyFatigue();
        var today = SaveClock.Today;
        using (PropData.Instance.Changes())
            foreach (var prize in prizes)
            {
                PropData.Instance.AddProp(prize.propId, 1);
                if (TimeUtility.DayKey(TimeUtility.TimestampToDateTime(prize.time)) == today)
                    player.AlchemyFatigue += 1;
                player.AlchemyCount += 1;
            }
        DataSource.GetAlchemyLevel();
        ServerBridge.UpdatePlayerData();
        UpdateLevel();
    }

    /// <summary>Workers free to place, counted on the player's own document.</summary>
    public int GetIdleWorker() => FurnaceWorkers.GetIdleWorker(Docs.Self?.list ?? [], PlayerData.Instance.AlchemyWorker);

    public void UpdateIdleWorker() =>
        textIdle.Text = "闲: " + GetIdleWorker().ToString(CultureInfo.InvariantCulture) + "/" +
            PlayerData.Instance.AlchemyWorker.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's first six furnaces, filled at the stored alchemy level.</summary>
    public void InitFurnace()
    {
        var profile = PlayerProfileData.Instance.GetProfile();
        var player = PlayerData.Instance;
        var doc = new PlayerAlchemy { playerProfile = profile, level = player.AlchemyLevel, count = player.AlchemyCount };
        for (int i = 0; i < PlayerAlchemy.OwnFurnaces; i++)
        {
            var furnace = new FurnaceStruct { index = i, selfId = OwnId, selfProfile = profile };
            FurnaceRules.FillFurnace(player.AlchemyLevel, furnace, profile);
            doc.list.Add(furnace);
        }
        Docs.Self = Docs.Shown = doc;
        _shownId = OwnId;
        ServerBridge.CreateFurnace(doc.list);
        for (int i = 0; i < PlayerAlchemy.OwnFurnaces; i++)
            CreateFurnace(i);
        UpdateIdleWorker();
        UpdateLevel();
        SwitchMenu();
        // The furnaces run from here on, as they do once the screen is opened again.
        StartTimers();
    }

    /// <summary>After the refill video: every own furnace nobody works on gets a new item two levels up.</summary>
    public void RefreshFurnace()
    {
        StopTimers();
        _shownId = OwnId;
        ServerBridge.GetFurnace(this, OwnId, doc =>
        {
            if (_shownId != OwnId)
                return;
            UpdateAlchemyData(doc);
            for (int i = 0; i < Math.Min(PlayerAlchemy.OwnFurnaces, doc.list.Count); i++)
            {
                var furnace = doc.list[i];
                if (furnace.propId.Length != 0 && (furnace.selfWorker > 0 || furnace.otherWorker > 0))
                    continue;
                if (!FurnaceRules.FillFurnace(doc.level + 2, furnace, doc.playerProfile ?? PlayerProfileData.Instance.GetProfile()))
                    continue;
                CreateFurnace(i);
                ServerBridge.UpdateFurnace(true, furnace, NotStored);
            }
            for (int i = 0; i < Math.Min(PlayerAlchemy.OwnFurnaces, doc.list.Count); i++)
                UpdateFurnaceObject(doc.list[i]);
            StartTimers();
        }, _ => Toast.ShowToast(NetworkErrorToast));
    }
}

/// <summary>The furnace documents of one alchemy screen: the player's own as last fetched, and the one on screen.</summary>
public sealed class FurnaceDocuments
{
    public PlayerAlchemy? Self { get; set; }
    public PlayerAlchemy? Shown { get; set; }
}
