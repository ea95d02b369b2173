/*
 * Exercises the standalone adapter from its public entry points: Init, Call for requests that
 * answer through a callback, and CallString for those that return text. Most tests change a file
 * or setting first, then make a call and compare the collected results, the logged errors or the
 * returned JSON exactly. Files must be changed before the code that reads them runs, because the
 * settings are kept after the first read. Reflection covers the field lists of the four panel
 * types.
 */
using System.Reflection;
using System.Text.Json;
using QKSDK;

namespace Gangway.Tests;

public sealed class StandaloneAdapterTests : StandaloneTest
{
    [Fact]
    public void The_settings_file_is_read_once_as_trimmed_pairs()
    {
        // Covers the parsing rules in one text: a line starting with # or lacking = is skipped,
        // the split is at the first =, both sides are trimmed, and a later key wins, so a ends as
        // "x=y # z" and not 0. An empty key or value is kept.
        WriteSdkFile("sdk_config.properties", "a=0\r\n  # b=1\r\n\r\nno pair\r\n a = x=y # z \r\nempty=\r\n=nameless");
        // Touching Store makes it read the file now; the rewrite below must come after this, or
        // late=1 would be what is read.
        _ = Store;
        WriteSdkFile("sdk_config.properties", "late=1");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "x=y # z", ["empty"] = "", [""] = "nameless" }, Store.getQKSDK());
    }

    [Fact]
    public void Missing_files_are_logged_and_give_no_result()
    {
        Directory.Delete(game.Folders.Streaming, recursive: true);
        Directory.Delete(Path.Combine(game.Folders.BuiltIn, "UI"), recursive: true);
        Assert.Empty(Store.qksdkConfig);
        Call("login");
        Call("pay");

        // The flag is set even though the file was missing, so code waiting for the settings is
        // not held up by their absence.
        Assert.True(QKSDKThreadSafe.ReadSdkConfigOver);
        // Two errors for three missing things: the settings file and the login template are
        // logged, while the pay call adds neither an error nor a result.
        Assert.Equal(
            [
                $"File not found: {Path.Combine(game.Folders.Streaming, "sdk/sdk_config.properties")}",
                "[Standalone_Login] Resources/UI/LoginContent.prefab 不存在！",
            ],
            game.Errors);
        Assert.Empty(results);
    }

    [Theory]
    [InlineData("LoginContent", "\"TxtTitle\"", "\"Title\"", "login", 10005, "登录失败，LoginPanel: no Label is at \"TxtTitle\"")]
    [InlineData("LoginContent", "\"LoginPanel\"", "\"Panel\"", "login", 10005, "登录失败，LoginContent: \"LoginPanel\" is missing")]
    [InlineData("PayContent", "\"PayPanel\"", "\"Panel\"", "pay", 10017, "支付失败，PayContent: \"PayPanel\" is missing")]
    [InlineData("PayContent", null, """{ "objects": [{ "name": "PayContent" }] }""", "pay", 10017,
        "支付失败，UI/PayContent: its top object has no PayContent")]
    public void A_template_without_a_part_answers_each_call_with_a_failure_that_names_it(
        string template, string? part, string otherPart, string func, int code, string message)
    {
        // With no part, the whole file is replaced.
        var path = Path.Combine(game.Folders.BuiltIn, "UI", $"{template}.template");
        File.WriteAllText(path, part is null ? otherPart : File.ReadAllText(path).Replace(part, otherPart, StringComparison.Ordinal));
        EnterGame();
        // The call is made twice to show that a failed load is not remembered as a success: both
        // calls get the same failure. The frames stepped afterwards leave time for answers that
        // come later than the call.
        Call(func, """{"price":600}""");
        Call(func, """{"price":600}""");
        game.StepFrames(3);

        Assert.Equal(Enumerable.Repeat(Result(func, code, message), 2), results);
    }

    [Fact]
    public void Simple_calls_answer_at_once_and_unknown_ones_not_at_all()
    {
        adapter.Init("{}");
        // Names are matched with their case, so Logout gets no answer although logout does;
        // switchAccount and levelUp get none either.
        foreach (var func in new[] { "logout", "exitApp", "bindAccount", "switchAccount", "Logout", "levelUp" })
            adapter.Call("platform", func, "{}");
        // The module counts too: logout under service adds no result, which leaves init and three
        // answers.
        adapter.Call("service", "logout", "{}");

        Assert.Equal(
            [Result("init", 0, "初始化成功"), Result("logout", 0, "账号登出成功"), Result("exitApp", 0, "退出游戏成功"), Result("bindAccount", 0, "绑定成功")],
            results);
    }

    [Fact]
    public void The_fixed_records_keep_their_order_and_take_the_app_key_from_the_settings()
    {
        game.Settings["mockChannelAppKey"] = "0123456789abcdef0123456789abcdef";
        Call("queryProductDetails");
        // A result is a name, a space and JSON. Its data member is JSON held as text, so it takes
        // a second parse to reach the products.
        var products = JsonElement.Parse(JsonElement.Parse(results.Single().Split(' ', 2)[1]).GetProperty("data").GetString()!);

        Assert.Equal(
            "details productId price showPrice isAvailable currencyCode detailsDescription currency",
            string.Join(' ', products[1].EnumerateObject().Select(member => member.Name)));
        Assert.Equal(["800", "2800"], products.EnumerateArray().Select(product => product.GetProperty("price").GetString()));
        Assert.Equal(
            """{"appId":"10100078","humeChannel":"","appKey":"0123456789abcdef0123456789abcdef","channelId":"410004"}""",
            adapter.CallString("tool", "getChannelInfo", "{}"));
        Assert.Equal(27, JsonElement.Parse(adapter.CallString("tool", "getDeviceInfo", "{}")!).GetPropertyCount());
        Assert.Equal(12, JsonElement.Parse(adapter.CallString("analytics", "getTrackingInfo", "{}")!).GetPropertyCount());
        // The same function name under another module is unknown and returns an empty text, unlike
        // the analytics call above.
        Assert.Equal("", adapter.CallString("tool", "getTrackingInfo", "{}"));
    }

    /// <summary>
    /// The malformed keys each break one rule: upper-case letters, 16 characters in place of 32,
    /// and a last character g that is no hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData(null, "player.json 缺少 mockChannelAppKey")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "player.json 中的 mockChannelAppKey 不是 32 位小写十六进制字符")]
    [InlineData("0123456789abcdef", "player.json 中的 mockChannelAppKey 不是 32 位小写十六进制字符")]
    [InlineData("0123456789abcdef0123456789abcdeg", "player.json 中的 mockChannelAppKey 不是 32 位小写十六进制字符")]
    public void A_channel_app_key_that_is_missing_or_malformed_is_a_failure_that_names_the_setting(string? key, string reason)
    {
        if (key is null)
            game.Settings.Remove("mockChannelAppKey");
        else
            game.Settings["mockChannelAppKey"] = key;

        // CallString has no callback to fail through, so the reason comes back in the returned
        // JSON with code -1, and it is logged once as well.
        Assert.Equal(
            $$"""{"code":-1,"data":"","message":{{ObjectJson.Write(reason)}}}""", adapter.CallString("tool", "getChannelInfo", "{}"));
        Assert.Equal([reason], game.Errors);
    }

    [Theory]
    [InlineData(typeof(LoginContent), "m_txtComment accountInput passwordInput loginPannel")]
    [InlineData(typeof(LoginGroup), "m_txtComment accountInput passwordInput m_loading")]
    [InlineData(
        typeof(PayContent),
        "productParams roleData buyData payPannel mProductName mProductPrice mProductId mProductNotifyUrl mBuyBtn mBuyFailedBtn")]
    [InlineData(
        typeof(BuyGroup),
        "productParams roleData buyData mProductName mProductPrice mProductId mBuyBtn mCancelBtn mBuyFailedBtn mButtonClose m_loading")]
    public void Each_panel_declares_the_fields_of_its_data_model_in_order(Type panel, string fields)
    {
        // DeclaredOnly leaves out fields of base classes, and without the Static flag constants
        // are left out too. A new instance field of any visibility changes the list and fails the
        // test.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        Assert.Equal(fields, string.Join(' ', panel.GetFields(Declared).Select(field => field.Name)));
    }

    [Fact]
    public void Parameters_are_logged_without_their_credentials()
    {
        adapter.Call("analytics", "track", """{"token":"hush"}""");
        adapter.CallString("tool", "other", """{"password":"hush"}""");

        Assert.Contains("""触发打点事件,参数为：{"token":"***"}""", game.Lines);
        // Joining all lines covers both calls, the token of the first and the password of the
        // second.
        Assert.DoesNotContain("hush", string.Concat(game.Lines));
    }

    [Theory]
    [InlineData("createRole")]
    [InlineData("pay")]
    public void Parameters_that_are_not_JSON_reach_the_caller_and_leave_nothing(string func)
    {
        // The exception passes through Call to the caller. The frames stepped next would reveal a
        // panel or record left half made.
        Assert.ThrowsAny<JsonException>(() => adapter.Call("platform", func, "{"));
        game.StepFrames(2);

        // The ?? makes one check of two: the result is null just when both role and buyData are
        // null.
        Assert.Null(Store.role ?? Store.buyData);
        Assert.Empty(game.Stage.MainScene.Roots);
    }
}
