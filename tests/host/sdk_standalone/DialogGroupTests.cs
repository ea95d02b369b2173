/*
 * Checks the two dialog groups of QKSDK on small scenes built from JSON. Each test loads a scene,
 * finds the group, calls Init and clicks buttons by name. InputGroup replaces its callbacks when
 * it gets new data, while BtnGroup adds to them.
 */
using QKSDK;

namespace Gangway.Tests;

public sealed class DialogGroupTests : GameTest
{
    private const string Label = """ "components": { "Label": { "Text": "原样" } } """;
    private const string Button = """ "components": { "UiRect": { "Size": [50, 50] }, "Image": {}, "Button": {} } """;

    [Fact]
    public void An_input_group_shows_what_it_is_given_and_forgets_earlier_callbacks()
    {
        var slots = Enumerable.Range(1, 3).Select(i => $$"""
            { "name": "Input_{{i}}", "components": { "InputField": { "Text": "text {{i}}", "Placeholder": "hint{{i}}" } },
              "children": [{ "name": "Hint", "id": "hint{{i}}", {{Label}} }] },
            { "name": "Btn_{{i}}", "position": [{{i * 60}}, 0], {{Button}}, "children": [{ "name": "Text", {{Label}} }] }
            """);
        game.LoadObjects($$"""
            { "name": "Dialog", "components": { "QKSDK.InputGroup": {} },
              "children": [{ "name": "TxtComment", {{Label}} }, {{string.Join(',', slots)}}] }
            """);
        var (group, clicks) = (game.Stage.Find<InputGroup>()!, new List<string>());
        group.Init();

        group.SetData("旧", ["一", "二"], ["甲"], () => clicks.Add("old 1"), () => clicks.Add("old 2"));
        // The null for the first button has to clear old 1: the click on Btn_1 then adds nothing,
        // and Btn_2 adds new 2 alone.
        group.SetData("新", ["账号"], ["好", "不"], null, () => clicks.Add("new 2"));
        game.Click("Btn_1");
        game.Click("Btn_2");

        Assert.Equal(["new 2"], clicks);
        // The scene holds seven labels, but those of slots without a hint or caption drop out of
        // the search, so none still reads 原样.
        Assert.Equal(["新", "账号", "好", "不"], group.Owner.FindAll<Label>().Select(label => label.Text));
        // Indexes start at 0, so 2 reads the third field even though it got no hint; -1 and 3 are
        // out of range and give an empty text.
        Assert.Equal(["", "text 3", ""], new[] { -1, 2, 3 }.Select(group.GetInputStr));
    }

    [Fact]
    public void A_button_group_adds_callbacks_and_keeps_its_caption_unless_given_one()
    {
        game.LoadObjects($$"""
            { "name": "Group", "components": { "QKSDK.BtnGroup": {} },
              "children": [{ "name": "Btn", {{Button}} }, { "name": "TextComment", {{Label}} }] }
            """);
        var (group, clicks) = (game.Stage.Find<BtnGroup>()!, 0);

        group.Init(() => clicks++, "");
        Assert.Equal("原样", game.TextOf("TextComment"));
        group.Init(() => clicks += 10, "登录");
        // One click runs both callbacks, 1 + 10 = 11; had the second Init replaced the first, the
        // count would be 10.
        game.Click("Btn");

        Assert.Equal(("登录", 11), (game.TextOf("TextComment"), clicks));
    }
}
