using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Hud;

/// <summary>
/// Numbers that pop up where a hit lands (a tower block, the boss), rise and fade. A fixed pool of
/// copies of one authored number is made at creation and reused in turn, and a number's text is
/// kept once made (<see cref="Format.Number(int)"/>), so a hit allocates nothing.
/// </summary>
public class DamageNumbers : Component
{
    /// <summary>The number to copy: an inactive object whose first label (in it or below) shows the value.</summary>
    [Authored] public SceneObject? _template;

    /// <summary>How many numbers can show at once; the oldest is reused past that.</summary>
    [Authored][AuthoredRange(1, 64)] public int _count = 10;

    /// <summary>How far a number rises over its life, in world units.</summary>
    [Authored][AuthoredRange(0, 100)] public float _rise = 1.4f;

    /// <summary>How long a number shows, in seconds.</summary>
    [Authored][AuthoredRange(0.05, 10)] public float _life = 0.7f;

    SceneObject[] _numbers = Array.Empty<SceneObject>();
    TextLabel?[] _labels = Array.Empty<TextLabel?>();
    float[] _age = Array.Empty<float>();
    int _next;

    /// <summary>How many numbers show now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _age.Length; i++) if (_age[i] >= 0f) n++;
            return n;
        }
    }

    protected override void OnCreated()
    {
        if (_template is null || Scene is not { } scene) return;
        _numbers = new SceneObject[_count];
        _labels = new TextLabel?[_count];
        _age = new float[_count];
        for (int i = 0; i < _count; i++)
        {
            var copy = scene.Spawn(_template, Node.Position, Quaternion.Identity, Node);
            copy.SetActive(false);
            _numbers[i] = copy;
            _labels[i] = copy.GetComponentInChildren<TextLabel>(includeInactive: true);
            _age[i] = -1f;
        }
    }

    /// <summary>Shows <paramref name="value"/> rising from <paramref name="at"/>.</summary>
    public void Show(int value, Vector3 at)
    {
        if (_numbers.Length == 0 || !float.IsFinite(at.X + at.Y + at.Z)) return;
        int i = _next;
        _next = (_next + 1) % _numbers.Length;
        var number = _numbers[i];
        if (!number.Alive()) return;
        number.Node.Position = at;
        if (_labels[i] is { } label)
        {
            label.Text = Format.Number(value);
            label.Alpha = 1f;
        }
        _age[i] = 0f;
        number.SetActive(true);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var camera = Scene?.Cameras.Main;
        for (int i = 0; i < _numbers.Length; i++)
        {
            if (_age[i] < 0f) continue;
            var number = _numbers[i];
            if (!number.Alive()) continue;
            _age[i] += dt;
            if (_age[i] >= _life)
            {
                _age[i] = -1f;
                number.SetActive(false);
                continue;
            }
            var node = number.Node;
            node.Position += new Vector3(0f, _rise * dt / _life, 0f);
            // Turned to look at the camera; the label under it is authored turned back, so it reads the right way round.
            if (camera is not null) node.LookAt(camera.Node.Position, Rotations.Up);
            if (_labels[i] is { } label) label.Alpha = 1f - _age[i] / _life;
        }
    }
}
