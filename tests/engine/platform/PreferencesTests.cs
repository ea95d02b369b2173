namespace Gangway.Tests;

public sealed class PreferencesTests : GameTest
{
    [Fact]
    public void Values_survive_quitting()
    {
        game.Engine.Preferences.Set("number", -7);
        game.Engine.Preferences.Set("text", "7 \"云\"");

        game.Relaunch();

        Assert.Equal(-7, game.Engine.Preferences.GetNumber("number"));
        Assert.Equal("7 \"云\"", game.Engine.Preferences.GetText("text"));
        Assert.Equal(1, game.Engine.Preferences.GetNumber("text", fallback: 1));
    }

    [Theory]
    [InlineData("""{ "a": 1, "b": """)]
    [InlineData("""{ "a": 1, "b": [] }""")]
    [InlineData("[]")]
    public void A_damaged_file_is_set_aside_with_a_warning(string damaged)
    {
        var path = Path.Combine(game.Folders.Persistent, "preferences.json");
        AtomicFile.Write(path, damaged);

        game.Relaunch();

        Assert.False(game.Engine.Preferences.Contains("a"));
        Assert.Contains(path, Assert.Single(game.Warnings));
        Assert.Equal(damaged, File.ReadAllText(path + ".damaged"));
    }
}
