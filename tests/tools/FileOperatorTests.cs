using System.Text;
using Gangway.Tools;

namespace Gangway.Tests;

public sealed class FileOperatorTests : GameTest
{
    // A slash stands for the platform's line end.
    private static readonly Dictionary<string, (string Before, Action<FileOperator> Patch, string After)> Patches = new()
    {
        ["replace every match"] = ("\uFEFFa x\r\nb\rx c", file => file.ReplaceString("x", "新", ""), "新/b/新/"),
        ["replace one from a method"] = ("x\nf(x)\nx\n", file => file.ReplaceString("x", "N", "f("), "x/N/x/"),
        ["replace none after a method"] = ("x\nf()", file => file.ReplaceString("x", "N", "f("), "x/f()/"),
        ["imports follow the package"] = ("package p\nimport a\n", file => file.InsertImports(["I", "J"]), "package p/I/J/import a/"),
        ["imports among imports"] = ("import a\nimport b\n", file => file.InsertImports(["I"]), "import a/I/import b/"),
        ["after a text"] = ("a\nb\nb\n", file => file.InsertAfterLineContent("b", ["N"]), "a/b/N/b/"),
        ["after a missing text"] = ("a\nb\n", file => file.InsertAfterLineContent("z", ["N"]), "a/N/b/"),
        ["before a text"] = ("a\nb\n", file => file.InsertBeforeLineContent("b", ["N"]), "a/N/b/"),
        ["before a missing text"] = ("a\n\n", file => file.InsertBeforeLineContent("z", ["N"]), "N/a//"),
        ["after the last index"] = ("a\nb", file => file.InsertAfterIndex(1, ["N"]), "a/b/N/"),
        ["below code that ends a line"] = ("a\nb;\nc", file => file.WriteBelowCode("b;", "N"), "a\nb;\nN\n\nc"),
        ["below code with its line feed"] = ("a\nb;\n", file => file.WriteBelowCode("b;\n", "N"), "a\nb;\nN\n\n"),
        ["below code inside a line"] = ("a\nb; c\n", file => file.WriteBelowCode("b;", "N"), "a\nN\n\nb; c\n"),
        ["below code inside the first line"] = ("b; c", file => file.WriteBelowCode("b;", "N"), "N\n\nb; c"),
        ["below code that ends the file"] = ("a\nb;", file => file.WriteBelowCode("b;", "N"), "a\nb;\nN\n"),
        ["below missing code"] = ("\uFEFFa", file => file.WriteBelowCode("z", "N"), "\uFEFFa"),
    };

    public static TheoryData<string> Names => [.. Patches.Keys];

    private string Target => game.ScratchPath("build.gradle");

    [Theory]
    [MemberData(nameof(Names))]
    public void A_patch_gives_the_exact_bytes(string name)
    {
        var (before, patch, after) = Patches[name];
        AtomicFile.Write(Target, before);

        using (var file = new FileOperator(Target))
            patch(file);

        Assert.Equal(after.Replace("/", Environment.NewLine), Encoding.UTF8.GetString(File.ReadAllBytes(Target)));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(new byte[] { 97 }, 1, "no line 1")]
    [InlineData(new byte[] { 97 }, -1, "no line -1")]
    [InlineData(new byte[0], 0, "no line 0")]
    [InlineData(new byte[] { 0xD6, 0xD0 }, 0, "not UTF-8")]
    public void A_patch_that_cannot_be_made_is_reported_and_changes_nothing(byte[] bytes, int index, string error)
    {
        File.WriteAllBytes(Target, bytes);

        new FileOperator(Target).InsertAfterIndex(index, ["N"]);

        Assert.Contains(error, Assert.Single(game.Errors));
        Assert.Equal(bytes, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_missing_file_is_reported_and_not_made()
    {
        var file = new FileOperator(Target);
        foreach (var (_, patch, _) in Patches.Values)
            patch(file);

        Assert.Equal([Target + "该文件不存在,请检查路径!"], game.Errors);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_patched_script_stays_executable()
    {
        if (OperatingSystem.IsWindows())
            return;

        AtomicFile.Write(Target, "a");
        File.SetUnixFileMode(Target, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        new FileOperator(Target).InsertAfterIndex(0, ["N"]);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserExecute, File.GetUnixFileMode(Target));
    }

    [Fact]
    public void A_directory_is_moved_only_to_a_free_name()
    {
        var (from, taken, free) = (game.ScratchPath("from"), game.PackageFolder, game.ScratchPath("free"));
        Directory.CreateDirectory(from);

        FileOperator.MoveDirectory(from, taken);
        FileOperator.MoveDirectory(from, free);
        FileOperator.MoveDirectory(from, game.ScratchPath("other"));

        Assert.Equal((false, true), (Directory.Exists(from), Directory.Exists(free)));
    }
}
