using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;

namespace AmmoRush.Game.Targets;

/// <summary>
/// One numbered block of a <see cref="Tower"/>: it shows its number on a label, slides to the
/// resting place its tower gives it, and bursts into debris of its own material. It has one
/// look shown at a time out of <see cref="_meshRenderers"/>.
/// </summary>
public class TowerPart : Component, IValidatable
{
    /// <summary>1-based place from the bottom; the tower numbers its blocks at creation in gradient mode.</summary>
    [Authored] public int PartNumber;

    [Authored] public TextLabel? _healthTitle;
    [Authored] public AudioFileBase? _breakSound;

    /// <summary>Distance units per second towards the resting position.</summary>
    [Authored] public float _moveSpeed = 10f;

    /// <summary>The burst effect spawned where the block stood; its renderer takes the block's material.</summary>
    [Authored] public ParticleEffect? _explosionParticles;

    /// <summary>The block's alternative looks.</summary>
    [Authored] public List<MeshRenderer> _meshRenderers = new();

    Vector3 _restingPosition;
    bool _hasRestingPosition;
    int _currentHealth;

    // The label's texts from the first number set down to 0, made once, so that a hit that
    // counts the label down (or a relabel to a smaller whole number) allocates nothing.
    NumberTexts? _countdownTexts;
    ObjectPool? _debrisPool;

    /// <summary>One copy of the debris waits for each block, so that a burst allocates nothing.</summary>
    protected override void OnCreated()
    {
        if (_explosionParticles is null || Scene is not { } scene) return;
        _debrisPool = scene.PoolFor(_explosionParticles.Object);
        _debrisPool.Prewarm(_debrisPool.Available + 1);
    }

    /// <summary>The block's number as last set by <see cref="SetHealthTitle"/>, rounded down.</summary>
    public int PartHealth { get; private set; }

    /// <summary>True once the block has burst.</summary>
    public bool IsDestruct { get; private set; }

    /// <summary>The number of looks the block can show.</summary>
    public int VisualsMaxIndex => _meshRenderers.Count;

    /// <summary>The number the label counts down.</summary>
    public int CurrentHealth => _currentHealth;

    /// <summary>Where the block is moving to; its own place until its tower gives it one.</summary>
    public Vector3 RestingPosition => _hasRestingPosition ? _restingPosition : Node.Position;

    /// <summary>Shows look <paramref name="index"/> and hides the others; an index outside the looks hides them all.</summary>
    public void SetVisuals(int index)
    {
        for (int i = 0; i < _meshRenderers.Count; i++)
            _meshRenderers[i]?.Object.SetActive(i == index);
    }

    /// <summary>Gives every look the same material.</summary>
    public void SetMaterial(Material? material)
    {
        for (int i = 0; i < _meshRenderers.Count; i++)
            if (_meshRenderers[i] is { } look) look.Material = material;
    }

    /// <summary>Sets the place the block slides to.</summary>
    public void SetPosition(Vector3 restingPosition)
    {
        _restingPosition = restingPosition;
        _hasRestingPosition = true;
    }

    /// <summary>Sets the block's number to <paramref name="value"/> rounded down, and shows <paramref name="value"/> itself (a share may be fractional).</summary>
    public void SetHealthTitle(float value)
    {
        _currentHealth = Format.FloorToInt(value);
        PartHealth = _currentHealth;
        _countdownTexts ??= new NumberTexts(_currentHealth);
        if (_healthTitle is null) return;
        // A whole number reads the same either way; a fractional share is written as it is.
        _healthTitle.Text = value == _currentHealth && _currentHealth < _countdownTexts.Count
            ? _countdownTexts.Of(_currentHealth)
            : Format.Apply("{0}", value);
    }

    /// <summary>Counts the label down by one.</summary>
    public void DecrementHealth()
    {
        if (_currentHealth > int.MinValue) _currentHealth--;
        if (_healthTitle is not null)
            _healthTitle.Text = _countdownTexts?.Of(_currentHealth) ?? Format.Number(_currentHealth);
    }

    /// <summary>Bursts the block once: debris of its material where it stands, the break sound, and the block gone at the end of the frame.</summary>
    public void Destruct()
    {
        if (IsDestruct) return;
        IsDestruct = true;
        if (Scene is not { } scene) return;
        var debris = _explosionParticles is null ? null
            : (_debrisPool ?? scene.PoolFor(_explosionParticles.Object)).Take(Node.Position, Quaternion.Identity).GetComponent<ParticleRenderer>();
        _breakSound?.Play();
        if (debris is not null && _meshRenderers.Count > 0 && _meshRenderers[0] is { } look)
            debris.Material = look.Material;
        scene.Destroy(Object);
    }

    protected override void OnFrame()
    {
        if (!_hasRestingPosition) return;
        var position = Node.Position;
        if (position == _restingPosition) return;
        // A negative speed would push the block away from its place for ever.
        float step = MathF.Max(_moveSpeed, 0f) * Time.DeltaTime;
        Node.Position = Vectors.MoveTowards(position, _restingPosition, step);
    }

    public void Validate(ValidationReport report)
    {
        if (!(_moveSpeed > 0f)) report.Error(nameof(_moveSpeed), $"must be more than 0, but is {Format.Number(_moveSpeed)}");
    }
}
