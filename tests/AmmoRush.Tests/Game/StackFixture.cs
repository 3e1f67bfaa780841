using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>
/// A character carrying a stack: the character at the origin facing +z, its start location one
/// unit up and half a unit behind, its grid parent at the character's origin, and an item
/// template with a model child and a small box collider switched off, like the shipped bullet.
/// </summary>
sealed class StackFixture : IDisposable
{
    public static readonly Vector3 StartLocal = new(0f, 1f, -0.5f);
    public static readonly Vector3 Column = new(0.25f, 0f, 0f);
    public static readonly Vector3 Row = new(0f, 0.5f, 0f);

    public StackFixture(StackType type = StackType.Straight, int perRow = 3, int capacity = 50,
        float moveDuration = 0.3f, float forwardSpeed = 6f, float sideSpeed = 6f, Vector3? followOffset = null)
    {
        Game = new TestRuntime();
        Scene = Game.NewScene();

        Template = new SceneObject("Bullet") { Layer = 11 };
        var model = new SceneObject("Model");
        model.Node.SetParent(Template.Node, keepWorldPose: false);
        Template.AddComponent(new StackableBullet
        {
            _model = model.Node,
            _moveDuration = moveDuration,
            _forwardMoveSpeed = forwardSpeed,
            _horizontalMoveSpeed = sideSpeed,
            _followOffset = followOffset ?? new Vector3(0f, 0f, -0.5f),
        });
        Template.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.4f, 0.2f), Center = new Vector3(0f, 0.2f, 0f), Enabled = false });

        var character = new SceneObject("Character");
        var start = new SceneObject("StackStart");
        start.Node.LocalPosition = StartLocal;
        start.Node.SetParent(character.Node, keepWorldPose: false);
        var content = new SceneObject("Content");
        content.Node.SetParent(character.Node, keepWorldPose: false);
        Stack = new StackCreator
        {
            StackStartLocation = start.Node,
            Content = content.Node,
            _stackableTemplate = Template,
            _currentType = type,
            _maxHorizontalCount = perRow,
            _horizontalOffset = Column,
            _maxVerticalCount = capacity,
            _verticalOffset = Row,
        };
        character.AddComponent(Stack);
        Scene.Populate(new[] { character });
    }

    public TestRuntime Game { get; }
    public Scene Scene { get; }
    public SceneObject Template { get; }
    public StackCreator Stack { get; }
    public Node Character => Stack.Node;
    public Node Start => Stack.StackStartLocation!;
    public Node Content => Stack.Content!;
    public IReadOnlyList<SceneObject> Items => Stack._createdStackables;

    public static StackableBase Stackable(SceneObject item) => item.GetComponent<StackableBase>()!;
    public static Node Model(SceneObject item) => item.Node.GetChild(0);

    /// <summary>Every live item object in the scene, in the stack or not.</summary>
    public int LiveItemsInScene()
    {
        var found = new List<StackableBase>();
        foreach (var root in Scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        int alive = 0;
        foreach (var s in found) if (s.Object.IsAlive) alive++;
        return alive;
    }

    public void Dispose() => Game.Dispose();
}
