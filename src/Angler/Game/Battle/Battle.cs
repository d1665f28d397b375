using Angler.Engine.Platform;
using Angler.Engine.Tweening;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Battle;

/// <summary>
/// The timed auto-battle of every fight: the player on the left, the enemy on the right, taking turns by a
/// speed accumulator, with criticals, dodges, combos, counters, lifesteal and book skills on top. It ends when a
/// side falls or the time runs out; a second later the result opens. The opener calls one <c>SetEnemyData</c>
/// form, then <see cref="Initialize"/> with the fight's kind.
/// </summary>
public sealed class Battle : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBattle";
    public const string SpeedKey = "BattleAtkSpeed";
    public const string IntervalKey = "fight_attack_interval";
    public const string ArenaTitle = "仙武台";
    public const int ArenaSeconds = 30;
    /// <summary>How far and how fast an attacker lunges at the other side and back.</summary>
    public const float LungeDistance = 23, LungeSeconds = 0.16f;
    const float FigureScale = 1.4f, FigureHeight = 240;
    const float SideX = 190, GroundY = -185;

    /// <summary>The kind of the battle standing; a stage fight while none stands.</summary>
    public static BattleType Type => s_open is { IsClosed: false } open ? open.Kind : BattleType.Fish;
    static Battle? s_open;

    /// <summary>This fight's kind, as <see cref="Initialize"/> was given it.</summary>
    public BattleType Kind { get; private set; } = BattleType.Fish;

    public Label textTile = null!, textCountDown = null!, selfName = null!, enemyName = null!;
    public ProgressBar selfHpBar = null!, enemyHpBar = null!;
    public PlayerAvatar selfAvatar = null!, enemyAvatar = null!;
    public Image enemyImage = null!, imgStart = null!;
    public ButtonExt switchSpeed = null!;
    public string audioHurt = "sound/hurt", audioVictory = "sound/victory", audioFailure = "sound/failure";

    /// <summary>Where the draws in [0, 1] come from; tests fix them.</summary>
    public Func<float> random = () => (float)QuillUtility.Random.NextDouble();

    Label _selfHpText = null!, _enemyHpText = null!;
    SwitchSprite _speedSprites = null!;
    readonly Side _self = new() { toward = 1 };
    readonly Side _enemy = new() { toward = -1 };
    PlayerBattleInfo? _enemyInfo;

    /// <summary>The arena entry this fight avenges, if it is a revenge; the result reports its time.</summary>
    public ArenaLog? revengeLog { get; private set; }

    /// <summary>The elixir trial stage fought, which the result pays.</summary>
    public alchemy_pass? BattleElixirData { get; private set; }

    /// <summary>The area stage fought, which the result pays.</summary>
    public transfer_pass? BattleAreaData { get; private set; }

    int _countDown;
    float _interval = 1;
    int _currSpeed = 1;
    float _currInterval = 1;
    TimerHandle _attackTimer, _countTimer;
    readonly BattleFight _fight;

    public Battle()
    {
        // The draws go through the field, which tests set after the screen is made.
        _fight = new BattleFight(() => random(), new View(this));
        _self.fighter = _fight.Self;
        _enemy.fighter = _fight.Enemy;
    }

    /// <summary>One side of the fight and the widgets that show it.</summary>
    sealed class Side
    {
        public Fighter fighter = null!;
        public Entity data { get => fighter.data; set => fighter.data = value; }
        public int hp { get => fighter.hp; set => fighter.hp = value; }
        public List<SkillStruct> skills => fighter.skills;
        /// <summary>Where hits, numbers and effects are placed; it lunges when the side attacks.</summary>
        public Node position = null!;
        /// <summary>What the burst lands on and what flashes.</summary>
        public Node hitTarget = null!;
        public Func<float> getFlash = static () => 0;
        public Action<float> setFlash = static _ => { };
        public Tween? flash;
        public ProgressBar bar = null!;
        public Label hpText = null!;
        public float toward;
        public int Max => fighter.Max;
    }

    // ---- the tree ----

    protected override Node Build() =>
        Group("battle").Fill().Children(
            Image("imgGround").Fill().NoRaycast().Picture("Textures/Battle/ground"),
            // The figures stand on the ground line, placed from the screen's centre, each side's bar and name over its
            // figure's head; the title and the speed button keep to the screen's edges.
            Column(24,
                TextBand("titleBack", new Color(0, 0, 0, 0.45f), 32,
                    textTile = Text("textTile", "", 36, Palette.Glow, (200, 64)).Outline(0.1f, Palette.Ink).With(l => l.Wrap = false)),
                textCountDown = Text("textCountDown", "", 40, Color.White).Outline(0.12f, Palette.Ink)).Pin(Edge.Top, 0, 118),
            Group("selfSide").Fill().Children(
                Group("selfAvatar", (160, FigureHeight)).Pivot(0.5f, 0).At(-SideX, GroundY).Scale(FigureScale).Add(out selfAvatar),
                selfHpBar = HpBar("selfHpBar", out _selfHpText).At(-SideX, GroundY + FigureHeight * FigureScale + 150),
                selfName = Text("selfName", "", 30, Color.White, rich: false).Outline(0.12f, Palette.Ink)
                    .At(-SideX, GroundY + FigureHeight * FigureScale + 194)),
            Group("enemySide").Fill().Children(
                enemyImage = Image("enemyImage", (256, 256)).Pivot(0.5f, 0).At(SideX, GroundY).NoRaycast(),
                Group("enemyAvatar", (160, FigureHeight)).Pivot(0.5f, 0).At(SideX, GroundY).Add(out enemyAvatar)
                    .With(n => n.LocalScale = new Vector2(-FigureScale, FigureScale)).Active(false),
                enemyHpBar = HpBar("enemyHpBar", out _enemyHpText).At(SideX, GroundY + FigureHeight * FigureScale + 150),
                enemyName = Text("enemyName", "", 30, Color.White, rich: false).Outline(0.12f, Palette.Ink)
                    .At(SideX, GroundY + FigureHeight * FigureScale + 194)),
            switchSpeed = Ui.Button<ButtonExt>("switchSpeed", size: (112, 72)).Pin(Edge.BottomRight, 44, 124).OnClick(OnClickSpeed)
                .Add(out _speedSprites, s => s.sprites = [Picture("speed_1"), Picture("speed_2")]),
            imgStart = Image("imgStart", sprite: Picture("start")).NoRaycast().At(0, 160));

    static Sprite Picture(string name) => ResourceLoader.Load<Sprite>("Textures/Battle/" + name) ?? Resources.MissingSprite;

    // A bar whose first child is the fill, with "current/maximum" over it.
    static ProgressBar HpBar(string name, out Label text)
    {
        var bar = Panel(name, (260, 32), new Color(0, 0, 0, 0.55f), 16).Children(
            Panel("fill", (260, 32), Color.FromHex("#e0503a"), 16).Pin(Edge.Left).NoRaycast(),
            text = Text("textHp", "", 24, Color.White).Outline(0.12f, Palette.Ink));
        return bar.Node.AddComponent<ProgressBar>();
    }

    protected override void Awake()
    {
        base.Awake();
        _self.position = _self.hitTarget = selfAvatar.Node;
        _self.bar = selfHpBar;
        _self.hpText = _selfHpText;
        var figure = selfAvatar.GetMaterial()!;
        _self.getFlash = () => figure.Flash;
        _self.setFlash = v => figure.Flash = v;
        // Hits and the flash act on the monster picture, in an arena fight too.
        _enemy.position = _enemy.hitTarget = enemyImage.Node;
        _enemy.bar = enemyHpBar;
        _enemy.hpText = _enemyHpText;
        _enemy.getFlash = () => enemyImage.Flash;
        _enemy.setFlash = v => enemyImage.Flash = v;
        enemyImage.Color = Color.Clear;
        _speedSprites.SwitchIndex(0);
    }

    protected override void Start()
    {
        var start = imgStart.Node;
        var opening = Sequence.Create(start);
        opening.Append(start.TweenScale(1.3f, 0.2f));
        opening.AppendInterval(0.2f);
        opening.Append(imgStart.TweenAlpha(0, 0.1f));
    }

    protected override void OnDestroy()
    {
        if (selfAvatar.GetMaterial() is { } figure) figure.Flash = 0;
        base.OnDestroy();
    }

    // ---- what the opener hands over ----

    /// <summary>A stage boss the preview built, with its picture.</summary>
    public void SetEnemyData(Entity enemyData, string path)
    {
        _enemy.data = enemyData;
        ShowMonster(path);
    }

    /// <summary>A table monster of the elixir and area battles.</summary>
    public void SetEnemyData(string id, int level)
    {
        _enemy.data = Combatants.TableMonster(id, level, out var path);
        ShowMonster(path);
    }

    /// <summary>An elixir trial's monster; the stage goes on to the result.</summary>
    public void SetEnemyData(alchemy_pass stage)
    {
        BattleElixirData = stage;
        SetEnemyData(stage.monster_id, (int)stage.monster_level);
    }

    /// <summary>An area stage's monster; the stage goes on to the result.</summary>
    public void SetEnemyData(transfer_pass stage)
    {
        BattleAreaData = stage;
        SetEnemyData(stage.monster_id, (int)Math.Clamp(stage.monster_level, int.MinValue, int.MaxValue));
    }

    /// <summary>What the arena opens when its fight ends, told the victory; the arena hands it over with the opponent.</summary>
    public Action<bool> OnArenaOver { get; set; } = static _ => { };

    /// <summary>Another player of the arena, kept for the result, with the entry a revenge avenges.</summary>
    public void SetEnemyData(PlayerBattleInfo data, ArenaLog? revenge = null)
    {
        _enemyInfo = data;
        revengeLog = revenge;
        _enemy.data = Combatants.Opponent(data);
        _enemy.skills.AddRange(Combatants.OpponentSkills(data));
        var profile = data.playerProfile ?? new PlayerProfile();
        enemyAvatar.Node.SetActive(true);
        enemyAvatar.SetSkin(profile.gender, profile.skin);
        _enemy.position = enemyAvatar.Node;
    }

    void ShowMonster(string path)
    {
        float scale = _enemy.data.scale;
        GameUtility.LoadProp(enemyImage, path, true, () => enemyImage.Node.LocalScale = new Vector2(scale));
    }

    /// <summary>Starts a fight of a kind: the title, the time, both sides' hit points, the speed; the first blow half a second later.</summary>
    public void Initialize(BattleType kind, string title, int countdown)
    {
        Kind = kind;
        s_open = this;
        textTile.Text = title;
        _countDown = countdown;
        ShowCountDown();
        CreatePlayer();
        enemyName.Text = _enemy.data.name;
        _enemy.hp = _enemy.Max;
        UpdateBar(_enemy, immediate: true);
        _interval = ReadInterval();
        _currSpeed = Math.Clamp(SaveStore.Current.GetInt(SpeedKey, 1), 1, 2);
        ApplySpeed();
        Invoke(BattleBegin, 0.5f);
    }

    /// <summary>The player's side: the own figure and name, every total, and the skills of the learnt books.</summary>
    public void CreatePlayer()
    {
        selfAvatar.SetSelfSkin();
        _self.data = Combatants.Player();
        selfName.Text = _self.data.name;
        _self.hp = _self.Max;
        UpdateBar(_self, immediate: true);
        _self.skills.AddRange(Combatants.PlayerSkills());
    }

    // The tables are checked for a positive interval when they load; a bad one still gives a fight that moves.
    static float ReadInterval()
    {
        if (float.TryParse(DataSource.GetConfig(IntervalKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var interval) && interval > 0)
            return interval;
        return 1;
    }

    // ---- state, for the result and for tests ----

    public Entity SelfData => _self.data;
    public Entity EnemyData => _enemy.data;
    public int SelfHp => _self.hp;
    public int EnemyHp => _enemy.hp;
    public IReadOnlyList<SkillStruct> SelfSkillList => _self.skills;
    public IReadOnlyList<SkillStruct> EnemySkillList => _enemy.skills;
    public PlayerBattleInfo? EnemyInfo => _enemyInfo;
    public int CountDownLeft => _countDown;
    public int CurrSpeed => _currSpeed;
    public float CurrInterval => _currInterval;
    /// <summary>Set once when the fight ends; the fight's course keeps it.</summary>
    bool _isOver => _fight.IsOver;

    public bool IsOver => _isOver;
    /// <summary>How the fight ended; null while it runs.</summary>
    public bool? IsVictory => _fight.IsVictory;
    /// <summary>Every normal, combo and counter attack made, by who made it ("self" or "enemy"), in order.</summary>
    public List<string> Attacks { get; } = new();

    // ---- the loop ----

    void BattleBegin()
    {
        _countTimer = InvokeRepeating(CountDown, 0.5f, 1f);
        _fight.FirstBlow();
        _attackTimer = Invoke(AttackInvoke, _currInterval);
        _fight.OpeningSkills();
    }

    // One normal attack per interval, as the course takes turns.
    void AttackInvoke()
    {
        if (_isOver) return;
        _fight.Turn();
        if (!_isOver) _attackTimer = Invoke(AttackInvoke, _currInterval);
    }

    /// <summary>The player attacks the enemy; <paramref name="normal"/> is false for a combo or a counter, which never combos.</summary>
    public void SelfAttack(bool normal) => _fight.Attack(_fight.Self, normal);

    /// <summary>The enemy attacks the player; <paramref name="normal"/> as for <see cref="SelfAttack"/>.</summary>
    public void EnemyAttack(bool normal) => _fight.Attack(_fight.Enemy, normal);

    /// <summary>The player takes a hit of that kind and damage from the enemy.</summary>
    public void SelfHurt(HitKind kind, int damage) => _fight.Hurt(_fight.Self, kind, damage);

    /// <summary>The enemy takes a hit of that kind and damage from the player.</summary>
    public void EnemyHurt(HitKind kind, int damage) => _fight.Hurt(_fight.Enemy, kind, damage);

    Side SideOf(Fighter fighter) => fighter == _fight.Self ? _self : _enemy;

    /// <summary>The ids of the skills fired so far, in order (each lands when its effect ends).</summary>
    public List<string> SkillsFired { get; } = new();

    // What the course reports, shown as it happens.
    sealed class View(Battle battle) : IFightView
    {
        public void Show(FightEvent e) => battle.Show(e);
        public bool Fire(Fighter side, skill row) => battle.Fire(side, row);
    }

    void Show(FightEvent e)
    {
        var side = SideOf(e.Side);
        switch (e)
        {
            case Attacked:
                Attacks.Add(e.Side.isEnemy ? "enemy" : "self");
                break;
            case Dodged:
                ShowAtkType(side, AtkType.Dodge);
                break;
            case Hurt hurt:
                AudioManager.PlayEffect(audioHurt);
                ShowNumber(side, hurt.Damage, (int)hurt.Kind);
                HitAnimation.Create(side.hitTarget, Vector2.Zero);
                Flash(side);
                UpdateBar(side);
                break;
            case Marked marked:
                ShowAtkType(side, marked.Type);
                break;
            case Lunged lunged:
                var blow = lunged.Blow;
                Lunge(side, () => _fight.LungeEnded(blow));
                break;
            case Healed healed:
                if (healed.Lifesteal) ShowNumber(side, healed.Amount, 2);
                UpdateBar(side);
                break;
            case Ended ended:
                AudioManager.PlayEffect(ended.Victory ? audioVictory : audioFailure);
                _attackTimer.Cancel();
                _countTimer.Cancel();
                Invoke(OpenResult, 1f);
                break;
        }
    }

    // A skill's sound and clip; without a clip it lands at once, with one when the clip ends.
    bool Fire(Fighter fighter, skill row)
    {
        SkillsFired.Add(row.id);
        if (row.audio.Length > 0) ResourceLoader.LoadAsync<AudioClip>(this, row.audio, clip => AudioManager.PlayEffect(clip));
        var target = SideOf(_fight.Opponent(fighter));
        if (row.eff.Length == 0 || !Templates.Exists(row.eff)) return true;
        // A clip already loaded answers at once: one without an animation then lands now, inside the course's step.
        bool now = false, answering = true;
        ResourceLoader.LoadAsync<TemplateAsset>(this, row.eff, template =>
        {
            if (template is null)
            {
                Landed(null);
                return;
            }
            var effect = template.Instantiate(Node);
            effect.Position = target.position.TransformPoint(new Vector2(0, target.position.Rect.Height / 2));
            effect.LocalScale = new Vector2(row.size);
            if (effect.GetComponentInChildren<SpriteAnimator>() is { } animator)
                animator.onComplete.AddListener(() => Landed(effect));
            else Landed(effect);
        });
        answering = false;
        return now;

        void Landed(Node? effect)
        {
            if (answering) now = true;
            else _fight.Land(fighter, row);
            if (effect is not null) Node.Destroy(effect);
        }
    }

    void CountDown()
    {
        _countDown -= 1;
        ShowCountDown();
        if (_countDown <= 0) _fight.TimeUp(Kind == BattleType.Arena);
    }

    /// <summary>Ends the fight; only the first call counts. The result opens a second later.</summary>
    public void BattleOver(bool isVictory) => _fight.End(isVictory);

    void OpenResult()
    {
        bool victory = IsVictory == true;
        var gui = GUIManager.Instance;
        var kind = Kind;
        if (kind == BattleType.Arena) OnArenaOver(victory);
        else
        {
            var (elixir, area) = (BattleElixirData, BattleAreaData);
            gui.Open<BattleResult>(result => result.Init(victory, kind, elixir, area));
        }
    }

    // ---- speed ----

    public void OnClickSpeed()
    {
        _currSpeed = _currSpeed == 1 ? 2 : 1;
        ApplySpeed();
    }

    // The attack already waiting keeps its time; the next one is scheduled with the new interval.
    void ApplySpeed()
    {
        _currInterval = _interval / _currSpeed;
        _speedSprites.SwitchIndex(_currSpeed - 1);
        SaveStore.Current.SetInt(SpeedKey, _currSpeed);
    }

    // ---- showing it ----

    void ShowCountDown() => textCountDown.Text = _countDown.ToString(CultureInfo.InvariantCulture) + "秒";

    void UpdateBar(Side side, bool immediate = false)
    {
        int max = side.Max;
        float value = max <= 0 ? 0 : (float)side.hp / max;
        if (immediate) side.bar.SetProgress(value);
        else side.bar.progress = value;
        side.hpText.Text = side.hp.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }

    // Numbers and labels stand over the figure's head, in the figure's parent.
    static Vector2 OverHead(Side side)
    {
        var node = side.position;
        return node.Rect.AnchoredPosition + new Vector2(0, node.Rect.Height * MathF.Abs(node.LocalScale.Y));
    }

    static void ShowNumber(Side side, long value, int style) =>
        BattleDamage.Create(side.position.Parent!, OverHead(side), value, style);

    static void ShowAtkType(Side side, AtkType type) =>
        BattleAtkType.Create(side.position.Parent!, OverHead(side) + new Vector2(0, 60), type);

    // The figure goes white and back in 0.2 s; a flash still running is cut off first.
    static void Flash(Side side)
    {
        side.flash?.Kill();
        side.setFlash(0);
        var owner = side.hitTarget;
        float start = 0;
        var pulse = Sequence.Create(owner);
        pulse.Append(Tween.Custom(owner, 0.1f, () => start = side.getFlash(), v => side.setFlash(start + (1 - start) * v)).SetEase(Ease.Linear));
        pulse.Append(Tween.Custom(owner, 0.1f, () => start = side.getFlash(), v => side.setFlash(start * (1 - v))).SetEase(Ease.Linear));
        side.flash = pulse;
    }

    // Toward the other side and back; moves only by its own change, so a counter's lunge adds to one still running.
    static void Lunge(Side side, Action onComplete)
    {
        var node = side.position;
        var rect = node.Rect;
        var delta = new Vector2(LungeDistance * side.toward, 0);
        Tween Move(float sign)
        {
            float applied = 0;
            return Tween.Custom(node, LungeSeconds, () => applied = 0, v =>
            {
                rect.AnchoredPosition += delta * sign * (v - applied);
                applied = v;
            }).SetEase(Ease.Linear);
        }
        var lunge = Sequence.Create(node);
        lunge.Append(Move(1));
        lunge.Append(Move(-1));
        lunge.OnComplete(onComplete);
    }

    /// <summary>The kind back to a stage fight (a new run, a test).</summary>
    public static void ResetStatics() => s_open = null;
}
