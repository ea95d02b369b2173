/*
 * Drives the standalone login from the panel to the callback, against test servers whose replies
 * the tests set by path. A successful login sends two requests in order: the demo login with the
 * typed account, then the SDK login, which carries the uid from the first reply; the second reply
 * goes to the game unchanged. Failures and cancels each give a result of their own. The last tests
 * cover LoginGroup, a twin of the panel with its own fields, and settings files written by the
 * tool.
 */
using QKSDK;

namespace Gangway.Tests;

public sealed class StandaloneLoginTests : StandaloneTest
{
    private const string LogIn = "LoginPanel/BtnLogin";

    [Fact]
    public void Typing_and_Enter_send_two_exact_requests_and_pass_the_reply_on()
    {
        // A bare object with the panel's name is already in the scene, so the lookups below
        // succeed only if the call still brings up a panel with its parts.
        game.LoadObjects("""{ "name": "LoginPanel" }""");
        Call("login");
        Assert.Equal("请输入密码", game.TextOf("LoginPanel/IfPassword/Placeholder"));

        var input = game.Engine.Input;
        // Nothing is clicked first: the account field has the focus when the panel opens, Tab
        // moves to the password and Enter submits.
        input.Type("阿云");
        input.PressKey(Key.Tab);
        input.Type("密码pw");
        input.PressKey(Key.Enter);
        game.StepUntil(() => results.Count > 0);

        // Both digests were worked out with md5sum.
        Assert.Equal(
            [
                (DemoLogin,
                    """{"account":"\u963F\u4E91","password":"5fc13b67cca395687a6077ae9ac8b8aa","game_id":"10100327","channel_id":"310019"}"""),
                (SdkLogin, """{"appId":"10100327","channelId":"310019","packageId":"0","timestamp":"1893553445","extension":"""
                    + $$"""
                      "{\"uid\":\"\\u4e91-7\"}","sdkExtension":"{{Device}}","sign":"aca1c0b4cf92cffe0e5238ada181e8dc"}
                      """),
            ],
            requests);
        Assert.Equal([$"platform.login {replies[SdkLogin]}"], results);
        Assert.Equal("u-1", Store.GetUserData()?.GetProperty("userId").GetString());
        Assert.False(IsShown(LogIn));
        Assert.Contains("readSdkConfig!:10100327, channelID: 310019", game.Lines);
        Assert.Contains(game.Lines, line => line.StartsWith("请求参数：{", StringComparison.Ordinal));
        // Neither the key, the typed password nor the start of either digest may reach the log,
        // although the request parameters are logged.
        Assert.All(new[] { AppKey, "密码pw", "5fc13b67", "aca1c0b4" }, secret => Assert.DoesNotContain(secret, string.Concat(game.Lines)));
    }

    [Theory]
    [InlineData(DemoLogin, Down, "登录失败，网络请求失败")]
    [InlineData(DemoLogin, """{"code":3,"message":"密码错误"}""", "登录失败，密码错误")]
    [InlineData(DemoLogin, "<html>", "登录失败，服务器响应不是有效的 JSON")]
    [InlineData(DemoLogin, "[]", "登录失败，服务器响应不是 JSON 对象")]
    [InlineData(DemoLogin, """{"code":"0","message":""}""", "登录失败，服务器响应中的 code 格式不正确")]
    [InlineData(DemoLogin, """{"code":0,"message":"","data":{}}""", "登录失败，服务器响应的 data 缺少 uid")]
    [InlineData(SdkLogin, Down, "登录失败，网络请求失败")]
    [InlineData(SdkLogin, """{"code":9,"message":"签名错误"}""", "登录失败", "签名错误")]
    [InlineData(SdkLogin, """{"code":9,"message":"\ud800"}""", "登录失败，服务器响应中的 message 格式不正确")]
    [InlineData(SdkLogin, """{"code":0}""", "登录失败，服务器响应缺少 data")]
    public void A_failure_gives_one_result_and_leaves_the_panel_for_another_try(string path, string reply, string message, string data = "")
    {
        replies[path] = reply;
        Call("login");
        ClickAndFinish(LogIn);

        Assert.Equal([Result("login", 10005, message, data)], results);
        Assert.True(IsShown(LogIn));
        Assert.Null(Store.userData);
        // An error is logged in one case, an SDK server that is down; the other failures reach the
        // game through the result alone.
        Assert.Equal(path == SdkLogin && reply == Down ? 1 : 0, game.Errors.Count);
    }

    [Theory]
    [InlineData("sdk_config.properties", "QK_COMMON_APPID=1\nQK_Store_Channel=2\nQK_SERVER_URL=x", "sdk/sdk_config.properties 缺少 QK_APPKEY")]
    [InlineData("sdk_params.json", "{}", "sdk/sdk_params.json 缺少 mainBody")]
    public void A_missing_setting_is_named_before_anything_is_sent(string file, string text, string reason)
    {
        // The file written here replaces the complete one and has to be in place before the call
        // that reads the settings.
        WriteSdkFile(file, text);
        Call("login");
        ClickAndFinish(LogIn);

        Assert.Equal([Result("login", 10005, $"登录失败，{reason}")], results);
        // The settings are checked before the first request, so not even the demo server hears of
        // a login that could not be finished.
        Assert.Empty(requests);
    }

    [Fact]
    public void Each_press_has_its_own_result_and_a_silent_server_gets_ten_seconds()
    {
        // This task is never completed, so the server holds its replies and just the time limit
        // can end the two requests.
        gate = new TaskCompletionSource().Task;
        Call("login");
        game.Click(LogIn);
        game.Click(LogIn);

        // Both presses came before time moved, so they share a deadline: nothing at 9.9 seconds,
        // two failures at 10.
        game.Step(9.9);
        Assert.Empty(results);
        game.Step(0.1);
        Assert.Equal(Enumerable.Repeat(Result("login", 10005, "登录失败，网络请求失败"), 2), results);
    }

    [Fact]
    public void The_panel_returns_as_it_was_left_and_is_made_anew_after_a_scene_load()
    {
        Call("login");
        game.Engine.Input.Type("阿云");
        game.Click("LoginPanel/BtnCancel");
        Assert.Equal([Result("login", 10006, "登录取消")], results);
        Assert.False(IsShown(LogIn));

        Call("login");
        // Cancel hides the panel and keeps it, so the typed account is still there and the field
        // has the focus again.
        Assert.Equal("阿云", game.Engine.Input.FocusedField?.Text);

        // Loading a scene drops the kept panel; the next call has to notice that and build a new
        // one with an empty field.
        game.LoadObjects("");
        Call("login");
        Assert.Equal("", game.Engine.Input.FocusedField?.Text);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_cancel_is_reported_before_the_panel_hides_and_the_callback_can_keep_it()
    {
        List<bool> shownInCallback = [];
        // Plain assignment replaces the callback set before, so what happens here is recorded in
        // shownInCallback and not in results.
        QKPlatform.GetInstance().qkNativeCallback = (_, _, _) =>
        {
            shownInCallback.Add(IsShown(LogIn));
            // Only the first cancel asks for a new login. The panel must then stay, so the code
            // that hides it after the callback has to respect a login made during it; the second
            // cancel hides it.
            if (shownInCallback.Count == 1)
                adapter.Call("platform", "login", "{}");
        };
        Call("login");

        game.Click("LoginPanel/BtnCancel");
        Assert.True(IsShown(LogIn));
        game.Click("LoginPanel/BtnCancel");
        Assert.False(IsShown(LogIn));
        Assert.Equal([true, true], shownInCallback);
    }

    [Fact]
    public void A_server_address_that_is_no_URL_is_a_failed_request()
    {
        // The address is changed in the loaded settings, not in the file. The bad address must end
        // as the same result as a server that is down, not as an exception.
        Store.qksdkConfig["QK_SERVER_URL"] = "no url";
        Call("login");
        ClickAndFinish(LogIn);

        Assert.Equal([Result("login", 10005, "登录失败，网络请求失败")], results);
    }

    [Fact]
    public void The_twin_uses_its_own_fields_and_shows_its_indicator_during_the_demo_request()
    {
        game.LoadObjects("""
            { "name": "Twin", "components": {
                "QKSDK.LoginGroup": { "m_txtComment": "title", "accountInput": "a", "passwordInput": "p", "m_loading": "busy" } } },
            { "name": "Title", "id": "title", "components": { "Label": {} } },
            { "name": "A", "id": "a", "components": { "InputField": { "Text": "me" } } },
            { "name": "P", "id": "p", "components": { "InputField": {} } },
            { "name": "Busy", "id": "busy", "active": false }
            """);
        var twin = game.Stage.Find<LoginGroup>()!;
        twin.Init();
        twin.SetData("欢迎", ["账号", "密码"]);

        twin.OnLoginButtonClick();
        Assert.True(IsShown("Busy"));
        // The second request marks the end of the first, and the indicator is gone by then: it
        // covers the demo request, not the SDK one.
        game.StepUntil(() => requests.Count == 2);
        Assert.False(IsShown("Busy"));
        game.StepUntil(() => IsIdle);

        Assert.StartsWith("""{"account":"me","password":"d41d8cd98f00b204e9800998ecf8427e",""", requests.First().Body);
        Assert.Equal([$"platform.login {replies[SdkLogin]}"], results);
        Assert.False(IsShown("Twin"));
        Assert.DoesNotContain("readSdkConfig", string.Concat(game.Lines));
    }

    [Fact]
    public void The_back_end_reads_what_the_tool_wrote()
    {
        const string Key = "0123456789abcdef0123456789abcdef";
        // The names come from the fields of SdkUrls, so the tool finds each address it expects;
        // the two servers used here then get their real test addresses.
        var urls = typeof(Tools.SdkUrls).GetFields().ToDictionary(field => field.Name, _ => "https://unused.example");
        (urls["chinaServer"], urls["demoServer"]) = (sdkServer.Url, demoServer.Url);
        var settings = game.ScratchPath("sdk.json");
        File.WriteAllText(settings, ObjectJson.Write(new { QK_APPID = "10155", QK_CHANNEL_ID = "77", QK_APPKEY = Key, urls }));
        Assert.Equal(0, Tools.Program.Main(["sdk-config", "--settings", settings, "--streaming", game.Folders.Streaming]));

        Call("login");
        ClickAndFinish(LogIn);

        Assert.Equal([$"platform.login {replies[SdkLogin]}"], results);
        Assert.StartsWith("""{"appId":"10155","channelId":"77",""", requests.Last().Body);
        var panel = new SceneObject("Twin").Add<LoginGroup>();
        // The pairs come out in key order although b was added first, with no separator, and the
        // key from the written settings follows: a=1, b=2, key.
        Assert.Equal($"a=1b=2{Key}", panel.ConvertSortedDictionaryToString(new() { ["b"] = "2", ["a"] = "1" }));
    }
}
