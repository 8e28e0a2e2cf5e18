/*
 * Checks that a TextMesh shows whichever text was set last, from a builder or a string, that Chars
 * and Text agree on it, and that copies of a template carry it along.
 */
using System.Text;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class TextMeshTests
{
    [Fact]
    public void Text_taken_from_a_builder_reads_back_and_the_builder_can_change_after()
    {
        using var host = new TestHost(scene: "Test");
        var text = new SceneObject("Label").AddComponent<TextMesh>();
        var builder = new StringBuilder("Lap: 1\n1:Red");

        text.SetText(builder);
        // The label must hold its own characters; if it read the builder later, this line would
        // show up in it.
        builder.Append("\n2:Blue");
        Assert.Equal("Lap: 1\n1:Red", text.Chars.ToString());
        Assert.Equal("Lap: 1\n1:Red", text.Text);

        // A longer text grows the buffer; a shorter one uses part of it.
        text.SetText(builder);
        Assert.Equal("Lap: 1\n1:Red\n2:Blue", text.Text);
        // If the used length were not tracked, the end of the longer text would follow "Go".
        text.SetText(builder.Clear().Append("Go"));
        Assert.Equal("Go", text.Chars.ToString());
        Assert.Equal("Go", text.Text);

        // A string set afterwards wins, and the empty builder draws nothing.
        text.Text = "Plain";
        Assert.Equal("Plain", text.Chars.ToString());
        text.SetText(builder.Clear());
        Assert.True(text.Chars.IsEmpty);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void A_copy_keeps_the_text_its_template_shows()
    {
        using var host = new TestHost(scene: "Test");
        var template = SceneObject.CreateTemplate("Label");
        // Set through a builder rather than the Text property, so copying has to carry over those
        // characters as well.
        template.AddComponent<TextMesh>().SetText(new StringBuilder("3:Green"));

        var copy = SceneObject.Instantiate(template);

        Assert.Equal("3:Green", copy.GetComponent<TextMesh>()!.Text);
    }
}
