/*
 * Fills the home page on start: the title from a constant, the greeting by handing a Lua table to
 * the script function greet and reading "text" from its JSON answer.
 */
using System.Text.Json.Nodes;

namespace HotFix;

public sealed class Home : Component
{
    public required Label chapter;
    public required Label greeting;

    public void Restart() => Main.Instance.RestartApp();

    protected override void Started()
    {
        chapter.Text = Chapter.Title;

        var traveller = new XLuaTable();
        traveller.Set("name", "旅人");
        if (XLuaVM.Instance.DoLuaGloablFunc("greet", traveller, out var answer))
            greeting.Text = (string)JsonNode.Parse(answer!)!["text"]!;
        traveller.Dispose();
        GameConsole.Info($"[sample] lua: {greeting.Text}");
    }
}
