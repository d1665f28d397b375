using Angler.Engine.World;
using Angler.Game.Alchemy;
using Angler.Game.Area;
using Angler.Game.Arena;
using Angler.Kit.Input;
using Angler.Kit.Util;

namespace Angler.Game.Hub;

/// <summary>The world map's controller: the one-finger pan over the drawn map, and the scene's name for the screen manager.</summary>
public sealed class WorldScene : SingletonReadOnly<WorldScene>
{
    public const float MapWidth = 11.38f, MapHeight = 16.24f;

    public GestureRecognizer gestureRecognizer = null!;
    public Camera2D mainCamera = null!;

    protected override void Start()
    {
        // The map's own camera: the lake's may still stand in this first frame.
        gestureRecognizer.Initialize(MapWidth, MapHeight, 0, 0, mainCamera);
        if (GUIManager.HasInstance) GUIManager.Instance.currScene = SceneNames.World;
    }
}

/// <summary>
/// A building on the world map. A tap opens it; a pan that starts on it never does, however it ends. A building
/// left on this class stands for a feature not open yet. Its second child is its red dot, its third its lock.
/// </summary>
public class WorldBuilding : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    bool _moved;
    int? _pointer;
    System.Numerics.Vector2 _pressedAt;

    public Node Tips => Node.Children[1];
    public Node Lock => Node.Children[2];

    /// <summary>The stage level a building opens above; none for a building that never opens.</summary>
    public virtual long? UnlockLevel => null;

    public bool IsLocked => UnlockLevel is not { } level || PlayerData.Instance.BattleLevel <= level;

    protected override void Start()
    {
        bool locked = IsLocked;
        if (Lock.GetComponentInChildren<WorldLabel>(includeInactive: true) is { } text)
        {
            text.Text = UnlockLevel is { } level ? MainUI.LockText(level) : MainUI.NotOpenToast;
            KeepInView(text);
        }
        Lock.SetActive(locked);
        if (GetComponent<SpriteRenderer>() is { } picture) picture.Color = locked ? new Color(0.62f, 0.62f, 0.62f) : Color.White;
        // The dot follows its rule whatever the lock, as the hub's world menu does; a tap still refuses.
        Tips.SetActive(false);
        ShowTips();
    }

    /// <summary>How far in from the screen's edges a lock's caption stands where the map opens.</summary>
    public const float ScreenMargin = 0.1f;

    // The buildings at the map's sides stand partly past the screen's edges where the map opens; a lock's caption,
    // wider than its building's room there, moves in towards the middle until it stands whole, still under its lock.
    static void KeepInView(WorldLabel caption)
    {
        if (WorldScene.Instance?.mainCamera is not { } camera) return;
        float reach = Math.Max(0, camera.OrthographicSize * camera.Aspect - ScreenMargin - caption.Measure().X / 2);
        float middle = camera.Node.Position.X, x = caption.Node.Position.X;
        float inside = Math.Clamp(x, middle - reach, middle + reach);
        if (inside != x) caption.Node.Position = new System.Numerics.Vector2(inside, caption.Node.Position.Y);
    }

    /// <summary>Lights the red dot where the building has one.</summary>
    protected virtual void ShowTips() { }

    public void OnPointerDown(PointerEventData e)
    {
        _moved = false;
        _pointer = e.PointerId;
        _pressedAt = e.PressPosition;
    }

    public void OnDrag(PointerEventData e) => _moved = true;

    // The map pans on any move of the finger, however short; a drag is reported only past a few pixels.
    protected override void Update()
    {
        if (_pointer is not { } id || _moved) return;
        var events = Angler.Engine.Input.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == InputEventKind.PointerMove && events[i].PointerId == id && events[i].Position != _pressedAt)
                _moved = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _pointer = null;
        if (e.Position != _pressedAt) _moved = true;
        if (!_moved) OnClick();
    }

    public virtual void OnClick() => Toast.ShowToast(MainUI.NotOpenToast);

    /// <summary>Refuses with the lock's toast while the stage level is not above the building's level.</summary>
    protected bool Refused()
    {
        if (UnlockLevel is { } level && MainUI.StageLock(level) is { } toast)
        {
            Toast.ShowToast(toast);
            return true;
        }
        return false;
    }
}

public sealed class BuildingAlchemy : WorldBuilding
{
    public override long? UnlockLevel => DataSource.UnlockAlchemyLevel;

    protected override void ShowTips() => DataSource.AlchemyTips(this, tips =>
    {
        if (IsAlive) Tips.SetActive(tips);
    });

    public override void OnClick()
    {
        if (Refused()) return;
        Tips.SetActive(false);
        GUIManager.Instance.Open<PopupAlchemy>();
    }
}

public sealed class BuildingArea : WorldBuilding
{
    public override long? UnlockLevel => DataSource.UnlockAreaLevel;

    protected override void ShowTips() => Tips.SetActive(DataSource.AreaTips());

    public override void OnClick()
    {
        if (Refused()) return;
        Tips.SetActive(false);
        GUIManager.Instance.Open<PopupArea>();
    }
}

public sealed class BuildingArena : WorldBuilding
{
    public override long? UnlockLevel => DataSource.UnlockArenaLevel;

    protected override void ShowTips() => Tips.SetActive(DataSource.ArenaTips());

    public override void OnClick()
    {
        if (Refused()) return;
        Tips.SetActive(false);
        GUIManager.Instance.Open<PopupArena>();
    }
}

public sealed class BuildingFarm : WorldBuilding
{
    public override long? UnlockLevel => DataSource.UnlockFarmLevel;

    public override void OnClick()
    {
        if (Refused()) return;
        GUIManager.Instance.LoadScene(SceneNames.Farm);
    }
}

/// <summary>
/// A small figure walking back and forth along a path of the map. One that can rest stops now and then for five
/// seconds, its steps still, and walks on.
/// </summary>
public sealed class WorldNpc : Component
{
    public const int RestChance = 10, RestOutOf = 10000;
    public const float RestSeconds = 5, MinSpeed = 0.2f, MaxSpeed = 0.4f;

    public bool isRest;
    public float minX, maxX;
    public float _speed = 0.1f;
    public int _dir = 1;
    public bool _isResting;
    public SpriteAnimator? _spriteAnimator;

    protected override void Start()
    {
        var random = QuillUtility.Random;
        var p = Node.LocalPosition;
        Node.LocalPosition = new System.Numerics.Vector2(minX + (float)random.NextDouble() * (maxX - minX), p.Y);
        _speed = MinSpeed + (float)random.NextDouble() * (MaxSpeed - MinSpeed);
        Face(random.Next(2) == 0 ? -1 : 1);
        if (isRest) _spriteAnimator = GetComponent<SpriteAnimator>();
        _walkOn = WalkOn;
    }

    protected override void Update()
    {
        if (_isResting) return;
        if (isRest && QuillUtility.Random.Next(RestOutOf) < RestChance)
        {
            Rest();
            return;
        }
        var p = Node.LocalPosition;
        float x = p.X + _speed * Time.DeltaTime * _dir;
        Node.LocalPosition = new System.Numerics.Vector2(x, p.Y);
        if (_dir > 0 && x >= maxX) Face(-1);
        else if (_dir < 0 && x <= minX) Face(1);
    }

    // Made at the start: a figure rests again and again for as long as the map is open.
    Action? _walkOn;

    void Rest()
    {
        _isResting = true;
        if (_spriteAnimator is not null) _spriteAnimator.Enabled = false;
        Invoke(_walkOn!, RestSeconds);
    }

    void WalkOn()
    {
        if (_spriteAnimator is not null) _spriteAnimator.Enabled = true;
        _isResting = false;
    }

    // Facing left is the picture mirrored.
    void Face(int dir)
    {
        _dir = dir;
        Node.LocalScale = new System.Numerics.Vector2(dir < 0 ? -MathF.Abs(Node.LocalScale.X) : MathF.Abs(Node.LocalScale.X), Node.LocalScale.Y);
    }
}
