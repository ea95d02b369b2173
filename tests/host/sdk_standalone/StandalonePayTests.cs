/*
 * Follows a standalone purchase from the pay call to its answer. A press on buy sends a
 * CreateOrder request and then, if that succeeds, a DemoOrder request for delivery, whose success
 * is reported as paid. Tests hold requests on the server through gate, a task the server waits
 * for, and so put closing, further presses and scene loads at chosen points between the two.
 * EnterGame has to come first where a purchase should succeed, since it supplies the user and the
 * role. BuyGroup, the twin of the panel, goes through the same cases with stricter input.
 */
using System.Text.Json;
using QKSDK;

namespace Gangway.Tests;

public sealed class StandalonePayTests : StandaloneTest
{
    private const string Buy = "PayPanel/BtnBuy";
    /// <summary>
    /// The price is a JSON number in hundredths: 1999 is shown as 19.99 元. Tests of the twin
    /// replace 1999 with "1999","extension":"", because the twin accepts only texts and wants the
    /// extension present.
    /// </summary>
    private const string Card =
        """{"productName":"月卡","price":1999,"productDesc":"三十天","productId":"card.1","notifyUrl":"https://game.example/paid"}""";

    // The digest was worked out with md5sum.
    private const string Order =
        """{"productName":"\u6708\u5361","productPrice":"1999","productDesc":"\u4E09\u5341\u5929","productId":"card.1","notifyUrl":"""
        + "\"https://game.example/paid\","
        + """
          "roleId":"r1","roleName":"\u963F\u4E91","roleLevel":"12","serverId":"3","serverName":"\u4E1C\u6D77","productCount":"1",
          """
        + """
          "extension":"","appId":"10100327","channelId":"310019","packageId":"0","counName":"\u5143\u5B9D","userId":"u-1","counNum":"1",
          """
        + "\"sdkExtension\":\"" + Device + "\",\"sign\":\"a744991aff173729f6d9743c52f57ece\"}";

    /// <summary>
    /// A call can not be an attribute argument, so the theories pass plain values and build their
    /// results in the test; where a failure text is null, this one is expected.
    /// </summary>
    private static readonly string Paid = Result("pay", 0, "支付成功", "下单发货成功，请稍后查收商品");

    [Fact]
    public void A_purchase_sends_exact_requests_on_a_second_try_too_and_leaves_nothing_behind()
    {
        EnterGame();
        Call("pay", Card);
        Assert.Equal(
            ["商品名称：月卡", "商品价格：19.99 元", "商品ID：card.1", "回调地址：https://game.example/paid"],
            new[] { "Name", "Price", "Id", "NotifyUrl" }.Select(name => game.TextOf($"PayPanel/TxtProduct{name}")));

        (var sound, replies[CreateOrder]) = (replies[CreateOrder], """{"code":1}""");
        // The order reply has just been swapped for a bare code 1, with the good one saved. The
        // first press fails without a reason and leaves the panel open, so the second press has to
        // send the same body again.
        ClickAndFinish(Buy);
        replies[CreateOrder] = sound;
        ClickAndFinish(Buy);
        // One more step is given before the scene is checked, so that a closed panel has left it.
        game.Step();

        Assert.Equal(
            [
                (CreateOrder, Order),
                (CreateOrder, Order),
                (DemoOrder, """{"uid":"\u4e91-7","game_id":"10100327","sdk_order_id":"o-9","channel_id":"310019","real_amount":"1999"}"""),
            ],
            requests);
        Assert.Equal([Result("pay", 10017, "支付失败"), Paid], results);
        Assert.Empty(game.Stage.MainScene.Roots);
        Assert.All(new[] { AppKey, "a744991a" }, secret => Assert.DoesNotContain(secret, string.Concat(game.Lines)));
    }

    /// <summary>
    /// Either request can fail, and each failure gives one result. A refused delivery has its
    /// message joined on without a comma, unlike the failures found on this side, and an orderId of
    /// null counts as malformed.
    /// </summary>
    [Theory]
    [InlineData(CreateOrder, Down, "支付失败，网络请求失败")]
    [InlineData(CreateOrder, """{"code":0,"data":{"orderId":null}}""", "支付失败，服务器响应的 data 中的 orderId 格式不正确")]
    [InlineData(DemoOrder, Down, "支付失败，网络请求失败")]
    [InlineData(DemoOrder, """{"code":2,"message":"金额不符"}""", "支付失败金额不符")]
    [InlineData(DemoOrder, "", "支付失败，服务器响应不是有效的 JSON")]
    public void A_failure_gives_one_result_and_leaves_the_panel(string path, string reply, string message)
    {
        replies[path] = reply;
        EnterGame();
        Call("pay", Card);
        ClickAndFinish(Buy);

        Assert.Equal([Result("pay", 10017, message)], results);
        Assert.True(IsShown(Buy));
    }

    /// <summary>
    /// A missing price and one that is no number get the same reason. The text null is valid JSON,
    /// so it passes the parser and is refused for not being an object.
    /// </summary>
    [Theory]
    [InlineData("login", Card, "尚未登录")]
    [InlineData("role", Card, "尚未上报角色")]
    [InlineData("", """{"price":"六元"}""", "商品价格不是数字")]
    [InlineData("", "{}", "商品价格不是数字")]
    [InlineData("", "null", "支付参数不是 JSON 对象")]
    public void A_request_that_can_not_be_served_fails_at_once(string lacking, string parameters, string reason)
    {
        // User and role are both set first and the one named by lacking is then taken away, so a
        // single condition fails per case.
        EnterGame();
        (Store.userData, Store.role) = (lacking == "login" ? null : Store.userData, lacking == "role" ? null : Store.role);
        Call("pay", parameters);
        // No panel may show even for a moment: this is checked before the frames in which the
        // answer arrives.
        Assert.False(IsShown(Buy));
        game.StepFrames(3);

        Assert.Equal([Result("pay", 10017, $"支付失败，{reason}")], results);
        Assert.Empty(game.Stage.MainScene.Roots);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Two_calls_in_one_frame_keep_their_own_products_and_answers()
    {
        EnterGame();
        // The first call goes straight to the adapter, so both are made before a frame passes. One
        // price is a number and one a text; both are accepted, and 650 shows as 6.5 without a
        // trailing zero.
        adapter.Call("platform", "pay", """{"price":600}""");
        Call("pay", """{"price":"650"}""");
        Assert.Equal(["商品价格：6 元", "商品价格：6.5 元"], Prices());

        // Both panels have the same path. The later one takes the click, as the price that remains
        // is that of the first call.
        game.Click("PayPanel/BtnPayCancel");
        Assert.Equal(["商品价格：6 元"], Prices());
        game.Click("PayPanel/BtnClose");
        Assert.Empty(Prices());
        Assert.Equal([Result("pay", 10017, "支付失败，游戏不需要发货"), Result("pay", 10018, "支付取消")], results);

        // Looks at active objects across the whole stage, because a lookup by path would give one
        // of the two panels.
        IEnumerable<string> Prices() =>
            game.Stage.ActiveObjects().Where(each => each.Name == "TxtProductPrice").Select(each => each.Get<Label>()!.Text);
    }

    [Theory]
    [InlineData("PayPanel/BtnPayCancel", 10017, "支付失败，游戏不需要发货")]
    [InlineData("PayPanel/BtnClose", 10018, "支付取消")]
    public void The_answer_that_closes_the_panel_is_the_only_one_and_a_give_up_asks_for_no_delivery(string second, int code, string message)
    {
        var release = new TaskCompletionSource();
        gate = release.Task;
        EnterGame();
        Call("pay", Card);
        game.Click(Buy);
        // Waiting for the request to arrive makes sure the order is under way when the panel
        // closes; without it the close could come before anything was sent.
        game.StepUntil(() => !requests.IsEmpty);

        game.Click(second);
        release.SetResult();
        game.StepUntil(() => IsIdle);
        game.StepFrames(3);

        Assert.Equal([Result("pay", code, message)], results);
        // The order reply arrives after the panel was given up, so the purchase stops there: no
        // delivery is requested and no second answer follows.
        Assert.DoesNotContain(requests, request => request.Path == DemoOrder);
        Assert.Empty(game.Stage.MainScene.Roots);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The first press is waiting for delivery and the second still for its order when the panel is
    /// closed. The close is answered at once; the delivery then adds its own outcome, good or bad,
    /// and the second press adds nothing. The null columns mean the standard reply and a paid
    /// result.
    /// </summary>
    [Theory]
    [InlineData(false, "PayPanel/BtnPayCancel", 10017, "支付失败，游戏不需要发货", null, null)]
    [InlineData(false, "PayPanel/BtnClose", 10018, "支付取消", null, null)]
    [InlineData(true, "Panel/close", 10018, "支付取消", null, null)]
    [InlineData(false, "PayPanel/BtnPayCancel", 10017, "支付失败，游戏不需要发货", """{"code":2,"message":"金额不符"}""", "支付失败金额不符")]
    [InlineData(true, "Panel/close", 10018, "支付取消", Down, "支付失败，网络请求失败")]
    public void A_delivery_under_way_reports_how_it_went_after_a_give_up_while_a_press_still_ordering_ends_silently(
        bool twin, string close, int code, string message, string? deliveryReply, string? failure)
    {
        var (order, delivery, secondOrder) = (new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource());
        replies[DemoOrder] = deliveryReply ?? replies[DemoOrder];
        // The level is given as JSON text because the twin refuses a number; the standard panel
        // takes it as well.
        EnterGame(level: "\"12\"");
        Store.setBuyData(JsonElement.Parse(Card.Replace("1999", "\"1999\",\"extension\":\"\"")));
        if (twin)
        {
            LoadTwin(active: false);
            // Twin is the first root that LoadTwin makes, and it starts inactive, so SetData is
            // what shows it.
            game.Stage.MainScene.Roots[0].Get<BuyGroup>()!.SetData();
            game.Step();
        }
        else
        {
            Call("pay", Card);
        }

        var buy = twin ? "Panel/BuyBtn" : Buy;
        PressBuyHeldBy(order.Task, 1);
        // The gate is changed before the order is released, since the delivery request follows the
        // order reply and must meet the new task, not the finished one.
        gate = delivery.Task;
        order.SetResult();
        game.StepUntil(() => requests.Count == 2);
        // The third request is the order of the second press; the first two are the order and the
        // delivery of the first press.
        PressBuyHeldBy(secondOrder.Task, 3);

        game.Click(close);
        Assert.Equal([Result("pay", code, message)], results);
        delivery.SetResult();
        secondOrder.SetResult();
        game.StepUntil(() => IsIdle);
        game.StepFrames(3);

        Assert.Equal([Result("pay", code, message), failure is null ? Paid : Result("pay", 10017, failure)], results);
        // There are three requests and not four: the second order was answered after the close and
        // led to no delivery.
        Assert.Equal([CreateOrder, DemoOrder, CreateOrder], requests.Select(request => request.Path));
        Assert.False(IsShown(twin ? "Twin" : Buy));
        Assert.Empty(game.Errors);

        // All requests share gate, so this waits until the request has arrived before the caller
        // may change it. That keeps each press tied to its own task.
        void PressBuyHeldBy(Task held, int count)
        {
            gate = held;
            game.Click(buy);
            game.StepUntil(() => requests.Count == count);
        }
    }

    /// <summary>
    /// After a close the twin is shown again, either through SetData or by making its object
    /// active, and pressed anew. The old delivery then completes and is reported, but must not hide
    /// the twin or end the new press.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_delivery_leaves_the_twin_shown_again_and_its_new_press_alone(bool bySetData)
    {
        var (order, delivery, secondOrder) = (new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource());
        EnterGame(level: "\"12\"");
        Store.setBuyData(JsonElement.Parse(Card.Replace("1999", "\"1999\",\"extension\":\"\"")));
        LoadTwin(active: false);
        var twin = game.Stage.MainScene.Roots[0].Get<BuyGroup>()!;
        twin.SetData();
        game.Step();
        gate = order.Task;
        game.Click("Panel/BuyBtn");
        game.StepUntil(() => requests.Count == 1);
        gate = delivery.Task;
        order.SetResult();
        game.StepUntil(() => requests.Count == 2);
        game.Click("Panel/close");

        Action showAgain = bySetData ? twin.SetData : () => twin.Owner.Active = true;
        showAgain();
        game.Step();
        // This gate stays in place to the end: once its task completes, the delivery of the second
        // press passes it without waiting.
        gate = secondOrder.Task;
        game.Click("Panel/BuyBtn");
        game.StepUntil(() => requests.Count == 3);
        delivery.SetResult();
        game.StepUntil(() => results.Count == 2);
        game.StepFrames(2);
        // The count of 2 is the cancel and the late delivery. The twin is still shown, so that
        // delivery did not close what now belongs to the new press.
        Assert.True(IsShown("Twin"));

        secondOrder.SetResult();
        game.StepUntil(() => IsIdle);
        game.Step();

        Assert.Equal([Result("pay", 10018, "支付取消"), Paid, Paid], results);
        Assert.Equal([CreateOrder, DemoOrder, CreateOrder, DemoOrder], requests.Select(request => request.Path));
        // The twin is hidden now because its own press was paid.
        Assert.False(IsShown("Twin"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Two presses have their orders held. If both reach the delivery request before either is
    /// paid, both are delivered and reported, giving 2. If the first is paid while the second still
    /// waits for its order, the second ends without delivery or result, giving 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_press_is_delivered_and_reported_only_if_it_asked_for_delivery_before_the_first_was_paid(bool before)
    {
        var (first, second, deliveries) = (new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource());
        EnterGame();
        Call("pay", Card);
        PressBuyHeldBy(first.Task, 1);
        PressBuyHeldBy(second.Task, 2);

        // Set before the first order is released, since its delivery request follows at once: held
        // in one case, let through in the other.
        gate = before ? deliveries.Task : Task.CompletedTask;
        first.SetResult();
        if (before)
        {
            game.StepUntil(() => requests.Count == 3);
            second.SetResult();
            // The fourth request is the second delivery. Releasing the deliveries any earlier
            // could let the first be paid before the second had asked.
            game.StepUntil(() => requests.Count == 4);
            deliveries.SetResult();
        }
        else
        {
            game.StepUntil(() => results.Count == 1);
            second.SetResult();
        }

        game.StepUntil(() => IsIdle);
        game.StepFrames(3);

        // The same number is expected for results and delivery requests, so no press is delivered
        // unreported or reported undelivered.
        var paid = before ? 2 : 1;
        Assert.Equal(Enumerable.Repeat(Paid, paid), results);
        Assert.Equal(paid, requests.Count(request => request.Path == DemoOrder));
        Assert.Empty(game.Errors);

        void PressBuyHeldBy(Task held, int count)
        {
            gate = held;
            game.Click(Buy);
            game.StepUntil(() => requests.Count == count);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_order_under_way_outlives_a_scene_load_but_not_a_restart(bool restart)
    {
        var release = new TaskCompletionSource();
        gate = release.Task;
        EnterGame();
        Call("pay", Card);
        game.Click(Buy);

        // The scene must exist before it can be loaded; an empty one is enough, since the test is
        // about the order and not about what the scene holds.
        game.WriteBuiltIn("LaunchScene.scene", """{ "objects": [] }""");
        // Loading LaunchScene removes the panel but lets the order run on to a paid result.
        // Loading EmptyScene is the restart, after which the released order gives no result and no
        // error.
        game.Stage.LoadScene(restart ? "EmptyScene" : "LaunchScene");
        game.StepFrames(3);
        release.SetResult();
        game.StepUntil(() => IsIdle);

        Assert.Equal(restart ? [] : [Paid], results);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_that_asks_again_on_every_refusal_is_refused_once_a_frame(bool twin)
    {
        // EnterGame is not called, so each request is refused, whether it comes through the
        // adapter or through the twin.
        Action ask = twin ? new SceneObject("Twin").Add<BuyGroup>().SetData : () => adapter.Call("platform", "pay", Card);
        QKPlatform.GetInstance().qkNativeCallback += (_, _, _) =>
        {
            // The limit matters if a refusal ever came inside the call itself: the test would then
            // end with a wrong count, not in endless recursion.
            if (results.Count < 50)
                ask();
        };

        ask();
        game.StepFrames(4);

        // Four frames give three refusals: an answer comes in a later frame than its request, and
        // each answer asks for the next.
        Assert.Equal(3, results.Count);
    }

    [Fact]
    public void The_twin_takes_only_texts_and_sends_the_same_order()
    {
        LoadTwin(active: false);
        var twin = game.Stage.MainScene.Roots[0].Get<BuyGroup>()!;
        Store.setBuyData(JsonElement.Parse(Card.Replace("1999", "\"1999\",\"extension\":\"\"")));
        // EnterGame without a level supplies one the twin refuses as malformed, so the twin stays
        // hidden and the first result is a failure.
        EnterGame();
        twin.SetData();
        game.Step();
        Assert.False(IsShown("Twin"));

        EnterGame(level: "\"12\"");
        twin.SetData();
        Assert.Equal("商品价格：19.99 元", game.TextOf("Panel/ProductPriceTxt"));
        var release = new TaskCompletionSource();
        gate = release.Task;
        game.Click("Panel/BuyBtn");
        // The order is held by the gate, which gives time to see the indicator; it is checked as
        // hidden again at the end.
        Assert.True(IsShown("Busy"));
        release.SetResult();
        game.StepUntil(() => IsIdle);
        // Panel is a root of its own, so its buttons still work after payment has hidden Twin, and
        // the press on close is answered as a cancel.
        game.Click("Panel/close");

        // A scene may show the twin itself, without SetData: a press there is answered like any other.
        twin.Owner.Active = true;
        game.Click("Panel/BuyBtn");
        game.StepUntil(() => IsIdle);

        Assert.False(IsShown("Busy"));
        // The twin's body equals that of the standard panel, signature included, though its level
        // and price came in as texts.
        Assert.Equal(Order, requests.First().Body);
        Assert.Equal(
            [Result("pay", 10017, "支付失败，角色信息中的 roleLevel 格式不正确"), Paid, Result("pay", 10018, "支付取消"), Paid], results);
    }

    [Theory]
    [InlineData(true, "尚未登录")]
    [InlineData(false, "支付参数不是 JSON 对象")]
    public void A_twin_that_its_scene_shows_with_nothing_to_pay_for_answers_only_when_asked(bool beforeLogin, string reason)
    {
        if (!beforeLogin)
            EnterGame(level: "\"12\"");
        LoadTwin(active: true);
        var twin = game.Stage.MainScene.Roots[0].Get<BuyGroup>()!;
        // Gives the twin frames in which it could answer by mistake; until someone asks, it may
        // only log why it has nothing to show.
        game.StepFrames(3);

        Assert.Empty(results);
        Assert.True(IsShown("Twin"));
        Assert.Contains($"Twin waits for a pay call or a press, with nothing to show: {reason}", game.Lines);

        // A press counts as asking, so the reason is now sent as a result. The twin stays shown
        // and sends no request.
        game.Click("Panel/BuyBtn");
        game.StepFrames(2);
        Assert.Equal([Result("pay", 10017, $"支付失败，{reason}")], results);
        Assert.True(IsShown("Twin"));
        Assert.Empty(requests);

        EnterGame(level: "\"12\"");
        Store.setBuyData(JsonElement.Parse("""{"productName":"月卡","price":"600","productDesc":"","productId":"c","notifyUrl":"","extension":""}"""));
        // The earlier refusal must not stick: once user, role and purchase data are there, SetData
        // fills in the price at once, 600 as 6 元, and the press goes through.
        twin.SetData();
        Assert.Equal("商品价格：6 元", game.TextOf("Panel/ProductPriceTxt"));
        ClickAndFinish("Panel/BuyBtn");

        Assert.Equal([Result("pay", 10017, $"支付失败，{reason}"), Paid], results);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Twin has to stay the first root, because tests fetch it as Roots[0]. Panel is a separate
    /// root, so hiding Twin does not hide the buttons. They are 50 wide and 99 apart, so a click on
    /// one can not hit the other.
    /// </summary>
    private void LoadTwin(bool active) =>
        // Every link of the twin is set, as a scene made for it may do; it finds its parts by their paths all the same.
        game.LoadObjects($$"""
            { "name": "Twin", "active": {{(active ? "true" : "false")}}, "components": { "QKSDK.BuyGroup": {
                "mProductName": "name", "mProductPrice": "price", "mProductId": "id", "mBuyBtn": "buy", "mCancelBtn": "spare",
                "mBuyFailedBtn": "spare", "mButtonClose": "close", "m_loading": "busy" } } },
            { "name": "Busy", "id": "busy", "active": false },
            { "name": "Spare", "id": "spare", "active": false, "components": { "Button": {} } },
            { "name": "Panel", "children": [
                { "name": "ProductNameTxt", "id": "name", "components": { "Label": {} } },
                { "name": "ProductPriceTxt", "id": "price", "components": { "Label": {} } },
                { "name": "ProductIdTxt", "id": "id", "components": { "Label": {} } },
                { "name": "BuyBtn", "id": "buy", "components": { "UiRect": { "Size": [50, 50] }, "Image": {}, "Button": {} } },
                { "name": "close", "id": "close", "position": [99, 0],
                  "components": { "UiRect": { "Size": [50, 50] }, "Image": {}, "Button": {} } }] }
            """);
}
