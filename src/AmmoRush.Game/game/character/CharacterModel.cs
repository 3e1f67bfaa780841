using AmmoRush.Engine.Animation;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Character;

/// <summary>One selectable look of the character: its model, animator and attachment points.</summary>
public class CharacterModel : Component
{
    [Authored] public string _id = string.Empty;
    [Authored] public Node? ShootingPoint;
    [Authored] public Node? StackStartLocation;
    [Authored] public Node? BulletContent;
    [Authored] public Animator? Animator;
    [Authored] public SceneObject? _model;

    /// <summary>The model's identifier, matched against the character's chosen id.</summary>
    public string ID => _id;

    public void Activate(bool value) => _model?.SetActive(value);
}
