using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using AmmoRush.Game.Character;
using AmmoRush.Game.Util;

namespace AmmoRush.Game.Targets;

/// <summary>
/// Makes the obstacles ahead of the running character warn of themselves: each one within
/// reach glows in pulses that come faster and brighter as the character closes in, and stops
/// once it is behind. The obstacle that knocks the character out flashes hard for a moment, so
/// the knock-out reads. It changes only how the obstacles look: their colliders, places and
/// movements stay as they are.
/// </summary>
/// <remarks>
/// The obstacles are the objects with a collider on the character's obstacle layers, gathered
/// at the first frame; each of their meshes gets a material of its own then, a copy of its
/// authored one, so a pulse lights one obstacle and never the shared asset. An obstacle without
/// a mesh of its own is left out. With reduced motion on the pulses are slower and softer and the
/// knock-out glows without flashing. A frame allocates nothing.
/// </remarks>
public class ObstacleWarning : Component, IValidatable
{
    /// <summary>The character whose way is watched; its stats name the obstacle layers.</summary>
    [Authored] public Player? _player;

    /// <summary>How far ahead of the character (along the track) an obstacle starts to warn, in world units.</summary>
    [Authored][AuthoredRange(0.1, 1000)] public float _reach = 18f;

    /// <summary>The glow a pulse adds at its brightest.</summary>
    [Authored] public Colour _warnColour = new(1f, 0.75f, 0.45f);

    /// <summary>Pulses per second at the edge of reach and right in front of the character.</summary>
    [Authored][AuthoredRange(0, 30)] public float _slowRate = 1.5f;

    [Authored][AuthoredRange(0, 30)] public float _fastRate = 6f;

    /// <summary>The share of the glow a pulse reaches at the edge of reach (it reaches all of it up close).</summary>
    [Authored][AuthoredRange(0, 1)] public float _farShare = 0.25f;

    /// <summary>The glow of the obstacle that knocked the character out, and how long it lasts in seconds.</summary>
    [Authored] public Colour _knockOutColour = new(1f, 0.95f, 0.85f);

    [Authored][AuthoredRange(0, 10)] public float _knockOutTime = 1.2f;

    const float CalmRate = 0.8f;
    const float CalmShare = 0.5f;
    const float KnockOutRate = 9f;

    readonly List<Collider> _colliders = new();
    readonly List<MeshRenderer> _meshes = new();
    SceneObject[] _obstacles = Array.Empty<SceneObject>();
    Collider[] _firstCollider = Array.Empty<Collider>();
    int[] _meshStart = Array.Empty<int>();
    Material[] _materials = Array.Empty<Material>();
    Colour[] _rest = Array.Empty<Colour>();
    float[] _phase = Array.Empty<float>();
    float[] _glow = Array.Empty<float>();
    float[] _knockOut = Array.Empty<float>();

    /// <summary>The number of obstacles that can warn.</summary>
    public int Count => _obstacles.Length;

    /// <summary>How brightly <paramref name="obstacle"/> glows now, 0 (not at all) to 1; 0 for an object that is not one of the obstacles.</summary>
    public float GlowOf(SceneObject obstacle)
    {
        int i = Array.IndexOf(_obstacles, obstacle);
        return i < 0 ? 0f : _glow[i];
    }

    /// <summary>True while <paramref name="obstacle"/> shows the knock-out flash.</summary>
    public bool IsShowingKnockOut(SceneObject obstacle)
    {
        int i = Array.IndexOf(_obstacles, obstacle);
        return i >= 0 && _knockOut[i] > 0f;
    }

    // The first frame's survey, and the arrays it fills: made as the level loads for the
    // obstacles there are then (a dry run of the survey), and used when the survey finds as many,
    // else made anew. Until the first frame no obstacle is known, so nothing reads the arrays
    // beside the obstacles' own.
    readonly List<SceneObject> _foundObstacles = new();
    readonly List<Collider> _foundFirst = new();
    readonly List<int> _foundStarts = new();
    readonly List<Material> _foundMaterials = new();
    readonly List<Colour> _foundRest = new();
    SceneObject[] _obstaclesAhead = Array.Empty<SceneObject>();

    protected override void OnCreated()
    {
        if (Scene is not { } scene || _player?._stats is not { } stats) return;
        Survey(scene, stats, copy: false);
        int n = _foundObstacles.Count, m = _foundMaterials.Count;
        _obstaclesAhead = new SceneObject[n];
        _firstCollider = new Collider[n];
        _meshStart = new int[n + 1];
        // The meshes' own materials, ready for the survey to copy into.
        _materials = new Material[m];
        for (int i = 0; i < m; i++) _materials[i] = new Material();
        _rest = new Colour[m];
        _phase = new float[n];
        _glow = new float[n];
        _knockOut = new float[n];
        ClearFound();
    }

    void ClearFound()
    {
        _foundObstacles.Clear();
        _foundFirst.Clear();
        _foundStarts.Clear();
        _foundMaterials.Clear();
        _foundRest.Clear();
    }

    static T[] Fill<T>(List<T> found, T[] ahead)
    {
        var array = ahead.Length == found.Count ? ahead : new T[found.Count];
        found.CopyTo(array);
        return array;
    }

    static float[] Zeros(float[] ahead, int n) => ahead.Length == n ? ahead : new float[n];

    protected override void OnFirstFrame()
    {
        if (Scene is not { } scene || _player?._stats is not { } stats) return;
        Survey(scene, stats, copy: true);
        _obstacles = Fill(_foundObstacles, _obstaclesAhead);
        _firstCollider = Fill(_foundFirst, _firstCollider);
        _meshStart = Fill(_foundStarts, _meshStart);
        _materials = Fill(_foundMaterials, _materials);
        _rest = Fill(_foundRest, _rest);
        _phase = Zeros(_phase, _obstacles.Length);
        _glow = Zeros(_glow, _obstacles.Length);
        _knockOut = Zeros(_knockOut, _obstacles.Length);
        ClearFound();
    }

    /// <summary>
    /// Finds the obstacles and their meshes; with <paramref name="copy"/> each mesh gets a material
    /// of its own (one made ahead while there are some), otherwise the meshes are only counted.
    /// </summary>
    void Survey(Scene scene, PlayerStats stats, bool copy)
    {
        _colliders.Clear();
        scene.FindAll(_colliders, includeInactive: true);
        var obstacles = _foundObstacles;
        var first = _foundFirst;
        var starts = _foundStarts;
        var materials = _foundMaterials;
        var rest = _foundRest;
        ClearFound();
        for (int c = 0; c < _colliders.Count; c++)
        {
            var obj = _colliders[c].Object;
            if (!Helpers.Contains(stats.ObstacleLayer, obj.Layer) || obstacles.Contains(obj)) continue;
            _meshes.Clear();
            obj.GetComponentsInChildren(_meshes, includeInactive: true);
            int start = materials.Count;
            for (int m = 0; m < _meshes.Count; m++)
            {
                if (_meshes[m].Material is not { Additive: false } shared) continue;
                if (!copy)
                {
                    materials.Add(shared);
                    rest.Add(shared.Emission);
                    continue;
                }
                var own = materials.Count < _materials.Length ? shared.CopyOf(_materials[materials.Count]) : shared.CopyOf();
                _meshes[m].Material = own;
                materials.Add(own);
                rest.Add(shared.Emission);
            }
            if (materials.Count == start) continue;
            obstacles.Add(obj);
            first.Add(_colliders[c]);
            starts.Add(start);
        }
        starts.Add(materials.Count);
        _colliders.Clear();
        _meshes.Clear();
    }

    /// <summary>Shows that <paramref name="obstacle"/> knocked the character out; nothing for an object that is not one of the obstacles.</summary>
    public void KnockedOut(SceneObject obstacle)
    {
        int i = Array.IndexOf(_obstacles, obstacle);
        if (i < 0 || !(_knockOutTime > 0f)) return;
        _knockOut[i] = _knockOutTime;
        // The flash starts at its brightest.
        _phase[i] = 0f;
    }

    protected override void OnFrame()
    {
        if (_obstacles.Length == 0) return;
        float dt = Time.DeltaTime;
        bool calm = Time.Calm;
        var player = _player;
        bool running = player.Alive() && !player!.ActionsBlocked;
        float z = running ? player!.Node.Position.Z : 0f;
        for (int i = 0; i < _obstacles.Length; i++)
        {
            var obstacle = _obstacles[i];
            if (!obstacle.IsAlive) continue;
            float glow = 0f;
            var colour = _warnColour;
            if (_knockOut[i] > 0f)
            {
                _knockOut[i] = MathF.Max(0f, _knockOut[i] - dt);
                float left = _knockOut[i] / _knockOutTime;
                _phase[i] += KnockOutRate * dt;
                glow = calm ? left * CalmShare : left * (0.55f + 0.45f * MathF.Cos(_phase[i] * 2f * MathF.PI));
                colour = _knockOutColour;
            }
            else if (running && obstacle.ActiveInHierarchy && _firstCollider[i].Enabled)
            {
                float ahead = obstacle.Node.Position.Z - z;
                if (ahead > 0f && ahead < _reach)
                {
                    float near = 1f - ahead / _reach;
                    float rate = calm ? CalmRate : _slowRate + (_fastRate - _slowRate) * near;
                    _phase[i] += rate * dt;
                    if (_phase[i] > 1f) _phase[i] -= MathF.Floor(_phase[i]);
                    float pulse = 0.5f - 0.5f * MathF.Cos(_phase[i] * 2f * MathF.PI);
                    glow = pulse * (_farShare + (1f - _farShare) * near) * (calm ? CalmShare : 1f);
                }
                else _phase[i] = 0f;
            }
            if (glow == _glow[i]) continue;
            _glow[i] = glow;
            for (int m = _meshStart[i]; m < _meshStart[i + 1]; m++)
            {
                var baseGlow = _rest[m];
                _materials[m].Emission = new Colour(
                    baseGlow.R + (colour.R - baseGlow.R) * glow,
                    baseGlow.G + (colour.G - baseGlow.G) * glow,
                    baseGlow.B + (colour.B - baseGlow.B) * glow,
                    1f);
            }
        }
    }

    public void Validate(ValidationReport report)
    {
        if (_player is null) report.Error(nameof(_player), "must name the character whose way is watched");
        if (_slowRate > _fastRate) report.Error(nameof(_slowRate), $"must not exceed {nameof(_fastRate)} ({_fastRate}), but is {_slowRate}");
    }
}
