using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Hud;

/// <summary>
/// A burst of confetti on the interface: pieces shoot up from two points, one either side of the
/// middle and each leaning towards it, spread, tumble (they turn
/// edge-on and back) and flutter down under gravity, fading at the end of their lives. It is
/// started by <see cref="Burst"/>, which a scene binds to the win.
/// </summary>
/// <remarks>
/// The pieces are a fixed pool of copies of one authored image, made at creation under the layer
/// (which may be inactive then), so nothing is made when the burst comes. Their
/// directions, speeds, sizes and colours come from a fixed scatter worked out from each piece's
/// number, not from the game's random source, so a burst never changes a later draw of the game.
/// With reduced motion on half the pieces fly and none tumbles. A frame allocates nothing.
/// </remarks>
public class Confetti : Component, IValidatable
{
    /// <summary>The piece to copy: an inactive object with a <see cref="UiRect"/> and an <see cref="Image"/>, hanging straight from the canvas.</summary>
    [Authored] public SceneObject? _template;

    /// <summary>Where the pieces hang, so that they draw in its place among its siblings; this object when empty.</summary>
    [Authored] public Node? _layer;

    [Authored][AuthoredRange(1, 400)] public int _count = 70;

    /// <summary>Where the left half of the burst starts, in reference pixels from the middle of the window; the right half starts mirrored across the middle.</summary>
    [Authored] public Vector2 _origin = new(-420f, -780f);

    /// <summary>How far each half leans from straight up towards the middle, in degrees.</summary>
    [Authored][AuthoredRange(-90, 90)] public float _lean = 15f;

    /// <summary>The spread of directions either side of the lean, in degrees.</summary>
    [Authored][AuthoredRange(0, 180)] public float _spread = 22f;

    /// <summary>The slowest and fastest launch speeds, in reference pixels per second.</summary>
    [Authored] public float _minSpeed = 2000f;

    [Authored] public float _maxSpeed = 3200f;

    /// <summary>The pull down, in reference pixels per second squared.</summary>
    [Authored][AuthoredRange(0, 100000)] public float _gravity = 1200f;

    /// <summary>The share of its speed a piece loses each second to the air.</summary>
    [Authored][AuthoredRange(0, 20)] public float _drag = 1.4f;

    /// <summary>The fastest a piece falls, in reference pixels per second, so that it flutters.</summary>
    [Authored][AuthoredRange(1, 100000)] public float _fallSpeed = 450f;

    /// <summary>How long a piece lives, in seconds, and how long of that it takes to fade.</summary>
    [Authored][AuthoredRange(0.1, 30)] public float _life = 3.5f;

    [Authored][AuthoredRange(0, 30)] public float _fade = 0.6f;

    /// <summary>The colours the pieces take in turn.</summary>
    [Authored] public List<Colour> _colours = new();

    SceneObject[] _pieces = Array.Empty<SceneObject>();
    UiRect?[] _rects = Array.Empty<UiRect?>();
    Image?[] _images = Array.Empty<Image?>();
    Vector2[] _place = Array.Empty<Vector2>();
    Vector2[] _velocity = Array.Empty<Vector2>();
    Vector2[] _size = Array.Empty<Vector2>();
    float[] _age = Array.Empty<float>();
    float[] _lives = Array.Empty<float>();
    float[] _spin = Array.Empty<float>();
    Colour[] _tint = Array.Empty<Colour>();
    int _bursts;
    bool _layerShown;

    /// <summary>How many pieces are in the air now.</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _age.Length; i++) if (_age[i] >= 0f) n++;
            return n;
        }
    }

    /// <summary>The number of pieces in the pool.</summary>
    public int PoolSize => _pieces.Length;

    protected override void OnCreated()
    {
        if (_template is null || Scene is not { } scene) return;
        int n = _count;
        _pieces = new SceneObject[n];
        _rects = new UiRect?[n];
        _images = new Image?[n];
        _place = new Vector2[n];
        _velocity = new Vector2[n];
        _size = new Vector2[n];
        _age = new float[n];
        _lives = new float[n];
        _spin = new float[n];
        _tint = new Colour[n];
        for (int i = 0; i < n; i++)
        {
            var copy = scene.Spawn(_template, Vector3.Zero, Quaternion.Identity, _layer ?? Node);
            copy.SetActive(false);
            _pieces[i] = copy;
            _rects[i] = copy.GetComponent<UiRect>();
            _images[i] = copy.GetComponent<Image>();
            _age[i] = -1f;
        }
    }

    /// <summary>Throws every piece of the pool into the air from the burst's origin; pieces still flying start again.</summary>
    public void Burst()
    {
        if (_pieces.Length == 0) return;
        var screen = Runtime.Screen;
        float scale = UiLayout.Scale(screen);
        if (!(scale > 0f)) return;
        var middle = new Vector2(screen.Width, screen.Height) / (2f * scale);
        int n = Time.Calm ? (_pieces.Length + 1) / 2 : _pieces.Length;
        _bursts++;
        for (int i = 0; i < n; i++)
        {
            if (!_pieces[i].Alive()) continue;
            uint key = (uint)i * 0x9E3779B1u + (uint)_bursts * 0x85EBCA77u;
            // Even pieces leave from the left, odd ones from the right, mirrored.
            float side = (i & 1) == 0 ? 1f : -1f;
            float angle = side * (_lean + (Scatter(key, 1) * 2f - 1f) * _spread) * (MathF.PI / 180f);
            float speed = _minSpeed + (_maxSpeed - _minSpeed) * Scatter(key, 2);
            _place[i] = middle + new Vector2(_origin.X * side, _origin.Y) + new Vector2((Scatter(key, 3) - 0.5f) * 60f, 0f);
            _velocity[i] = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * speed;
            float w = 14f + 14f * Scatter(key, 4);
            _size[i] = new Vector2(w, w * (1.4f + 0.8f * Scatter(key, 5)));
            _lives[i] = _life * (0.75f + 0.25f * Scatter(key, 6));
            _spin[i] = Time.Calm ? 0f : 4f + 8f * Scatter(key, 7);
            _tint[i] = _colours.Count > 0 ? _colours[i % _colours.Count] : Colour.White;
            _age[i] = 0f;
            if (_images[i] is { } image) image.Colour = _tint[i];
            Place(i, scale);
            _pieces[i].SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (_pieces.Length == 0) return;
        if (_layer is not null)
        {
            bool shown = _layer.Object.ActiveInHierarchy;
            if (shown && !_layerShown) Burst();
            _layerShown = shown;
        }
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        float scale = UiLayout.Scale(Runtime.Screen);
        if (!(scale > 0f)) return;
        float keep = MathF.Max(0f, 1f - _drag * dt);
        for (int i = 0; i < _pieces.Length; i++)
        {
            if (_age[i] < 0f) continue;
            _age[i] += dt;
            if (_age[i] >= _lives[i])
            {
                _age[i] = -1f;
                if (_pieces[i].Alive()) _pieces[i].SetActive(false);
                continue;
            }
            var v = _velocity[i] * keep;
            v.Y -= _gravity * dt;
            if (v.Y < -_fallSpeed) v.Y = -_fallSpeed;
            // A falling piece drifts from side to side as it flutters.
            if (v.Y < 0f) v.X += MathF.Sin(_age[i] * 5f + i) * 120f * dt;
            _velocity[i] = v;
            _place[i] += v * dt;
            Place(i, scale);
        }
    }

    void Place(int i, float scale)
    {
        if (_rects[i] is not { } rect) return;
        rect.Anchor = Vector2.Zero;
        rect.Offset = _place[i];
        rect.Size = _size[i];
        // Tumbling: the piece turns edge-on and back, which reads as a flat piece spinning.
        float turn = _spin[i] > 0f ? MathF.Cos(_age[i] * _spin[i]) : 1f;
        rect.Node.LocalScale = new Vector3(MathF.Abs(turn) < 0.08f ? 0.08f : turn, 1f, 1f);
        if (_images[i] is { } image)
        {
            float left = _lives[i] - _age[i];
            float alpha = _fade > 0f && left < _fade ? MathF.Max(0f, left / _fade) : 1f;
            image.Colour = _tint[i].WithAlpha(_tint[i].A * alpha);
        }
    }

    /// <summary>A number in [0, 1) picked out by <paramref name="key"/> and <paramref name="salt"/>: the same pair always gives the same number.</summary>
    static float Scatter(uint key, uint salt)
    {
        uint h = key ^ (salt * 0xC2B2AE3Du);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }

    public void Validate(ValidationReport report)
    {
        if (_template is null) report.Error(nameof(_template), "must name the piece to copy");
        else if (_template.GetComponent<UiRect>() is null) report.Error(nameof(_template), "must carry a UiRect");
        if (_minSpeed > _maxSpeed) report.Error(nameof(_minSpeed), $"must not exceed {nameof(_maxSpeed)} ({_maxSpeed}), but is {_minSpeed}");
        if (_fade > _life) report.Error(nameof(_fade), $"must not exceed {nameof(_life)} ({_life}), but is {_fade}");
    }
}
