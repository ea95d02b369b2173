using System.Globalization;

namespace QKSDK;

/// <summary>Role reports and analytics events.</summary>
public sealed class QKAnalytics
{
    internal const string TutorialEvent = "PreGameTutorial";
    internal const string FunnelEvent = "PreEvent";
    internal const string FunnelStepKey = "EVENT_ID";

    public static void UPloadRole(QKRole? role) => QKPlatform.Use(platform => platform.UpdateRoleInfo(role));

    public static void EventWithName(QKEvent qkevent) => QKPlatform.Use(platform => platform.EventWithName(qkevent));

    public static void EventCustom(string? eventKey, Dictionary<string, object?>? parameters) =>
        QKPlatform.Use(platform => platform.EventCustom(eventKey, parameters));

    public static void EventWithPurchase(QKEvent qkEvent, string? orderId, string? productId, string? money, string? currency) =>
        QKPlatform.Use(platform => platform.EventWithNameAndParameters(
            qkEvent, new() { ["orderId"] = orderId, ["productId"] = productId, ["money"] = money, ["currency"] = currency }));

    public static void EventGameTutorialEvent(string? stepId, string? stepName) =>
        EventCustom(TutorialEvent, new() { ["EVENT_PRE_STEP_ID"] = stepId, ["EVENT_PRE_STEP_NAME"] = stepName });

    /// <param name="preEvent">One of <see cref="QKPreEvent"/>; it is not checked.</param>
    public static void EventPreEvent(int preEvent) =>
        EventCustom(FunnelEvent, new() { [FunnelStepKey] = preEvent.ToString(CultureInfo.InvariantCulture) });
}
