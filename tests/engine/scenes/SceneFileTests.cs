using System.Numerics;

namespace Gangway.Tests;

public sealed class SceneFileTests : GameTest
{
    [Fact]
    public void Each_copy_of_a_template_gets_its_own_fields_links_and_bindings()
    {
        game.WriteBuiltIn("UI/Counter.template", """
            { "objects": [{
              "name": "Counter", "id": "root", "position": [1, 2],
              "components": { "Gangway.Tests.SceneFileTests+Counter": { "label": "text", "steps": [2, 3] } },
              "children": [
                { "name": "Text", "id": "text", "components": { "Label": { "Align": "End", "Color": "#ff000080" } } },
                { "name": "Go", "active": false, "components": { "Button": { "Clicked": "root.Count" } } }
              ] }] }
            """);
        var template = game.Engine.Content.RequireBuiltIn<Template>("UI/Counter");
        var (first, second) = (template.Create(), template.Create());

        second.Find("Go")!.Get<Button>()!.Clicked!();

        Assert.Equal("", first.Find("Text")!.Get<Label>()!.Text);
        Assert.True(second.Find("Text")!.Get<Label>() is { Text: "5", Align: TextAlign.End, Color: { R: 1, A: > 0.5f and < 0.51f } });
        Assert.Equal(new Vector3(1, 2, 0), second.LocalPosition);
    }

    [Theory]
    [InlineData("""{ "Nope": {} }""", "/A/B: unknown component type \"Nope\"")]
    [InlineData("""{ "Graphic": {} }""", "/A/B: can't make a Graphic")]
    [InlineData("""{ "Label": { "Txt": "x" } }""", "/A/B, Label.Txt: no such field")]
    [InlineData("""{ "Label": { "FontSize": "big" } }""", "Label.FontSize: expected a value of type Single")]
    [InlineData("""{ "Image": { "Sprite": "../secret.png" } }""", "Image.Sprite: no Sprite \"../secret.png\"")]
    [InlineData("""{ "Button": { "Clicked": "a.Nope" } }""", "Button.Clicked: no component of \"a\" has a public method Nope()")]
    [InlineData("""{ "Gangway.Tests.SceneFileTests+Counter": { "label": "b" } }""", "label: no object has the id \"b\"")]
    [InlineData("""{ "Gangway.Tests.SceneFileTests+Counter": { "label": "a" } }""", "label: the object \"a\" has no Label")]
    [InlineData("""{ "Gangway.Tests.SceneFileTests+Counter": { "steps": [1, null] } }""", "steps[1]: expected")]
    [InlineData("""{ "Gangway.Tests.SceneFileTests+Counter": {} }""", "label: this link must be set")]
    [InlineData("""{ "Label": """, "line 1: not valid JSON")]
    public void A_mistake_is_named_with_its_file_and_place_and_leaves_the_loaded_scene(string components, string expected)
    {
        var old = new SceneObject("old");
        var path = game.WriteBuiltIn(
            "Bad.scene", $$"""{ "objects": [{ "name": "A", "id": "a", "children": [{ "name": "B", "components": {{components}} }] }] }""");

        var error = Assert.Throws<ContentException>(() => game.Stage.LoadScene("Bad"));

        Assert.StartsWith(path, error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Equal([old], game.Stage.ActiveObjects());
    }

    [Fact]
    public void Whatever_a_component_type_throws_fails_only_the_load()
    {
        game.WriteBuiltIn(
            "Bad.scene", """{ "objects": [{ "components": { "Gangway.Tests.SceneFileTests+Odd": { "items": [] } } }] }""");
        var load = game.Stage.BeginLoadScene("Bad")!;

        game.Step();

        Assert.True(load is { IsDone: true, Error: not null });
        Assert.Single(game.Errors);
    }

    internal sealed class Odd : Component
    {
        public System.Collections.ArrayList items = [];
    }

    internal sealed class Counter : Component
    {
        public required Label label;
        public List<int> steps = [];

        public void Count() => label.Text = $"{steps.Sum()}";
    }
}
