using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;

namespace AmmoRush.Game.Targets;

/// <summary>
/// A column of numbered blocks (<see cref="TowerPart"/>) that bullets wear down from the bottom.
/// Uniform mode splits <see cref="TowerHealth"/> evenly over the blocks; gradient mode numbers
/// them <see cref="_startingNumber"/>, + <see cref="_increment"/>, … from the bottom up and sums
/// them into the health. The bottom block bursts when its number is used up and the blocks above
/// slide down. At 0 health the tower raises <see cref="OnTowerDestroyEvent"/>, switches its
/// collider off (so aim goes through to what stands behind) and is removed 13 seconds later.
/// </summary>
public partial class Tower : Component
{
    /// <summary>Seconds between the tower's fall and its removal from the scene.</summary>
    public const float RemovalDelay = 13f;

    /// <summary>Raised once, when the health reaches 0, before the collider is switched off. Assigning replaces the listener.</summary>
    public Action<Tower>? OnTowerDestroyEvent;

    /// <summary>The total health: authored in uniform mode, the sum of the block numbers in gradient mode.</summary>
    [Authored] public float TowerHealth;

    /// <summary>Vertical spacing between the resting places of neighbouring blocks.</summary>
    [Authored] public float TowerPartDistance;

    /// <summary>Offered to other components; the tower does not read it.</summary>
    [Authored] public Node? BulletSpawnPoint;

    [Authored] public bool _isRandomVisual = true;
    [Authored] public int _visualsIndex;
    [Authored] public bool _isGradient;
    [Authored] public int _startingNumber;
    [Authored] public int _increment;
    [Authored] public List<Material> _gradientMaterials = new();

    /// <summary>The blocks, bottom first; burst blocks leave from the front.</summary>
    [Authored] public List<TowerPart> _towerParts = new();

    [Authored] public Collider? _collider;

    Vector3 _startingLocation;
    float _currentHealth;
    int _maxCount;
    float _healthPerUnit;

    /// <summary>The health left; 0 or less once the tower has fallen.</summary>
    public float CurrentHealth => _currentHealth;

    /// <summary>The blocks still standing, bottom first.</summary>
    public IReadOnlyList<TowerPart> Parts => _towerParts;

    protected override void OnCreated()
    {
        _towerParts.RemoveAll(static part => part is null);
        _maxCount = _towerParts.Count;
        _healthPerUnit = _maxCount > 0 ? TowerHealth / _maxCount : 0f;
        _currentHealth = TowerHealth;
        if (_isGradient) TowerHealth = 0f;

        if (_maxCount > 0)
        {
            int look = _isRandomVisual ? Runtime.Random.Range(0, _towerParts[0].VisualsMaxIndex) : _visualsIndex;
            for (int i = 0; i < _maxCount; i++)
            {
                var part = _towerParts[i];
                if (_gradientMaterials.Count > 0) part.SetMaterial(_gradientMaterials[MaterialIndex(i)]);
                part.SetVisuals(look);
            }
            _startingLocation = _towerParts[0].Node.Position;
        }
        else
        {
            _startingLocation = Node.Position;
        }
        AssignTowerPartTargets();

        for (int i = 0; i < _maxCount; i++)
        {
            var part = _towerParts[i];
            if (_isGradient)
            {
                int number = Format.FloorToInt(Helpers.ArithmeticAn(_startingNumber, i + 1, _increment));
                TowerHealth += number;
                part.PartNumber = i + 1;
                part.SetHealthTitle(number);
            }
            else
            {
                part.SetHealthTitle(_healthPerUnit);
            }
        }
        _currentHealth = TowerHealth;

        // A tower with nothing to shoot away must not stop the aim from reaching what stands behind it.
        if (_currentHealth <= 0f && _collider is not null) _collider.Enabled = false;
    }

    /// <summary>
    /// Uniform mode: every block takes the material picked by the size of the share; gradient
    /// mode: the materials run up the tower. Past the list's end the last one repeats.
    /// </summary>
    int MaterialIndex(int block)
    {
        int wanted = _isGradient ? block : Format.FloorToInt(_healthPerUnit);
        return System.Math.Clamp(wanted, 0, _gradientMaterials.Count - 1);
    }

    /// <summary>Gives every standing block its resting place: the bottom one at the starting location, each next one <see cref="TowerPartDistance"/> higher.</summary>
    public void AssignTowerPartTargets()
    {
        for (int i = 0; i < _towerParts.Count; i++)
            _towerParts[i].SetPosition(_startingLocation + new Vector3(0f, TowerPartDistance * i, 0f));
    }

    /// <summary>
    /// One bullet hit. A hit that rounds (halves to even) to 2 or more counts as that many hits
    /// of 1, which stop once the tower has fallen. A hit of 0 or less (or not a number) does
    /// nothing, and a fallen tower ignores every hit.
    /// </summary>
    public void TakeDamage(float value)
    {
        if (_currentHealth <= 0f) return;
        if (!(value > 0f)) return;

        int hits = Format.RoundToInt(value);
        if (hits >= 2)
        {
            for (int i = 0; i < hits && _currentHealth > 0f; i++) TakeDamage(1f);
            return;
        }

        _currentHealth -= value;
        if (_isGradient) CountDownBottom();
        else SettleUniform();

        if (_currentHealth <= 0f) Fall();
    }

    /// <summary>
    /// Uniform mode: the health left fills the blocks from the top in whole shares; the bottom
    /// block shows what is left of its share and bursts once that is 0. This bursts blocks at
    /// the multiples of the share whatever the share and the hits are, whole or not.
    /// </summary>
    void SettleUniform()
    {
        float bottom = Relabel();
        while (_towerParts.Count > 0 && bottom <= 0f)
        {
            BurstBottom();
            bottom = Relabel();
        }
    }

    /// <summary>Relabels the blocks from the top; returns what the bottom block shows.</summary>
    float Relabel()
    {
        float remaining = _currentHealth;
        float shown = 0f;
        for (int i = _towerParts.Count - 1; i >= 0; i--)
        {
            shown = MathF.Min(MathF.Max(remaining, 0f), _healthPerUnit);
            _towerParts[i].SetHealthTitle(shown);
            remaining -= shown;
        }
        return shown;
    }

    /// <summary>
    /// Gradient mode: the bottom label counts down by one per hit, and the block bursts once the
    /// health used reaches the sum of the numbers up to and including it.
    /// </summary>
    void CountDownBottom()
    {
        if (_towerParts.Count == 0) return;
        var bottom = _towerParts[0];
        bottom.DecrementHealth();
        float used = TowerHealth - _currentHealth;
        if (used >= Helpers.ArithmeticSn(_startingNumber, bottom.PartHealth, bottom.PartNumber)) BurstBottom();
    }

    void BurstBottom()
    {
        var bottom = _towerParts[0];
        bottom.Destruct();
        _towerParts.RemoveAt(0);
        AssignTowerPartTargets();
    }

    void Fall()
    {
        // Nothing of a fallen tower stays standing where bullets would no longer stop.
        while (_towerParts.Count > 0) BurstBottom();
        OnTowerDestroyEvent?.Invoke(this);
        if (_collider is not null) _collider.Enabled = false;
        Scene?.Destroy(Object, RemovalDelay);
    }
}
