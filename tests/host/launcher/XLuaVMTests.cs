/*
 * Tests the Lua environment that the host shares through XLuaVM.Instance: which modules require
 * can find, how tables travel to Lua and come back as JSON, and how errors and a release behave.
 * Load hands the environment a set of named sources, and scripts then run through RequireLua,
 * DoLuaString or the environment's own Run. What Lua prints lands in game.Lines, which is how most
 * results are observed.
 */
using System.Text;
using System.Text.Json.Nodes;
using App;

namespace Gangway.Tests;

public sealed class XLuaVMTests : GameTest
{
    private static XLuaVM Vm => XLuaVM.Instance;

    [Fact]
    public void A_reload_replaces_the_sources_and_unloads_the_old_modules()
    {
        // The name holds quotes, closing brackets, a comment mark and a line break, so it would
        // end a Lua string early if it were pasted into source text.
        const string Odd = "a'\"]]) print('injected') --\\\n";
        Load(("a.b", "\uFEFFprint('old', ...)"), (Odd, "print('odd')"));
        Vm.RequireLua("a.b");
        Vm.RequireLua("a.b");
        Vm.RequireLua(Odd);
        // Names match exactly: a slash does not stand for the dot.
        Assert.Contains("module 'a/b' not found", Assert.Throws<LuaScriptException>(() => Vm.RequireLua("a/b")).Message);

        Load(("a.b", "print('新')"));
        Vm.RequireLua("a.b");

        // "old" appears once despite two calls, since a loaded module is cached until the reload.
        // The chunk gets its name and file name as arguments, and the leading byte order mark does
        // no harm.
        Assert.Equal(["old\ta.b\ta.b.lua", "odd", "新"], game.Lines.Skip(1));
        Assert.Throws<LuaScriptException>(() => Vm.RequireLua(Odd));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("compiled")]
    [InlineData("native")]
    public void Require_finds_only_the_sources_that_it_was_handed(string name)
    {
        using var folder = new TempFolder();
        folder.Write("text.lua", "print('from a file')");
        folder.Write("native.so", "not a library");
        Load(("handed", "print('handed')"));
        // Points Lua's usual search paths at the folder and adds a compiled chunk, so the standard
        // searchers would find all three names if they were still in use.
        Vm.GloablLuaEnv.Run("local folder = ... package.path = folder .. '/?.lua;' .. package.path package.cpath = folder .. '/?.so' "
            + "local file = io.open(folder .. '/compiled.lua', 'wb') file:write(string.dump(function() print('compiled') end)) file:close()", "chunk", folder.Root);

        var message = Assert.Throws<LuaScriptException>(() => Vm.GloablLuaEnv.Run("require(...)", "chunk", name)).Message;

        Assert.Contains($"module '{name}' not found:\n\tno field package.preload['{name}']\n\tno source '{name}' in the host\n", message);
        Vm.RequireLua("handed");
        Assert.Equal("handed", Assert.Single(game.Lines, line => line is "handed" or "from a file" or "compiled"));
    }

    [Fact]
    public void Require_takes_a_preloaded_module_first()
    {
        Load(("handed", "return 'handed'"));
        Vm.DoLuaString("package.preload.extra = function(...) return table.concat({ ... }, ' ') end "
            + "package.preload.handed = function() return 'preloaded' end");

        // A preloaded function receives the name and ":preload:". The parentheses cut the second
        // call to one value, because require also returns its loader data.
        Assert.Equal(["extra :preload:", "preloaded"], Vm.GloablLuaEnv.Run("return require('extra'), (require('handed'))", "chunk"));
    }

    [Fact]
    public void A_global_function_takes_a_table_and_gives_JSON_with_Chinese_text_unharmed()
    {
        Vm.DoLuaString("function f(t) return { x = t['内'].n, y = { 2, 3.5 }, s = '你好，' .. t.s, n = #t.s, f = f } end");
        using var inner = new XLuaTable();
        using var input = new XLuaTable();
        inner.Set("n", 1);
        input.Set("内", inner);
        input.Set("s", "世界");

        Assert.True(Vm.DoLuaGloablFunc("f", input, out var json));

        Assert.Contains("\n  \"y\": {\n    \"1\": 2,\n", json);
        // Sequences become objects with the keys "1" and "2", and a function becomes the text
        // "function". n is 6 because Lua counts bytes and each of the two characters takes three
        // in UTF-8.
        var expected = JsonNode.Parse("""{"x":1,"y":{"1":2,"2":3.5},"s":"你好，世界","n":6,"f":"function"}""");
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(json!)), json);
    }

    [Theory]
    [InlineData("")]
    [InlineData("f = 1")]
    [InlineData("function f() end")]
    [InlineData("function f() return 1, {} end")]
    public void Anything_but_a_function_that_returns_a_table_gives_false(string source)
    {
        Vm.DoLuaString(source);

        Assert.False(Vm.DoLuaGloablFunc("f", null, out var json));
        Assert.Null(json);
    }

    [Fact]
    public void A_table_that_contains_itself_is_an_error_but_a_shared_one_is_not()
    {
        Vm.DoLuaString("function loop() local t = {} t.a, t.b = t, t return t end function share() local t = {} return { t, t } end");

        Assert.Throws<InvalidOperationException>(() => Vm.DoLuaGloablFunc("loop", null, out _));
        Assert.True(Vm.DoLuaGloablFunc("share", null, out _));
    }

    [Theory]
    [InlineData("\nerror('坏了')", "bad.lua:2: 坏了")]
    [InlineData("x = = 1", "bad.lua:1: unexpected symbol")]
    [InlineData("\u001bLuaT", "attempt to load a binary chunk")]
    [InlineData("host.App.HttpUtils.GZipJsonParser('<')", "bad.lua:1: FormatException: ")]
    public void An_error_names_its_module_and_carries_the_traceback(string source, string start)
    {
        Load(("bad", source));

        var message = Assert.Throws<LuaScriptException>(() => Vm.RequireLua("bad")).Message;

        Assert.StartsWith(start, message);
        Assert.Contains("\nstack traceback:\n", message);
    }

    [Fact]
    public void A_release_ends_the_environment_even_from_inside_Lua()
    {
        using var old = new XLuaTable();
        // The release comes from a running chunk, which still finishes its print. The next use of
        // Vm has a fresh environment without x, and tables of the old one can be neither used nor
        // stored in a new one.
        Vm.DoLuaString("x = 1 host.App.XLuaVM.Release() print('still running')");

        Assert.Contains("still running", game.Lines);
        Assert.Null(Vm.GloablLuaEnv.Globals["x"]);
        Assert.Throws<ObjectDisposedException>(() => old.Set(1, 1));
        Assert.Throws<ArgumentException>(() => new XLuaTable().Set(1, old));
    }

    [Fact]
    public void Lua_can_make_a_request_and_be_called_back()
    {
        using var server = new RecordingServer();

        Vm.DoLuaString($"host.App.HttpUtils.SendGetHttp('{server.Url}', {{ v = '中' }}, function(...) host.App.Logger.LogW(...) end)");
        game.StepUntil(() => game.Warnings.Count > 0);

        // The callback receives the answer and a success flag, which the logger joins into one
        // line.
        Assert.Equal(["好True"], game.Warnings);
        Assert.Equal("GET /?v=%e4%b8%ad", server.Requests.Single().Line);
    }

    /// <summary>
    /// Each call replaces the whole set of sources, so a module that is not named again is gone.
    /// </summary>
    private static void Load(params (string Name, string Source)[] modules) =>
        Vm.ReloadLua(modules.ToDictionary(module => module.Name, module => Encoding.UTF8.GetBytes(module.Source)));
}
