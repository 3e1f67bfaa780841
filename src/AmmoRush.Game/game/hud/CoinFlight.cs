using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game.Pickups;

namespace AmmoRush.Game.Hud;

/// <summary>
/// A coin picked up on the track flies on the interface from where the coin stood on the screen
/// to the money counter, and the counter pops as it lands. It only watches the level's money
/// pickups (a coin counts as picked up once it is used); the money itself is credited by the
/// character at the pickup.
/// </summary>
/// <remarks>
/// The flying coins are a fixed pool of copies of one authored image, made at creation and
/// reused in turn (the oldest flight gives its coin up past that); the pickups are gathered at
/// the first frame. A frame allocates nothing. The copies hang straight from the canvas, so a
/// copy's offset from the window's bottom left is its place in reference pixels.
/// </remarks>
public class CoinFlight : Component, IValidatable
{
    /// <summary>The coin to copy: an inactive object with a <see cref="UiRect"/> (and an image) that hangs from the canvas.</summary>
    [Authored] public SceneObject? _template;

    /// <summary>Where the coins fly to: the counter's coin.</summary>
    [Authored] public UiRect? _target;

    /// <summary>What pops as a coin lands: the counter; the target's own node when empty.</summary>
    [Authored] public Node? _pop;

    /// <summary>How many coins can fly at once.</summary>
    [Authored][AuthoredRange(1, 64)] public int _count = 8;

    /// <summary>How long a flight takes, in seconds.</summary>
    [Authored][AuthoredRange(0.05, 10)] public float _flightTime = 0.6f;

    /// <summary>How far a flight bows sideways from the straight line, as a share of its length.</summary>
    [Authored][AuthoredRange(0, 2)] public float _arc = 0.25f;

    /// <summary>The scale added to the counter at the peak of its pop.</summary>
    [Authored][AuthoredRange(0, 2)] public float _popStrength = 0.3f;

    /// <summary>A coin's scale at the start and at the end of its flight.</summary>
    [Authored] public float _startScale = 1.3f;

    [Authored] public float _endScale = 0.8f;

    /// <summary>Where on a coin's model the flight starts, above the pickup's node, in world units.</summary>
    [Authored] public float _lift = 0.6f;

    readonly List<MoneyPickup> _found = new();
    MoneyPickup[] _coins = Array.Empty<MoneyPickup>();
    bool[] _seen = Array.Empty<bool>();
    MoneyPickup[] _coinsAhead = Array.Empty<MoneyPickup>();
    SceneObject[] _flyers = Array.Empty<SceneObject>();
    UiRect?[] _rects = Array.Empty<UiRect?>();
    Vector2[] _from = Array.Empty<Vector2>();
    float[] _age = Array.Empty<float>();
    int _next;

    /// <summary>Coins that have reached the counter so far.</summary>
    public int Landed { get; private set; }

    /// <summary>How many coins are flying now.</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _age.Length; i++) if (_age[i] >= 0f) n++;
            return n;
        }
    }

    /// <summary>Where flight <paramref name="index"/> of the pool stands now, in window pixels; null when it is not flying.</summary>
    public Vector2? PlaceOf(int index) =>
        (uint)index < (uint)_rects.Length && _age[index] >= 0f && _rects[index] is { } rect
            ? rect.GetScreenRect(Runtime.Screen).Center
            : null;

    protected override void OnCreated()
    {
        if (Scene is not { } level) return;
        // The first frame's survey of the coins, sized now for the coins the level has.
        level.FindAll(_found, includeInactive: true);
        _coinsAhead = new MoneyPickup[_found.Count];
        _seen = new bool[_found.Count];
        _found.Clear();
        if (_template is null || Scene is not { } scene) return;
        _flyers = new SceneObject[_count];
        _rects = new UiRect?[_count];
        _from = new Vector2[_count];
        _age = new float[_count];
        for (int i = 0; i < _count; i++)
        {
            var copy = scene.Spawn(_template, Vector3.Zero, Quaternion.Identity, Node);
            copy.SetActive(false);
            _flyers[i] = copy;
            _rects[i] = copy.GetComponent<UiRect>();
            _age[i] = -1f;
        }
    }

    protected override void OnFirstFrame()
    {
        if (Scene is not { } scene) return;
        _found.Clear();
        scene.FindAll(_found, includeInactive: true);
        // The arrays made as the level loaded serve when the coins are as many as then.
        _coins = _found.Count == _coinsAhead.Length ? _coinsAhead : new MoneyPickup[_found.Count];
        _found.CopyTo(_coins);
        _found.Clear();
        if (_seen.Length != _coins.Length) _seen = new bool[_coins.Length];
        for (int i = 0; i < _coins.Length; i++) _seen[i] = _coins[i].IsUsed;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < _coins.Length; i++)
        {
            if (_seen[i] || !_coins[i].IsUsed) continue;
            _seen[i] = true;
            Launch(_coins[i]);
        }
        if (_flyers.Length == 0) return;
        var screen = Runtime.Screen;
        float scale = UiLayout.Scale(screen);
        if (!(scale > 0f)) return;
        // The counter's place is looked up only while a coin is in the air, once for all of them.
        Vector2 to = default;
        bool goalKnown = false;
        float dt = Time.DeltaTime;
        for (int i = 0; i < _flyers.Length; i++)
        {
            if (_age[i] < 0f) continue;
            if (!goalKnown)
            {
                to = Goal(screen);
                goalKnown = true;
            }
            _age[i] += dt;
            if (_age[i] >= _flightTime)
            {
                Land(i);
                continue;
            }
            Place(i, _from[i], to, _age[i] / _flightTime, scale);
        }
    }

    /// <summary>Starts a coin's flight from where <paramref name="coin"/> shows on the screen; nothing when it is behind the camera.</summary>
    void Launch(MoneyPickup coin)
    {
        if (_flyers.Length == 0 || Scene?.Cameras.Main is not { } camera) return;
        var at = camera.WorldToScreen(coin.Node.Position + new Vector3(0f, _lift, 0f));
        if (!(at.Z > 0f) || !float.IsFinite(at.X + at.Y)) return;
        int i = _next;
        _next = (_next + 1) % _flyers.Length;
        // A coin still in the air when its place is needed lands at once.
        if (_age[i] >= 0f) Land(i);
        var flyer = _flyers[i];
        if (!flyer.Alive()) return;
        _from[i] = new Vector2(at.X, at.Y);
        _age[i] = 0f;
        var screen = Runtime.Screen;
        Place(i, _from[i], Goal(screen), 0f, UiLayout.Scale(screen));
        flyer.SetActive(true);
    }

    void Land(int i)
    {
        _age[i] = -1f;
        if (_flyers[i].Alive()) _flyers[i].SetActive(false);
        Landed++;
        var pop = _pop ?? _target?.Node;
        if (pop is not null && pop.Alive() && _popStrength > 0f) pop.PunchScale(new Vector3(_popStrength), 0.25f, vibrato: 4, elasticity: 0.5f);
    }

    /// <summary>The centre of the target in window pixels; the top right corner when there is none.</summary>
    Vector2 Goal(Screen screen) =>
        _target.Alive() ? _target!.GetScreenRect(screen).Center : new Vector2(screen.Width, screen.Height);

    /// <summary>
    /// Puts flight <paramref name="i"/> at share <paramref name="t"/> of its way: it starts slowly
    /// and speeds up into the counter, along a bow to one side of the straight line.
    /// </summary>
    void Place(int i, Vector2 from, Vector2 to, float t, float scale)
    {
        if (_rects[i] is not { } rect) return;
        float eased = t * t;
        var line = to - from;
        var side = new Vector2(-line.Y, line.X) * _arc;
        var at = from + line * eased + side * (4f * eased * (1f - eased));
        rect.Anchor = Vector2.Zero;
        rect.Offset = at / scale;
        float size = _startScale + (_endScale - _startScale) * eased;
        rect.Node.LocalScale = new Vector3(size, size, 1f);
    }

    public void Validate(ValidationReport report)
    {
        if (_template is null) report.Error(nameof(_template), "must name the coin image to copy");
        else if (_template.GetComponent<UiRect>() is null) report.Error(nameof(_template), "must carry a UiRect");
        if (_target is null) report.Error(nameof(_target), "must name the money counter the coins fly to");
    }
}
