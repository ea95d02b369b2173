using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Gangway.Tests;

public sealed class LuaEnvironmentTests : GameTest
{
    [Theory]
    [InlineData("p.Name = p.Name .. '文' return p.Name", "中文")]
    [InlineData("return P.Pick(1) .. P.Pick(1.5) .. P.Pick(1 << 40) .. P.Pick('') .. P.Pick('\\255') .. P.Pick(p)", "iddsbo")]
    [InlineData("return P.Json({ 1, 2 }, { a = { b = '' } })", """[[1,2],{"a":{"b":""}},2]""")]
    [InlineData("return P.Json({}, nil, P.Mode.Third + 1)", "[[],null,3]")]
    [InlineData("local ok, rest = p:TryCut('a\\0b') return ok and rest", "\0b")]
    [InlineData("p.Items[0] = 5 p.Items:Add(6) return p.Items[0] + p.Items[1] + p.Items.Count", 13L)]
    [InlineData("p.Map = { k = { 1, 2 } } p.Map.k[1] = 7 return p.Map.k[1] + p.Map.k.Length", 9L)]
    [InlineData("p.Callback = function(n) return n * 2 end return p.Callback(21)", 42L)]
    [InlineData("return coroutine.wrap(function() p.Callback = math.abs coroutine.yield(p.Callback(-3)) end)()", 3L)]
    [InlineData("p.Callback = function() return coroutine.running() == co and 1 end co = coroutine.create(function() "
        + "return p.Callback(0) end) return select(2, coroutine.resume(co))", 1L)]
    [InlineData("return ({ [p.Items] = true })[p.Items] and P == host.Gangway.Tests.LuaProbe and p ~= P('中')", true)]
    [InlineData("return P.Same(P.Biggest)", -1L)]
    [InlineData("return host.App.NetworkManager.Instance.State == host.App.NetworkManager.EState.NotConnect", true)]
    public void Lua_reaches_the_public_members_of_a_module(string source, object expected) => Assert.Equal([expected], Run(source));

    [Theory]
    [InlineData("return p.Nope", "has no member 'Nope'")]
    [InlineData("P.Biggest = 1", "has no member 'Biggest' that can be set")]
    [InlineData("p.Name = 1", "Int64 does not fit String")]
    [InlineData("p.TryCut('a')", "call it with a colon")]
    [InlineData("P.Json({ 1.5 }, {})", "does not take (table, table)")]
    [InlineData("host.Gangway.Tests.Statics.Reset()", "Gangway.Tests.Statics.Reset is neither a method nor a public type")]
    [InlineData("p.Callback = function() return 'a' end p.Callback(1)", "String does not fit Int32")]
    [InlineData("p.Callback = function(n) return p.Callback(n) end p.Callback(1)", "stack overflow")]
    [InlineData(
        "local function f(n) if n > 0 then coroutine.wrap(f)(n - 1) else p.Callback(50) end end p.Callback = f f(50)",
        "stack overflow")]
    [InlineData("p.Callback = coroutine.yield coroutine.wrap(function() p.Callback(1) end)()", "attempt to yield")]
    [InlineData("error(setmetatable({}, { __tostring = error }))", "")]
    [InlineData("error(select(2, Upvalue(load, 'load_text')({}, 1)))", "load_text takes two strings")]
    [InlineData("error(select(2, Upvalue(loadfile, 'load_text_file')(p)))", "load_text_file takes a string or nil")]
    public void A_mistake_is_an_error_that_says_what_is_wrong(string source, string text) =>
        Assert.Contains(text, Assert.Throws<LuaScriptException>(() => Run(source)).Message);

    [Theory]
    [InlineData("return load(code)")]
    [InlineData("return load(code:sub(1, 30) .. 'z' .. code:sub(32), 'damaged', 'b')")]
    [InlineData("return load(code, '=x', 'bt', {})")]
    [InlineData("local pieces = { code } return load(function() return table.remove(pieces) end)")]
    [InlineData("return loadfile(compiled, 'b')")]
    [InlineData("return pcall(dofile, compiled)")]
    public void Every_loader_refuses_byte_code_with_an_error_that_can_be_caught(string source)
    {
        using var folder = new TempFolder();

        var results = RunWithFiles(folder, source);

        Assert.Contains(results[0], new object?[] { null, false });
        Assert.Contains("attempt to load a binary chunk", LuaConversion.To<string>(results[1]));
    }

    [Fact]
    public void Nothing_that_Lua_can_reach_is_one_of_its_own_loaders()
    {
        // A light C function prints as its address in the library, which every state of this process shares. Besides the loaders
        // of text and byte code, those of native libraries count: one would open the base library, and its loaders, again.
        using var bare = new KeraLua.Lua();
        bare.DoString("""
            local s = package.searchers
            return table.concat({ tostring(load), tostring(loadfile), tostring(dofile), tostring(package.loadlib), tostring(s[2]),
              tostring(s[3]), tostring(s[4]), tostring(getmetatable(debug.getregistry()._CLIBS).__gc) }, "\n"),
              tostring(string.dump)
            """);
        var (own, dump) = (bare.ToString(-2).Split('\n'), bare.ToString(-1));
        Assert.DoesNotContain("nil", own);

        // Everything reachable from the registry, which holds the globals, and from the stack: through tables, metatables, user
        // values and upvalues.
        var reached = Run("""
            local seen, found = {}, {}
            local function visit(value)
              local kind = type(value)
              if seen[value] or (kind ~= "table" and kind ~= "function" and kind ~= "userdata" and kind ~= "thread") then return end
              seen[value] = true
              if kind == "function" then
                found[#found + 1] = tostring(value)
                for i = 1, math.huge do
                  local name, upvalue = debug.getupvalue(value, i)
                  if name == nil then break end
                  visit(upvalue)
                end
              elseif kind == "table" then
                for key, item in next, value do visit(key) visit(item) end
              elseif kind == "userdata" then
                visit((debug.getuservalue(value)))
              end
              visit(debug.getmetatable(value))
            end
            visit(debug.getregistry())
            for level = 1, math.huge do
              local frame = debug.getinfo(level, "f")
              if frame == nil then break end
              visit(frame.func)
              for i = 1, math.huge do
                local name, item = debug.getlocal(level, i)
                if name == nil then break end
                visit(item)
              end
            end
            return table.concat(found, "\n")
            """).Select(LuaConversion.To<string>).Single().Split('\n');

        Assert.Contains(dump, reached);
        Assert.Empty(reached.Intersect(own));
    }

    [Fact]
    public void A_script_finds_no_native_loader_and_damaged_byte_code_does_not_run()
    {
        using (new KeraLua.Lua())
        {
            // Loads the library, whose path a script would find in /proc.
        }

        var library = Process.GetCurrentProcess().Modules.Cast<ProcessModule>()
            .Single(module => module.ModuleName.StartsWith("liblua54", StringComparison.Ordinal)).FileName;
        var folder = Directory.CreateDirectory(game.ScratchPath("attack")).FullName;
        var lines = new List<string>();

        // In a process of its own: damaged byte code that runs may take the process down.
        var exitCode = OwnProcess.Run(AttackThroughTheNativeLibrary, $"{library}\n{folder}", lines);

        Assert.True(exitCode == 0, $"Exit code {exitCode}:\n{string.Join('\n', lines)}");
        Assert.Contains("loadlib: attempt to call a nil value", lines);
        Assert.Contains("require: module 'lua54' not found:", lines.Single(line => line.StartsWith("require:", StringComparison.Ordinal)));
        Assert.Contains("attempt to load a binary chunk", lines.Single(line => line.StartsWith("load:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("return load('return 1 + ...')(1)", 2L)]
    [InlineData("return load('return x', '=x', 't', { x = 3 })()", 3L)]
    [InlineData("return load('return _ENV', '=x', 't', nil)()", null)]
    [InlineData("x = 4 return load(function() local piece = text text = nil return piece end)()", 4L)]
    [InlineData("x = 5 return loadfile(written)()", 5L)]
    [InlineData("return loadfile(written, 't', { x = 6 })()", 6L)]
    [InlineData("x = 7 return dofile(written)", 7L)]
    [InlineData("return select(2, pcall(load('error(\"坏\")', '=名字')))", "名字:1: 坏")]
    [InlineData("return select(2, load(function() return 1 end))", "reader function must return a string")]
    public void Text_loads_as_it_always_did(string source, object? expected)
    {
        using var folder = new TempFolder();

        Assert.Equal(expected, RunWithFiles(folder, "text = 'return x' " + source).FirstOrDefault());
    }

    [Fact]
    public void Errors_in_metamethods_and_keys_reach_the_host_as_exceptions()
    {
        var table = (LuaTable)Run("return setmetatable({}, { __index = function() error('no') end })")[0]!;

        Assert.Throws<LuaScriptException>(() => table["a"]);
        Assert.Throws<LuaScriptException>(() => table[null] = 1);
    }

    [Fact]
    public void Host_exceptions_cross_Lua_safely_while_the_collector_runs()
    {
        // A long jump over a managed frame goes unnoticed until a collection walks this thread's stack.
        using var done = new ManualResetEventSlim();
        var collector = new Thread(() =>
        {
            while (!done.Wait(5))
                GC.Collect(0);
        })
        { IsBackground = true };
        collector.Start();
        try
        {
            Run("for i = 1, 2000 do assert(not pcall(p.TryCut, p, '')) for j = 1, 100 do tostring(j):gsub('1', P.Same('2')) end end");
        }
        finally
        {
            done.Set();
            collector.Join();
        }
    }

    [Fact]
    public void What_one_side_has_dropped_the_other_lets_go()
    {
        using var lua = new LuaEnvironment();
        var probe = LendAndBorrow(lua);

        Collect();
        lua.Run("collectgarbage() collectgarbage()", "test");
        Collect();

        Assert.False(probe.IsAlive);
        Assert.Equal(true, lua.Globals["collected"]);

        static void Collect()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void A_callback_from_another_thread_is_refused()
    {
        var probe = (LuaProbe)Run("p.Callback = math.abs return p")[0]!;
        Exception? error = null;

        var thread = new Thread(() => error = Record.Exception(() => probe.Callback!(1)));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
    }

    private static object?[] Run(string source) => new LuaEnvironment().Run(
        "local P = host.Gangway.Tests.LuaProbe local p = P('中') "
        + "local function Upvalue(f, name) for i = 1, 255 do local n, v = debug.getupvalue(f, i) if n == name then return v end end end "
        + source,
        "test");

    /// <summary>Runs Lua that has <c>code</c>, some byte code, also written to the file <c>compiled</c>, and the file <c>written</c> holding "return x".</summary>
    private static object?[] RunWithFiles(TempFolder folder, string source)
    {
        const string Prefix = "local compiled, written = ... local code = string.dump(function() return 1 end) "
            + "local file = io.open(compiled, 'wb') file:write(code) file:close() ";
        folder.Write("written.lua", "return x");
        return new LuaEnvironment().Run(Prefix + source, "test", folder.PathOf("compiled.luac"), folder.PathOf("written.lua"));
    }

    /// <summary>
    /// Opens the base library from the native library and compiles damaged byte code with whatever <c>load</c> the script then
    /// has. Lua's own would take it, and running it corrupts memory.
    /// </summary>
    private static void AttackThroughTheNativeLibrary(string argument)
    {
        var (library, folder) = (argument.Split('\n')[0], argument.Split('\n')[1]);
        using var game = new Game(
            new PackageSettings(new Dictionary<string, string>()), Folders.Of(folder, folder), new TestDevice(), TimeProvider.System);
        using var lua = new LuaEnvironment();
        lua.Run("""
            local library = ...
            local opened, open = pcall(package.loadlib, library, "luaopen_base")
            print("loadlib: " .. tostring(open))
            if opened and open then open() end
            print("require: " .. select(2, pcall(require, "lua54")))
            local code, at = string.dump(function(a) return a end, true), 33
            local function size()
              local n, byte = 0
              repeat byte, at = code:byte(at), at + 1 n = n * 128 + byte % 128 until byte >= 128
              return n
            end
            size() size() size() at = at + 3
            local count = size()
            local damaged = code:sub(1, at - 1) .. ("\255"):rep(4 * count) .. code:sub(at + 4 * count)
            local chunk, problem = load(damaged, "damaged", "b")
            print("load: " .. tostring(problem))
            if chunk then print(chunk("x")) end
            """, "attack", library);
        GameConsole.Flush();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LendAndBorrow(LuaEnvironment lua)
    {
        var probe = new LuaProbe("");
        lua.Run("return setmetatable({ ... }, { __gc = function() collected = true end })", "test", probe);
        return new WeakReference(probe);
    }
}

public sealed class LuaProbe(string name)
{
    public const ulong Biggest = ulong.MaxValue;

    public List<int> Items = [0];
    public Dictionary<string, int[]>? Map;
    public Func<int, int>? Callback;

    public enum Mode
    {
        First,
        Second,
        Third,
    }

    public string Name { get; set; } = name;

    public static string Pick(object _) => "o";

    public static string Pick(double _) => "d";

    public static string Pick(int _) => "i";

    public static string Pick(byte[] _) => "b";

    public static string Pick(string _) => "s";

    public static T Same<T>(T value) => value;

    public static string Json(IList<int> list, IDictionary<string, object>? map, Mode mode = Mode.Third) =>
        ObjectJson.Write(new object?[] { list, map, mode });

    public bool TryCut(byte[] bytes, out byte[] rest)
    {
        rest = bytes[Name.Length..];
        return true;
    }
}
