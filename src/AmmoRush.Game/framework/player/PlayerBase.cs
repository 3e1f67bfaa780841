using AmmoRush.Engine.Animation;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Player;

/// <summary>
/// Base of every controllable character. The state machine drives it through the virtual
/// operations; the engine's per-frame step becomes <see cref="OnUpdate"/>.
/// </summary>
public class PlayerBase : Component
{
    [Authored] public PlayerInput? _playerInput;
    [Authored] public bool _usesAnimator;
    [Authored] public Animator? _animator;

    public bool ActionsBlocked { get; private set; }

    protected override void OnCreated() => FindReferences();

    /// <summary>Finds the input and the animator when they are not authored.</summary>
    protected void FindReferences()
    {
        if (!_playerInput.Alive()) _playerInput = Scene?.Find<PlayerInput>();
        if (!_animator.Alive() && _usesAnimator) _animator = Object.GetComponentInChildren<Animator>();
    }

    protected override void OnFrame() => OnUpdate();

    public virtual void SetActionsBlocked(bool value) => ActionsBlocked = value;

    public virtual void SetLevel(int value) { }

    public virtual void Warmup() { }

    public virtual void OnUpdate() { }

    public virtual void StartGameplay() { }

    public virtual void SetWin()
    {
        if (_usesAnimator && _animator.Alive()) _animator!.SetTrigger("SetWin");
    }

    public virtual void SetFail()
    {
        if (_usesAnimator && _animator.Alive()) _animator!.SetTrigger("SetFail");
    }
}

/// <summary>An intermediate base for human-shaped characters.</summary>
public class HumanoidPlayerBase : PlayerBase
{
}
