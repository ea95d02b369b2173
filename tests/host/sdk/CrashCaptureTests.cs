/*
 * Drives the crash capture of QKSDK inside a simulated game and checks what arrives on the Java
 * side. A typical case turns the capture on with Enable, provokes an error line, an exception or a
 * report by hand, and then drains the recorded Java calls with TakeReports. That hands them to
 * Parse, which expects pairs of a crashLog summary and a reportException message and checks that
 * the two agree. The order matters: errors raised before Enable yield no report, and calls left
 * undrained would show up in the next reading. The case of a dying process runs
 * CrashOnAnotherThread in a child, which passes its calls back through a file.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using App;
using QKSDK;
using Capture = QKSDK.QKUncaughtExceptionHandler;

namespace Gangway.Tests;

public sealed class CrashCaptureTests : AndroidTest
{
    public CrashCaptureTests()
    {
        // Init records Java calls of its own, such as the registration of a listener. They are
        // drained here because Parse accepts nothing but crash messages in pairs.
        QKOrvan.Init([], null);
        android.TakeCalls();
    }

    [Fact]
    public void An_error_line_is_reported_with_the_stack_that_wrote_it()
    {
        Enable();
        GameConsole.Info("fine");
        GameConsole.Warning("fine");
        GameConsole.Write(LogKind.Assertion, "fine");
        // An error line with this prefix must yield no report although its severity would qualify.
        // Only the line after it may, since the info, warning and assertion lines above stay
        // unreported at the default level.
        GameConsole.Error("[CrashAgent] <Log> its own");
        GameConsole.Error("out of gems");

        var report = Assert.Single(TakeReports());
        Assert.Equal(("OrvanLogError", "out of gems", false), (report.Name, report.Reason, report.Quit));
        // The pattern has a dot before the line number because cleaning a stack turns the colon of
        // "CrashCaptureTests.cs:26" into one.
        Assert.Matches(@"^Gangway\.Tests\.CrashCaptureTests\.An_error_line\w+ \(\) \(at .*/CrashCaptureTests\.cs\.\d+\)\n", report.Stack);
    }

    [Fact]
    public void An_exception_in_a_component_is_reported_under_its_type()
    {
        Enable();
        // The message itself holds a colon and a space, so cutting "type: message" at the wrong
        // place would show in the name or the reason.
        new SceneObject("faulty").Add<Faulty>().Work = () => Fail("no: gems", 1);
        game.Step();

        var report = Assert.Single(TakeReports());
        Assert.Equal(("InvalidOperationException", "no: gems"), (report.Name, report.Reason));
        Assert.StartsWith("Gangway.Tests.CrashCaptureTests.Fail (String, Int32) (at ", report.Stack);
    }

    [Fact]
    public void A_Lua_error_is_reported_with_its_traceback()
    {
        XLuaVM.Instance.ReloadLua(new Dictionary<string, byte[]> { ["shop"] = "\nerror('没钱')"u8.ToArray() });
        Action work = () => XLuaVM.Instance.RequireLua("shop");
        XLuaVM.Instance.DoLuaString("host.QKSDK.QKOrvan.Call('crash', 'enableExceptionHandler')");
        new SceneObject("faulty").Add<Faulty>().Work = work;
        game.Step();

        var thrown = Assert.Single(TakeReports());
        Assert.Equal("LuaScriptException", thrown.Name);
        Assert.StartsWith("shop.lua:2: 没钱\nstack traceback:\n", thrown.Reason);
        Assert.Contains("App.XLuaVM.RequireLua (String)", thrown.Stack);

        // The same error now arrives as logged text instead of an exception. Here the reason ends
        // with the line break before the traceback, whose frames move into the stack; above, the
        // traceback stayed in the reason.
        GameConsole.Error($"Unhandled Exception: {Record.Exception(work)}");

        var logged = Assert.Single(TakeReports());
        Assert.Equal(("LuaScriptException", "shop.lua:2: 没钱\n"), (logged.Name, logged.Reason));
        Assert.Contains("\nshop.lua.2. in main chunk\n", logged.Stack);
    }

    [Fact]
    public void An_unhandled_exception_on_another_thread_reaches_Java_and_the_console_before_the_process_dies()
    {
        var folder = Directory.CreateDirectory(game.ScratchPath("child")).FullName;
        var lines = new List<string>();

        // The exception must really kill a process, so a child runs the method. Its exit code has
        // to be nonzero, and its console output lands in lines.
        Assert.NotEqual(0, OwnProcess.Run(CrashOnAnotherThread, folder, lines));

        Assert.Contains(lines, line => line.Contains("func: reportException,", StringComparison.Ordinal));

        // Each line is a function name, a space and JSON. The limit of 2 cuts at the first space
        // only, as the JSON holds spaces too.
        var report = Assert.Single(Parse(File.ReadAllLines(Path.Combine(folder, "calls")).Select(line => line.Split(' ', 2))));
        Assert.Equal(("InvalidOperationException", "fatal", true), (report.Name, report.Reason, report.Quit));
        Assert.StartsWith("CrashCaptureTests.Fail (String message, Int32 code) (at ", report.Stack);
    }

    /// <summary>
    /// In the first row "Net.Io.TimeoutError" is cut to its last part, each " at " starts a frame,
    /// and the offset with its unknown file name is dropped. A Lua traceback is split off only when
    /// it follows a line break; in the fourth row it stays in the reason. With nothing after the
    /// type, as in "Bare:", the whole line is the reason, and without a type and colon after the
    /// prefix the name falls back to OrvanLogError.
    /// </summary>
    [Theory]
    [InlineData("Unhandled Exception: Net.Io.TimeoutError: Too slow at A.B () [0x00000] in <filename unknown>:0 at C:D ()",
        "TimeoutError", "Too slow", "A.B ()\nC.D ()\n")]
    [InlineData("Unhandled Exception: .Odd:  at once", ".Odd", "at once", "")]
    [InlineData("Unhandled Exception: X.LuaScriptException: a.lua:3: nil\nstack traceback: [C]: in ? [a.lua]:3",
        "LuaScriptException", "a.lua:3: nil\n", "[C]. in ?\n[a.lua].3\n")]
    [InlineData("Unhandled Exception: LuaScriptException: nil stack traceback: [C]", "LuaScriptException", "nil stack traceback: [C]", "")]
    [InlineData("Unhandled Exception: Bare:", "Bare", "Unhandled Exception: Bare:", "")]
    [InlineData("Unhandled Exception: no type", "OrvanLogError", "Unhandled Exception: no type", "")]
    [InlineData("IOException: only an error line", "OrvanLogError", "IOException: only an error line", "")]
    [InlineData("", "OrvanLogError", "", "")]
    public void An_error_line_about_an_unhandled_exception_is_taken_apart(string line, string name, string reason, string frames)
    {
        // The stack passed in comes first in the result and the frames found in the line follow
        // it, so a row without frames still ends with "Logged.Here ()".
        var report = CrashReport.Of(LogSeverity.LogError, null, line, "Logged:Here ()");

        Assert.Equal((name, reason, "Logged.Here ()\n" + frames), (report.Name, report.Reason, CrashStack.Clean(report.StackTrace!)));
    }

    /// <summary>
    /// A null name is taken from the message, so "Exception: two" gives "Exception" and "two"; an
    /// empty one becomes OrvanLogException and leaves the message whole. A given name wins, yet
    /// "IOException: " is still cut from the reason. Stack lines are trimmed, and blank ones,
    /// generic collection frames, CrashAgent lines and constructors vanish. A path is shortened to
    /// start at "/Assets/" and keeps its colon; "Assets/A.cs:7" has no slash in front, so its colon
    /// becomes a dot.
    /// </summary>
    [Theory]
    [InlineData(null, "Exception: two\nlines", "A:B ()", "Exception", "two\nlines", "A.B ()\n")]
    [InlineData("Given", "IOException: gone", " A:B () \r\n\n \nC", "Given", "gone", "A.B ()\nC\n")]
    [InlineData("", "Error: plain", "System.Collections.Generic.List\nShimEnumerator\n CrashAgent\nA..ctor ()",
        "OrvanLogException", "Error: plain", "")]
    [InlineData("N", null, "A:B () (at C:/Game/Assets/A.cs:7)", "N", "", "A.B () (at /Assets/A.cs:7)\n")]
    [InlineData("N", "r", "A:B () (at Assets/A.cs:7)", "N", "r", "A.B () (at Assets/A.cs.7)\n")]
    public void A_report_by_hand_is_named_and_its_stack_cleaned(
        string? givenName, string? message, string givenStack, string name, string reason, string stack)
    {
        Enable();
        Capture.ReportException(givenName, message, givenStack);

        Assert.Equal([new(name, reason, stack, false)], TakeReports());
    }

    [Fact]
    public void A_caught_exception_is_reported_with_its_remark_and_its_frames_or_else_the_current_ones()
    {
        Enable();
        Capture.ReportException(Record.Exception(FailUnderAssets), "while paying");
        // An exception that was never thrown has no stack trace, so the frames of the caller stand
        // in, which the last assertion looks for.
        Capture.ReportException(new TimeoutException("never thrown"), null);
        // Without an exception there is nothing to report, so three calls give two reports.
        Capture.ReportException(null, "no exception");

        var reports = TakeReports();
        Assert.Equal(["deep\n***while paying", "never thrown"], reports.Select(report => report.Reason));
        Assert.StartsWith("CrashCaptureTests.FailUnderAssets () (at /Assets/Pay.cs:12)\n", reports[0].Stack);
        Assert.Contains("CrashCaptureTests.A_caught_exception", reports[1].Stack);
    }

    [Fact]
    public void Nothing_is_reported_before_the_capture_is_on_and_nothing_twice_after()
    {
        GameConsole.Error("early");
        Capture.ReportException(new TimeoutException(), "early");
        Capture.ReportException("Early", "early", "A");
        Capture.SetUserId("early user");
        Enable();
        // The second call must not hook the capture up again, or "once" would be reported twice.
        // It only leaves the "already been initialized" line.
        Enable();
        Capture.SetUserId("user");
        GameConsole.Error("once");

        Assert.Equal(["once"], TakeReports().Select(report => report.Reason));
        Assert.Single(game.Lines, line => line.EndsWith("CrashAgent has already been initialized.", StringComparison.Ordinal));
        Assert.Single(game.Lines, line => line.Contains("Set user id: "));
    }

    [Fact]
    public void The_capture_ends_with_the_game_and_does_not_start_without_one()
    {
        var heard = 0;
        Enable();
        Capture.RegisterLogCallback((_, _, _) => heard++);

        game.Engine.Dispose();
        // With the engine disposed this call has no effect: IsInitialized stays false and the
        // callback registered above hears nothing.
        Enable();
        GameConsole.Error("too late");

        Assert.False(Capture.IsInitialized);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_report_that_asks_to_quit_is_the_last_until_one_is_made_by_hand()
    {
        Enable();
        // From here an error line is sent with the quit flag, after which further error lines are
        // dropped. A report by hand still goes out, without the flag, and lets the next error line
        // through: first (true), by hand (false), again (true).
        Capture.ConfigAutoQuitApplication(true);
        GameConsole.Error("first");
        GameConsole.Error("ignored");
        Capture.ReportException("Caught", "by hand", "A");
        GameConsole.Error("again");

        Assert.Equal([("first", true), ("by hand", false), ("again", true)], TakeReports().Select(report => (report.Reason, report.Quit)));
    }

    [Fact]
    public void A_report_is_not_reported_even_when_it_fails_or_every_line_is()
    {
        Enable();
        // Without an activity the calls to Java fail and write error lines themselves. The count
        // of 3 is the line "first" and two more; if those were reported in turn, it would keep
        // growing.
        android.HasActivity = false;
        GameConsole.Error("first");
        Assert.Equal(3, game.Errors.Count);

        android.HasActivity = true;
        // Now a plain info line is reported too, so the lines that the capture logs while sending
        // would qualify as well. The single expected report shows that they are left out.
        Capture.ConfigAutoReportLogLevel(LogSeverity.Log);
        GameConsole.Info("chatter");

        Assert.Equal([("OrvanLogDebug", "chatter")], TakeReports().Select(report => (report.Name, report.Reason)));
    }

    [Fact]
    public void A_report_under_way_does_not_hold_back_another_thread()
    {
        Enable();
        var mainThread = Thread.CurrentThread;
        Capture.RegisterLogCallback((line, _, _) =>
        {
            // The main thread is in the middle of its report here and waits until the other thread
            // has finished. A lock held during a report would hang, and a guard shared by all
            // threads would lose "other". The thread check keeps the other thread's own crashLog
            // line from starting yet another one.
            if (Thread.CurrentThread == mainThread && line.Contains("func: crashLog"))
                SimulatedAndroid.OnThreads(1, _ => GameConsole.Error("other"))();
        });

        GameConsole.Error("main");

        Assert.Equal(["other", "main"], TakeReports().Select(report => report.Reason));
    }

    [Fact]
    public void Listeners_hear_lines_in_order_and_can_neither_loop_nor_silence_the_next_nor_cost_a_report()
    {
        List<string> heard = [], last = [];
        Capture.LogCallbackDelegate echo = (line, _, _) => GameConsole.Info($"echo {line}");
        Capture.RegisterLogCallback(null);
        Capture.RegisterLogCallback(echo);
        // Records the kind of the line heard next to the newest console line. "Warning echo hello"
        // thus proves that echo ran first and that its own output was not passed to the listeners
        // again.
        Capture.RegisterLogCallback((line, _, kind) => heard.Add($"{kind} {game.Lines[^1]}"));
        Capture.RegisterLogCallback((line, _, _) =>
        {
            // Lines of the logger are spared here and filtered out below, so only "hello" and
            // "bad" make this listener throw.
            if (!IsOwn(line))
                throw new InvalidOperationException("deaf");
        });
        Capture.RegisterLogCallback((line, _, _) => last.Add(line));
        Enable();

        GameConsole.Warning("hello");
        Assert.Equal(["Warning echo hello"], heard);

        Capture.UnregisterLogCallback(echo);
        GameConsole.Error("bad");
        Assert.DoesNotContain("echo bad", game.Lines);
        Assert.Equal(["hello", "bad"], last.Where(line => !IsOwn(line)));
        // Each throw is a report of its own and precedes the report of the line that was being
        // heard; "hello" is only a warning and adds none itself.
        Assert.Equal(
            [("InvalidOperationException", "deaf"), ("InvalidOperationException", "deaf"), ("OrvanLogError", "bad")],
            TakeReports().Select(report => (report.Name, report.Reason)));

        static bool IsOwn(string line) => line.StartsWith("<QKLogger>", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_report_by_hand_is_one_report_whatever_the_report_level(bool withException)
    {
        Enable();
        Capture.ConfigAutoReportLogLevel(LogSeverity.LogDebug);

        if (withException)
            Capture.ReportException(new TimeoutException("late"), null);
        else
            Capture.ReportException("Late", "late", "A:B ()");

        Assert.Equal("late", Assert.Single(TakeReports()).Reason);
        // The report writes this line to the console, so a low report level could have turned it
        // into a second report.
        Assert.Contains(game.Lines, line => line.Contains("Report exception: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "{0} {1} {9} {{ } {")]
    [InlineData("", "\"token\":\\\\{[\ud83d\ude00\0")]
    [InlineData("Unhandled Exception: ", "a")]
    [InlineData("Unhandled Exception:", " ")]
    [InlineData("Unhandled Exception: X.LuaScriptException: .lua", " at [ stack traceback:\n")]
    public void Megabytes_of_odd_text_are_reported(string start, string piece)
    {
        // Repeats the piece up to about two million characters: the first one has 18, which makes
        // 111,111 copies.
        var text = start + string.Concat(Enumerable.Repeat(piece, 2_000_000 / piece.Length));
        Enable();

        SimulatedAndroid.OnThreads(1, _ =>
        {
            GameConsole.Error(text);
            Capture.ReportException("Name", text, text);
        })();

        Assert.Equal(2, TakeReports().Count);
    }

    [Fact]
    public void A_log_format_is_filled_once_and_its_other_braces_are_text()
    {
        // The inserted "{1}" must stay as it is and not be filled with 1.5 in a second pass. An
        // index beyond the arguments, or too large for an integer, is left as text.
        QKHandler.PrintLog(LogSeverity.LogWarning, "{\"a\":{1}} {0} {2} {99999999999}", "{1}", 1.5);
        QKHandler.PrintLog(LogSeverity.LogInfo, "{0}", null);
        // An empty message makes no call, so four calls here give three messages.
        QKHandler.PrintLog(LogSeverity.LogError, "");
        QKHandler.ReportException(QKHandler.EXCEPTION_TYPE_CAUGHT, "n", null, "s", true);

        Assert.Equal(
            [
                """{"type":3,"message":"{\"a\":1.5} {1} {2} {99999999999}"}""", """{"type":2,"message":"{0}"}""",
                """{"category":4,"name":"n","reason":null,"stackTrace":"s","isTerminateApp":true}""",
            ],
            android.TakeCalls().Select(call => call.Arguments[2]));
    }

    private static void Enable() => QKOrvan.Call("crash", "enableExceptionHandler");

    /// <summary>
    /// Inlining would remove the frame that the tests look for in the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(string message, int code) => throw new InvalidOperationException(message) { HResult = code };

    // The directive gives this frame a path under "Assets".
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnderAssets() =>
#line 12 "/game/Assets/Pay.cs"
        throw new InvalidOperationException("deep");
#line default

    private static void CrashOnAnotherThread(string folder)
    {
        // As in the player, the console is at work before the capture is enabled; and a terminal or pipe may be slow to take it.
        Console.SetOut(new SlowWriter(Console.Out));
        GameConsole.Info("The game starts.");
        var device = new TestDevice();
        using var android = new SimulatedAndroid(device);
        using var game =
            new Game(new PackageSettings(new Dictionary<string, string>()), Folders.Of(folder, folder), device, TimeProvider.System);
        QKOrvan.Init([], null);
        android.TakeCalls();
        // Hooked up after Init, so the file receives crash calls only. They are written at once
        // because the memory of this process is lost when it dies.
        android.Calling += call =>
        {
            // A slow UI thread, which the dying process has to wait for.
            Thread.Sleep(100);
            File.AppendAllLines(Path.Combine(folder, "calls"), [$"{call.Arguments[1]} {call.Arguments[2]}"]);
        };
        Enable();
        Capture.ConfigAutoQuitApplication(true);

        var thread = new Thread(() => Fail("fatal", 1));
        thread.Start();
        // Keeps the game from being disposed while the other thread is still failing and
        // reporting.
        thread.Join();
    }

    /// <summary>Reads messages, each a function and its JSON, as pairs of a summary line and the report that it sums up.</summary>
    private static List<Report> Parse(IEnumerable<string[]> messages) => [.. messages.Chunk(2).Select(pair =>
    {
        // Chunk leaves a single message at the end when the count is odd, and this comparison then
        // fails. No messages at all give an empty list.
        Assert.Equal(["crashLog", "reportException"], pair.Select(message => message[0]));
        var (log, sent) = (JsonElement.Parse(pair[0][1]), JsonElement.Parse(pair[1][1]));
        var report = new Report(Text("name"), Text("reason"), Text("stackTrace"), sent.GetProperty("isTerminateApp").GetBoolean());
        Assert.Equal(5, log.GetProperty("type").GetInt32());
        Assert.Equal(
            $"ReportException: {report.Name} {report.Reason}\n*********\n{report.Stack}\n*********",
            log.GetProperty("message").GetString());
        return report;

        string Text(string member) => sent.GetProperty(member).GetString()!;
    })];

    /// <summary>
    /// Drains the record, so a second reading in one test sees only newer reports. The leading
    /// "crash" argument is checked and dropped, which leaves the function and its JSON for Parse.
    /// </summary>
    private List<Report> TakeReports() => Parse(android.TakeCalls().Select(call =>
    {
        Assert.Equal((true, "call", "crash"), (call.OnUiThread, call.Method, call.Arguments[0]));
        return call.Arguments[1..].Cast<string>().ToArray();
    }));

    private sealed record Report(string Name, string Reason, string Stack, bool Quit);

    private sealed class SlowWriter(TextWriter output) : TextWriter
    {
        public override System.Text.Encoding Encoding => output.Encoding;

        /// <summary>
        /// Console.SetOut wraps the writer in a lock, so other threads that print have to wait out
        /// this delay as well.
        /// </summary>
        public override void WriteLine(string? value)
        {
            Thread.Sleep(150);
            output.WriteLine(value);
        }
    }

    private sealed class Faulty : Component
    {
        public Action? Work { get; set; }

        /// <summary>
        /// Runs in a game step, not in Add, which leaves time to set Work in between. What Work
        /// throws goes on to the engine.
        /// </summary>
        protected override void Started() => Work?.Invoke();
    }
}
