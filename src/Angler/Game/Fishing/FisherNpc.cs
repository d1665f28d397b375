using Angler.Engine.World;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>Another player's boat: walks and casts by itself and only shows what it caught.</summary>
public sealed class FisherNpc : FisherBase, ITriggerHandler
{
    public const float FadeSeconds = 0.5f;

    public Node? prefabHarvest;
    public rod_level? _rodData;

    public void Init(string name, int rodLevel, int shipLevel)
    {
        if (playerName is not null) playerName.Text = name.Trim();
        var cfg = DataSource.dataConfig;
        _rodData = cfg.rod_level.Count == 0 ? null : cfg.rod_level[Math.Clamp(rodLevel - 1, 0, cfg.rod_level.Count - 1)];
        float baseSpeed = AttrData.GetAttrData("other_yidongsudu_base")?.base_value ?? 0;
        float shipSpeed = cfg.ship_level.Count == 0 ? 0 : cfg.ship_level[Math.Clamp(shipLevel - 1, 0, cfg.ship_level.Count - 1)].other_yidongsudu;
        speed = baseSpeed + shipSpeed;
        if (playerAvatar is not null) playerAvatar.Color = new Color(1, 1, 1, 0);
        foreach (var label in Node.GetComponentsInChildren<WorldLabel>(true)) label.Color = new Color(0, 0, 0, 0);
        SetTransparent(1);
    }

    // One fade of the labels and the figure at a time, the newest winning, as a fresh tween would on each call; it is
    // stepped here instead because boats cross each other all the time and a tween per label per crossing is garbage.
    readonly List<WorldLabel> _fadeLabels = new();
    readonly List<float> _fadeFrom = new();
    float _fadeTo, _fadeElapsed = -1, _avatarFrom;
    int _fadeFrame;
    bool _fadeBegun;

    /// <summary>Fades the boat's labels and figure to <paramref name="alpha"/> over <see cref="FadeSeconds"/>, from the next frame.</summary>
    public void SetTransparent(float alpha)
    {
        _fadeTo = alpha;
        _fadeElapsed = 0;
        _fadeBegun = false;
        _fadeFrame = Time.FrameCount;
    }

    void StepFade()
    {
        if (_fadeElapsed < 0 || _fadeFrame == Time.FrameCount) return;
        if (!_fadeBegun)
        {
            // The start is read when the fade begins, as a tween reads it.
            _fadeBegun = true;
            Node.GetComponentsInChildren(_fadeLabels, true);
            _fadeFrom.Clear();
            foreach (var label in _fadeLabels) _fadeFrom.Add(label.Color.A);
            _avatarFrom = playerAvatar?.Color.A ?? 0;
        }
        _fadeElapsed += Time.DeltaTime;
        float t = Math.Clamp(_fadeElapsed / FadeSeconds, 0, 1);
        for (int i = 0; i < _fadeLabels.Count; i++)
        {
            var label = _fadeLabels[i];
            if (label.IsAlive) label.Color = label.Color.WithAlpha(_fadeFrom[i] + (_fadeTo - _fadeFrom[i]) * t);
        }
        if (playerAvatar is { IsAlive: true } avatar) avatar.Color = avatar.Color.WithAlpha(_avatarFrom + (_fadeTo - _avatarFrom) * t);
        if (_fadeElapsed >= FadeSeconds) _fadeElapsed = -1;
    }

    static float BaseValue(string id) => AttrData.GetAttrData(id)?.base_value ?? 0;

    public override float GetYuXianChangDu() => BaseValue("other_yuxianchangdu") * 0.01f;
    public override float GetChuiDiaoSuDu() => BaseValue("other_chuidiaosudu");
    public override float GetYuGanQiangDu() => _rodData?.other_yuganqiangdu ?? 0;

    public override void CastOver() => PullUpRod(DelayCatchOverCall);

    public override void CatchFailed()
    {
        base.CatchFailed();
        PullUpRod(DelayCatchOverCall);
    }

    public override void CatchSucceed()
    {
        if (_dropProp.propID.Length > 0 && prefabHarvest is not null)
        {
            var icon = TakeSpareIcon() ?? MakeIcon(prefabHarvest);
            var at = playerName?.Node.Position ?? Node.Position;
            icon.Initialize(at, _dropProp.propID);
        }
        DelayCatchOver();
    }

    // Icons that have risen away wait, inactive, beside the boats to show a next catch: boats catch all the time, and
    // a copy of the template per catch is garbage. The lake's boats share theirs (spareIcons), so a boat's first catch
    // takes an icon another boat let go of; a boat put on its own keeps its own. An icon keeps the hand-back of the
    // boat that made it: either puts it where the next catch of any boat finds it.
    internal List<PlayerHarvest>? spareIcons;
    readonly List<PlayerHarvest> _ownSpareIcons = new();
    Action<PlayerHarvest>? _iconDoneCall;

    List<PlayerHarvest> SpareIcons => spareIcons ?? _ownSpareIcons;

    PlayerHarvest MakeIcon(Node template)
    {
        var node = Node.Instantiate(template, Node.Parent);
        node.SetActive(true);
        var icon = node.GetComponent<PlayerHarvest>()!;
        icon.done = _iconDoneCall ??= IconDone;
        return icon;
    }

    PlayerHarvest? TakeSpareIcon()
    {
        var spares = SpareIcons;
        while (spares.Count > 0)
        {
            var icon = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            if (!icon.IsAlive) continue;
            // Drawn over what came before it, as a new copy would be.
            icon.Node.SetAsLastSibling();
            icon.Node.SetActive(true);
            return icon;
        }
        return null;
    }

    void IconDone(PlayerHarvest icon)
    {
        // A boat that has left keeps no icons of its own; the shared ones stay with the lake.
        if (!IsAlive && spareIcons is null)
        {
            Node.Destroy(icon.Node);
            return;
        }
        icon.Node.SetActive(false);
        SpareIcons.Add(icon);
    }

    // The fish reeled in goes back to the pond, to swim in again as one of the fish that refill the lake.
    protected override void LetGoOfHooked()
    {
        for (int i = hook.Children.Count - 1; i >= 0; i--)
        {
            var child = hook.Children[i];
            if (fishPond is not null && child.GetComponent<FishObject>() is { } fish) fishPond.Recycle(fish);
            else Node.Destroy(child);
        }
    }

    protected override void Update()
    {
        StepFade();
        if (_isCasting) return;
        if (AdvanceSegment(out _)) return;
        if (RandomState() > 60) CastRod();
    }

    // The player's boat passing through fades this one so both stay readable.
    public void OnTriggerEnter(Collider2D other)
    {
        if (other.Node.GetComponent<FisherBase>() is not null) SetTransparent(0.5f);
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (other.Node.GetComponent<FisherBase>() is not null) SetTransparent(1);
    }
}
