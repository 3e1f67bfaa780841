using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// Makes every damage and fire-rate gate of the level answer being passed: its panel lights up
/// and fades back, gives a small punch, and a sound plays on top of the character's own gate
/// sound, a bright one for a good gate and a falling one for a bad gate. It only watches the
/// gates (a gate counts as passed once its pickup is used); what a gate does stays with the
/// character.
/// </summary>
/// <remarks>
/// The gates are gathered at the first frame, once their values have been written, and each
/// panel gets a material of its own then, a copy of the bonus or penalty look it was given, so
/// a flash lights one gate and never the shared asset. A frame allocates nothing.
/// </remarks>
public class GateFlash : Component
{
    /// <summary>Played when a good gate is passed.</summary>
    [Authored] public AudioFileBase? _goodSound;

    /// <summary>Played when a bad gate is passed.</summary>
    [Authored] public AudioFileBase? _badSound;

    /// <summary>The glow a passed panel takes at once; it fades back to the panel's own over <see cref="_flashTime"/>.</summary>
    [Authored] public Colour _flashColour = new(0.9f, 0.95f, 1f);

    /// <summary>The opacity a see-through panel takes at the flash's peak.</summary>
    [AuthoredRange(0, 1)]
    [Authored] public float _flashAlpha = 0.9f;

    [AuthoredRange(0.01, 10)]
    [Authored] public float _flashTime = 0.45f;

    /// <summary>The scale added to the panel at the peak of its punch; 0 for none.</summary>
    [AuthoredRange(0, 2)]
    [Authored] public float _punch = 0.12f;

    /// <summary>How much of the flash plays with reduced motion on.</summary>
    const float CalmShare = 0.5f;

    readonly List<Gate> _found = new();
    Gate[] _gates = Array.Empty<Gate>();
    Pickup?[] _pickups = Array.Empty<Pickup?>();
    Material?[] _panels = Array.Empty<Material?>();
    Colour[] _restEmission = Array.Empty<Colour>();
    Colour[] _restColour = Array.Empty<Colour>();
    float[] _left = Array.Empty<float>();
    bool[] _passed = Array.Empty<bool>();

    /// <summary>Gates seen passed so far.</summary>
    public int Passed { get; private set; }

    /// <summary>How much of the flash is left on <paramref name="gate"/>: 1 as it is passed, down to 0.</summary>
    public float FlashOf(Gate gate)
    {
        int i = Array.IndexOf(_gates, gate);
        return i < 0 ? 0f : System.Math.Clamp(_left[i] / _flashTime, 0f, 1f);
    }

    // What the first frame's survey keeps, made as the level loads for the gates there are then;
    // the survey uses it when it finds as many, and makes its own otherwise.
    Gate[] _gatesAhead = Array.Empty<Gate>();
    Material[] _panelsAhead = Array.Empty<Material>();

    protected override void OnCreated()
    {
        if (Scene is not { } scene) return;
        int n = FindGates(scene);
        _found.Clear();
        _gatesAhead = new Gate[n];
        _panelsAhead = new Material[n];
        for (int i = 0; i < n; i++) _panelsAhead[i] = new Material();
        MakeArrays(n);
    }

    int FindGates(Scene scene)
    {
        _found.Clear();
        scene.FindAll(_found, includeInactive: true);
        int n = 0;
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].GetComponent<Pickup>() is DamagePickup or FireRatePickup) _found[n++] = _found[i];
        _found.RemoveRange(n, _found.Count - n);
        return n;
    }

    void MakeArrays(int n)
    {
        _pickups = new Pickup?[n];
        _panels = new Material?[n];
        _restEmission = new Colour[n];
        _restColour = new Colour[n];
        _left = new float[n];
        _passed = new bool[n];
    }

    protected override void OnFirstFrame()
    {
        if (Scene is not { } scene) return;
        int n = FindGates(scene);
        bool ahead = n == _gatesAhead.Length;
        _gates = ahead ? _gatesAhead : new Gate[n];
        _found.CopyTo(_gates);
        _found.Clear();
        if (!ahead || _pickups.Length != n) MakeArrays(n);
        for (int i = 0; i < n; i++)
        {
            var gate = _gates[i];
            _pickups[i] = gate.GetComponent<Pickup>();
            _passed[i] = _pickups[i]?.IsUsed ?? false;
            if (gate.Visual is not { Material: { Additive: false } shared } visual) continue;
            var own = ahead ? shared.CopyOf(_panelsAhead[i]) : shared.CopyOf();
            visual.Material = own;
            _panels[i] = own;
            _restEmission[i] = shared.Emission;
            _restColour[i] = shared.Colour;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _gates.Length; i++)
        {
            if (!_passed[i] && _pickups[i] is { IsUsed: true })
            {
                _passed[i] = true;
                if (_gates[i].Alive()) Flash(i);
            }
            if (_left[i] <= 0f) continue;
            _left[i] = MathF.Max(0f, _left[i] - dt);
            Show(i);
        }
    }

    void Flash(int i)
    {
        Passed++;
        var gate = _gates[i];
        (gate.IsBonus ? _goodSound : _badSound)?.Play();
        _left[i] = _flashTime;
        Show(i);
        float punch = _punch * (Time.Calm ? CalmShare : 1f);
        if (punch > 0f && gate.Visual is { } visual && visual.Alive())
            visual.Node.PunchScale(new Vector3(punch, punch, 0f), _flashTime, vibrato: 3, elasticity: 0.5f);
    }

    /// <summary>Eases the panel from the flash back to its rest look: quickly at first, then slowly.</summary>
    void Show(int i)
    {
        if (_panels[i] is not { } panel) return;
        float t = _left[i] / _flashTime;
        float share = t * t * (Time.Calm ? CalmShare : 1f);
        var rest = _restEmission[i];
        panel.Emission = new Colour(
            rest.R + (_flashColour.R - rest.R) * share,
            rest.G + (_flashColour.G - rest.G) * share,
            rest.B + (_flashColour.B - rest.B) * share,
            1f);
        var colour = _restColour[i];
        if (panel.Transparent && _flashAlpha > colour.A) colour = colour.WithAlpha(colour.A + (_flashAlpha - colour.A) * share);
        panel.Colour = colour;
    }
}
