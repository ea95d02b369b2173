/*
 * Follows results from Java back to their C# or Lua handlers, and checks what is logged on the
 * way. A test registers a handler, picks the listener object out of the recorded Java calls with
 * Registered, and plays Java by calling that listener. Results then wait in a queue that
 * QKSDKMainThreadDispatcher works off while the game steps, so frames have to pass before a test
 * looks at what was received. The queue outlasts a single dispatcher, which the tests of restarts
 * and of two dispatchers rely on.
 */
using System.Collections;
using App;
using QKSDK;

namespace Gangway.Tests;

public sealed class ResultDeliveryTests : AndroidTest
{
    private readonly List<string?> results = [];

    [Fact]
    public void Results_from_several_threads_reach_their_handlers_on_the_main_thread_in_order_and_once()
    {
        const int Threads = 6, Each = 300;
        var mainThread = Thread.CurrentThread;
        List<(string? Sender, string? Number, Thread Thread)> received = [];
        QKOrvan.Init([], (_, sender, number) => received.Add((sender, number, Thread.CurrentThread)));
        var generic = Registered("setAndroidCallback");
        QKModule.RegistGlobalCompletionHandler((_, sender, number) => received.Add((sender, number, Thread.CurrentThread)));
        var typed = Registered("setCallback");
        var numbers = Enumerable.Range(0, Each).Select(number => $"{number}").ToList();

        // Numbers ending in 0 to 4 take the generic listener and those in 5 to 9 the typed one.
        // Each sender so changes listener every five results, and its order must hold across both.
        var join = SimulatedAndroid.OnThreads(Threads, sender => numbers.ForEach(number =>
            _ = number[^1] < '5'
                ? generic.Deliver("callback", "m", $"{sender}", number)
                : typed.Deliver("onResult", 0, $"{sender}", number)));
        game.StepUntil(() => received.Count >= Threads * Each);
        join();
        // Further frames after the last delivery give a result that is handed out twice the chance
        // to show up in the comparison.
        game.StepFrames(3);

        Assert.All(received, result => Assert.Same(mainThread, result.Thread));
        Assert.All(received.GroupBy(result => result.Sender), sent => Assert.Equal(numbers, sent.Select(result => result.Number)));
    }

    [Fact]
    public void Lua_can_call_the_SDK_by_its_names_and_gets_results_from_Java_threads()
    {
        XLuaVM.Instance.DoLuaString("""
            local sdk = host.QKSDK
            local names = sdk.QKOrvanConstants
            heard = ''
            sdk.QKOrvan.Init({}, function(...) heard = heard .. table.concat({ ... }, ' ') end)
            sdk.QKCore.RegistGlobalCompletionHandler(function(code, method)
                heard = heard .. ' ' .. tostring(code == sdk.QKCode.PAY_SUCCESS and method == sdk.QKMethod.PAY)
            end)
            sdk.QKOrvan.Call(names.Module.Platform, names.Func.Platform.Pay, { price = 600 })
            """);
        // Taken once and passed to Registered below, because taking the calls empties the record.
        var calls = android.TakeCalls();
        Assert.Equal(["platform", "pay", """{"price":600}"""], calls.Single(call => call.Method == "call").Arguments);

        SimulatedAndroid.CallBack(Registered("setAndroidCallback", calls), "callback", "platform", "pay", "成功");
        // The Lua handler compares 2 and "method_pay" with the SDK's own constants and appends "
        // true" only if both match.
        SimulatedAndroid.CallBack(Registered("setCallback", calls), "onResult", 2, "method_pay", "");
        game.StepFrames(2);

        Assert.Equal("platform pay 成功 true", XLuaVM.Instance.GloablLuaEnv.Globals["heard"]);
    }

    [Fact]
    public void Results_from_around_a_restart_wait_for_the_next_dispatcher()
    {
        var listener = Start();
        SimulatedAndroid.CallBack(listener, "callback", "platform", "pay", "before");
        // The first result is still queued, as no frame has passed, and the next arrives with no
        // dispatcher at all. A callback must not create one, so both wait until Start below.
        QKSDKMainThreadDispatcher.Instance().Owner.DestroyNow();
        SimulatedAndroid.CallBack(listener, "callback", "platform", "pay", "during");
        game.StepFrames(3);

        Assert.False(QKSDKMainThreadDispatcher.Exists());
        Assert.Empty(game.Stage.ActiveObjects());
        Assert.Empty(results);

        Start();
        game.StepFrames(3);

        Assert.Equal(["before", "during"], results);
    }

    [Fact]
    public void Work_behind_a_handler_that_throws_or_destroys_the_dispatcher_is_not_lost()
    {
        var dispatcher = QKSDKMainThreadDispatcher.Instance();
        game.Step();
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken"));
        // Work queued by running work is done in the same step, and the exception before it costs
        // nothing but an error line.
        dispatcher.Enqueue(() => dispatcher.Enqueue(() => results.Add("same frame")));
        game.Step();

        Assert.Equal(["same frame"], results);
        Assert.Equal(["InvalidOperationException: broken"], game.Errors);

        // The dispatcher goes away in the middle of its queue. What stands behind must stay there
        // until Instance creates the next one.
        dispatcher.Enqueue(dispatcher.Owner.DestroyNow);
        dispatcher.Enqueue(() => results.Add("next dispatcher"));
        game.Step();
        QKSDKMainThreadDispatcher.Instance();
        game.StepFrames(2);

        Assert.Equal(["same frame", "next dispatcher"], results);
    }

    [Fact]
    public void Two_dispatchers_share_the_queue_and_the_survivor_takes_over()
    {
        // An object that already bears the dispatcher's name is adopted by Instance instead of a
        // second one being created.
        var placed = new SceneObject(QKSDKMainThreadDispatcher.DispatcherName);
        var first = QKSDKMainThreadDispatcher.Instance();
        var second = new SceneObject("second").Add<QKSDKMainThreadDispatcher>();
        Assert.Same(placed, QKSDKMainThreadDispatcher.Instance().Owner);
        Assert.True(placed.Scene!.IsKeptAlive);

        // Both dispatchers serve one queue, so "one" and "two" must each appear once, also after
        // the first is destroyed.
        second.Enqueue(TwoSteps());
        game.StepFrames(2);
        first.Owner.DestroyNow();
        game.StepFrames(2);

        Assert.Equal(["one", "two"], results);
        // The survivor does not count as the current dispatcher until Instance is called, which
        // picks it and keeps its scene alive.
        Assert.False(QKSDKMainThreadDispatcher.Exists());
        Assert.Same(second, QKSDKMainThreadDispatcher.Instance());
        Assert.True(second.Owner.Scene!.IsKeptAlive);

        IEnumerator TwoSteps()
        {
            results.Add("one");
            yield return null;
            results.Add("two");
        }
    }

    [Fact]
    public void A_listener_keeps_the_handler_of_its_registration_and_without_one_only_logs()
    {
        var first = Start();
        // Applies to listeners registered from now on; the first one still holds the handler it
        // was made with.
        QKModule.RegistNaviteCompletionHandler(null);
        var second = Registered("setAndroidCallback");
        game.ClearLog();

        // The handler receives the null result unchanged, while the log shows null as empty text.
        SimulatedAndroid.CallBack(first, "callback", "tool", null, null);
        SimulatedAndroid.CallBack(second, "callback", "tool", "f", "dropped");
        SimulatedAndroid.CallBack(new QKAndroidCallback(null), "onResult", -3, null, "dropped");
        game.StepFrames(2);

        Assert.Equal([null], results);
        Assert.Equal(
            [
                "<QKLogger>ORVAN <log> <QKSDK> onResult  ( 模块名：tool,方法名：,结果： ) ",
                "<QKLogger>ORVAN <log> <QKSDK> onResult  ( 模块名：tool,方法名：f,结果：dropped ) ",
                "<QKLogger>ORVAN <log> <QKSDK> onResult  ( 错误码：-3,方法：,结果：dropped ) ",
            ],
            game.Lines);
    }

    [Fact]
    public void Credentials_reach_Java_and_the_handler_but_not_the_log()
    {
        // The token sits in JSON that is itself a string in JSON, so its quotes are escaped and
        // hiding it has to cope with that.
        const string Login = """{"code":0,"data":"{\"uid\":\"alice\",\"token\":\"hunter2\"}","message":""}""";
        var listener = Start();
        game.ClearLog();

        QKOrvan.Call("platform", "login", new() { ["user"] = "alice", ["password"] = "hunter2" });
        QKPlatform.GetInstance().GetPlatform().EventWithNameAndParameters(QKEvent.PayStart, new() { ["user"] = "alice", ["token"] = "hunter2" });
        SimulatedAndroid.CallBack(listener, "callback", "platform", "login", Login);
        SimulatedAndroid.CallBack(new QKAndroidCallback((_, _, result) => results.Add(result)), "onResult", 0, QKMethod.LOGIN, Login);
        game.StepFrames(2);

        Assert.Contains("hunter2", android.TakeCallTexts()[0]);
        Assert.Equal([Login, Login], results);
        // One line for each of the four actions above still names the user, so only the secrets
        // are hidden and not the whole line.
        Assert.Equal(4, game.Lines.Count(line => line.Contains("alice")));
        Assert.DoesNotContain(game.Lines, line => line.Contains("hunter2"));
    }

    private JavaCallback Start()
    {
        QKOrvan.Init([], (_, _, result) => results.Add(result));
        return Registered("setAndroidCallback");
    }

    /// <summary>
    /// Fails unless exactly one registration matches. Without calls it drains the record, and other
    /// calls in it are lost to the test.
    /// </summary>
    private JavaCallback Registered(string method, IEnumerable<JavaCall>? calls = null) =>
        (JavaCallback)(calls ?? android.TakeCalls()).Single(call => call.Method == method).Arguments[0]!;
}
