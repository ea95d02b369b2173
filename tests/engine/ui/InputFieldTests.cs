using SkiaSharp;

namespace Gangway.Tests;

public sealed class InputFieldTests : GameTest
{
    public InputFieldTests() => game.LoadObjects("""
        { "name": "Account", "position": [0, 200],
          "components": { "UiRect": { "Size": [300, 80] }, "InputField": { "Placeholder": "hint", "MaxLength": 60 } },
          "children": [{ "name": "Hint", "id": "hint", "components": { "Label": { "Text": "账号" } } }] },
        { "name": "Password", "position": [0, 100],
          "components": { "UiRect": { "Size": [300, 80] }, "InputField": { "IsPassword": true } } },
        { "name": "Go", "components": { "UiRect": { "Size": [300, 80] }, "Image": { "Color": "#333333" }, "Button": {} } },
        { "name": "Dialog", "id": "dialog", "active": false, "components": { "Image": { "Color": "#00000080" } },
          "children": [{ "name": "Ok", "position": [0, -300], "components": { "UiRect": { "Size": [300, 80] }, "Image": {}, "Button": {} } }] }
        """);

    private UserInput Input => game.Engine.Input;

    private InputField Account => game.Find("Account").Get<InputField>()!;

    private string? Focused => Input.Focus.Holder?.Owner.Name;

    [Theory]
    [InlineData("abc Left Backspace", "ac")]
    [InlineData("abc Home Delete End Delete x Home Backspace", "bcx")]
    [InlineData("abcd +Left +Left x", "abx")]
    [InlineData("abcd Left +Home Right x", "abcxd")]
    [InlineData("abcd Home +Right +Right Cut End Paste Paste", "cdabab")]
    [InlineData("ab SelectAll Copy End Copy Paste", "abab")]
    [InlineData("ab SelectAll Paste", "ab")]
    [InlineData("a𠮷b Left Left x Delete", "axb")]
    [InlineData("云e\u0301𠮷 Backspace Backspace", "云")]
    [InlineData("a\r\nb\tc", "abc")]
    [InlineData("old Tab +Tab new", "new")]
    public void Keys_edit_whole_characters(string script, string expected)
    {
        game.Click("Account");
        Play(script);

        Assert.Equal(expected, Account.Text);
    }

    [Fact]
    public void A_paste_is_cut_to_the_limit_between_characters()
    {
        game.Device.Clipboard = new string('a', 59) + "𠮷b";
        Play("Tab Paste");

        Assert.Equal(new string('a', 59), Account.Text);
    }

    [Fact]
    public void The_pointer_places_the_caret_and_selects()
    {
        // The text starts at x = -126, and each character is 30 wide.
        Account.Text = "一二三四五";
        Input.MovePointer(game.PixelAt(-92, 200));
        Input.Press(PointerButton.Primary);
        Input.MovePointer(game.PixelAt(-40, 500));
        Input.Release(PointerButton.Primary);
        Play("Copy");
        Assert.Equal("二三", game.Device.Clipboard);

        Input.MovePointer(game.PixelAt(120, 200));
        Input.Press(PointerButton.Primary, shift: true);
        Play("Delete");
        Assert.Equal("一", Account.Text);
    }

    [Fact]
    public void A_password_reaches_neither_the_screen_nor_the_clipboard()
    {
        game.Click("Password");
        Play("WW𠮷 SelectAll Copy Cut End");
        var first = Pixels();
        Assert.Equal(("WW𠮷", ""), (Input.FocusedField!.Text, game.Device.Clipboard));

        Play("SelectAll iii");
        Assert.Equal(first, Pixels());
    }

    [Fact]
    public void A_composition_is_shown_but_is_text_only_once_committed()
    {
        var hint = game.Find("Account/Hint").Get<Label>()!;
        Play("Tab");
        var start = Account.CaretPixels.X;
        Assert.True(hint.IsRunning);

        Input.Compose("yun");
        Play("Backspace Tab");
        Assert.Equal(("", "Account", false), (Account.Text, Focused, hint.IsRunning));
        Assert.True(Account.CaretPixels.X > start);

        Play("云");
        Input.Compose("du");
        game.Click("Password");
        Play("+Tab End 渡");
        Assert.Equal("云渡", Account.Text);
    }

    [Fact]
    public void Long_text_scrolls_with_the_caret_inside_the_box()
    {
        Play($"Tab {new string('国', 40)}");

        Assert.InRange(Account.CaretPixels.X, game.PixelAt(120, 0).X, game.PixelAt(126, 0).X);
        using var picture = game.Render();
        var row = (int)game.PixelAt(0, 200).Y;
        Assert.All(Enumerable.Range(0, 220), x => Assert.Equal(SKColors.Black, picture.GetPixel(x, row)));
        Play("Home");
        Assert.Equal(game.PixelAt(-126, 0).X, Account.CaretPixels.X, 0.01);
    }

    [Fact]
    public void Tab_goes_round_and_nothing_behind_a_dialog_gets_a_key()
    {
        var order = "Tab Tab Tab Tab +Tab".Split(' ').Select(key => Play(key)).ToList();
        Assert.Equal(["Account", "Password", "Go", "Account", "Go"], order);

        var clicks = 0;
        var dialog = game.Stage.MainScene.Roots[^1];
        game.Find("Go").Get<Button>()!.Clicked = () => (dialog.Active, clicks) = (true, clicks + 1);
        Assert.Null(Play("Enter Enter"));
        Assert.Equal(1, clicks);
        Assert.Equal("Ok", Play("Tab Tab"));

        dialog.DestroyNow();
        Assert.Null(Play("Space"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Enter_submits_a_field_and_a_button_shows_the_focus_that_Tab_gave_it()
    {
        var submits = new List<string>();
        Account.Submitted = () => submits.Add("field");
        game.Find("Go").Get<Button>()!.Clicked = () => submits.Add("button");
        Assert.Equal(SKColors.Black, game.ColorAt(0, -46));

        Play("Tab Space Enter Tab Tab Space Enter");

        Assert.Equal(["field", "button", "button"], submits);
        Assert.NotEqual(SKColors.Black, game.ColorAt(0, -46));
    }

    [Fact]
    public void The_caret_blinks_and_without_it_an_idle_frame_neither_draws_nor_allocates()
    {
        var screen = game.Engine.Screen;
        Play("Tab");
        var revision = screen.Revision;
        game.StepFor(1.2);
        Assert.Equal(revision + 2, screen.Revision);

        game.Click("Go");
        game.StepFor(1);
        (revision, var allocated) = (screen.Revision, GC.GetAllocatedBytesForCurrentThread());
        game.StepFor(2);
        Assert.Equal((revision, allocated), (screen.Revision, GC.GetAllocatedBytesForCurrentThread()));
    }

    /// <summary>Presses each word that names a key ("+" holds Shift), types the others, and names the object with the focus.</summary>
    private string? Play(string script)
    {
        foreach (var word in script.Split(' '))
        {
            if (Enum.TryParse<Key>(word.TrimStart('+'), out var key))
                Input.PressKey(key, shift: word[0] == '+');
            else
                Input.Type(word);
        }

        game.Step();
        return Focused;
    }

    private byte[] Pixels()
    {
        using var picture = game.Render();
        return picture.Bytes;
    }
}
