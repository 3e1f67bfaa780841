/*
 * Holds docs/components.md to the text the code generates, and checks the generator itself on a
 * small component.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Architecture;

public class ComponentReferenceTests
{
    [Fact]
    public void The_reference_in_docs_is_the_one_the_code_gives()
    {
        string path = Path.Combine(Repository.Root, "docs", "components.md");
        string expected = AmmoRush.Cli.ComponentsCommand.Text();
        // Existence is tested first, so a missing file fails with the hint on how to regenerate it
        // and not with an exception.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == expected,
            $"docs/components.md is not current; run `{AmmoRush.Cli.ComponentsCommand.Regenerate}`");
    }

    sealed class Sample : Component
    {
        [Authored] public float Speed = 2.5f;
        [Authored] public string Label = "a|b";
        [Authored] public List<int> Counts = new();
        /// <summary>
        /// Not marked Authored, so its name must be absent from the reference.
        /// </summary>
        public float RunTime = 7f;
    }

    [Fact]
    public void A_type_lists_its_authored_fields_with_their_defaults_and_nothing_else()
    {
        var registry = new TypeRegistry().Register<Sample>();
        string text = ComponentReference.Write(registry, "T", "r");
        Assert.Contains("### Sample\n\ncomponent\n", text);
        Assert.Contains("| `Speed` | number | 2.5 |", text);
        // The pipe in the default must come out escaped, or it would end the Markdown table cell.
        Assert.Contains("| `Label` | text | \"a\\|b\" |", text);
        Assert.Contains("| `Counts` | list of whole number | empty |", text);
        Assert.DoesNotContain("RunTime", text);
    }
}
