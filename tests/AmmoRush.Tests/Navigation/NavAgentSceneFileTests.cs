/*
 * Loads an agent from authored scene JSON, then steps the game to check that the loaded fields
 * govern its walk.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Navigation;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Navigation;

public class NavAgentSceneFileTests
{
    [Fact]
    public void An_agent_loads_from_a_scene_file_and_walks_at_its_speed()
    {
        using var folder = new AssetFolder().Scene("Test", """
            { 'name': 'Enemy', 'components': [
                { 'type': 'NavAgent', 'fields': { 'Speed': 6, 'StoppingDistance': 1.5, 'UpdateRotation': false } } ] }
            """);
        using var game = new TestRuntime(assets: folder.Library(new TypeRegistry().RegisterEngineTypes()));
        // A failed load reports the captured error messages as the assertion text, so the cause
        // shows in the test output.
        Assert.True(game.Runtime.LoadSceneNow("Test"), string.Join("\n", game.Captured.Messages(LogLevel.Error)));
        var agent = game.Scene.Roots[0].GetComponent<NavAgent>()!;
        Assert.Equal(1.5f, agent.StoppingDistance);

        agent.SetDestination(new Vector3(20f, 0f, 0f));
        game.Step(2);

        // The target is 20 units off, so after two frames at 6 units per second the agent is still
        // far outside its 1.5 stopping radius.
        Assert.Equal(new Vector3(6f, 0f, 0f), agent.Velocity);
        Assert.Equal(Vector3.UnitZ, agent.Node.Forward); // it does not turn: UpdateRotation is off
    }
}
