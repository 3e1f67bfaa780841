using AmmoRush.Engine.Animation;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Character;

/// <summary>One selectable look of the character: its model, animator and attachment points.</summary>
public class CharacterModel : Component
{
    public string _id = string.Empty;
    public Node? ShootingPoint;
    public Node? StackStartLocation;
    public Node? BulletContent;
    public Animator? Animator;
    public SceneObject? _model;

    /// <summary>The model's identifier, matched against the character's chosen id.</summary>
    public string ID => _id;

    public void Activate(bool value) => _model?.SetActive(value);
}
