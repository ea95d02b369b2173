using System.Runtime.CompilerServices;

namespace QKSDK;

// The native SDK's Java objects, and the ways of calling them. A helper that takes the calling operation's name writes its log line.
public partial class QKAndroidAdapter
{
    private const string RoleClass = "com.qksdk.orvan.QKOrvanRole";
    private const string PayClass = "com.qksdk.orvan.QKOrvanPay";
    private const string AnalyticsClass = "com.qksdk.orvan.QKOrvanAnalytics";

    protected readonly IJavaHandle QKOrvanCore = Obtain("com.qk.sdk.QKSDK");
    protected readonly IJavaHandle QKOrvanAccountObject = Obtain("com.qk.sdk.plugin.QKUser");
    protected readonly IJavaHandle QKOrvanCustomerObject = Obtain("com.qk.sdk.plugin.QKCustomer");
    protected readonly IJavaHandle QKOrvanAgreementObject = Obtain("com.qk.sdk.plugin.QKAgreement");
    protected readonly IJavaHandle QKOrvanAnalyticsObject = Obtain("com.qk.sdk.plugin.QKAnalytics");
    protected readonly IJavaHandle QKOrvanPayObject = Obtain("com.qk.sdk.plugin.QKPay");
    protected readonly IJavaHandle QKOrvanCrashObject = Obtain("com.qk.sdk.plugin.QKCrash");
    protected readonly IJavaHandle QKOrvanSpecialPayObject = Obtain("com.qk.sdk.plugin.QKSpecialPay");
    protected readonly IJavaHandle QKOrvanTranslateObject = Obtain("com.qk.sdk.plugin.QKTranslate");
    protected readonly IJavaHandle QKOrvanServerObject = Obtain("com.qk.sdk.plugin.QKOpenServer");
    protected readonly IJavaHandle QKOrvanShareObject = Obtain("com.qk.sdk.plugin.QKShare");
    protected readonly IJavaHandle QKOrvanCoreObject = Obtain("com.qksdk.orvan.QKCore");
    protected readonly IJavaHandle QKOrvanAdsObject = Obtain("com.qksdk.orvan.QKOrvanAd");
    protected readonly IJavaHandle QKOrvanPermissionObject = Obtain("com.qk.sdk.plugin.QKPermission");
    protected readonly IJavaHandle QKOrvanGSONObject = Java.Construct("com.qk.sdk.utils.GsonUtils");

    // One share for whoever holds the adapter, and one for each posted work that has not run yet: when none is left, the
    // references go back. An adapter that is kept never hands its own share in.
    private int shares = 1;
    private int released;

    /// <summary>
    /// Made by the registry for one use and not kept. Its references go back once it is done, or when it is collected if the
    /// one who asked for it keeps it a while.
    /// </summary>
    internal bool IsThrowAway { get; init; }

    private static IJavaBridge Java => Game.Current.Device.Java;

    ~QKAndroidAdapter()
    {
        if (IsThrowAway)
            Release();
    }

    /// <summary>The current activity, for the caller to dispose; null, after an error line, when there is none.</summary>
    public static IJavaHandle? GetActivity()
    {
        using var player = Java.FindClass(IJavaBridge.PlayerClass);
        var activity = player.ReadStatic<IJavaHandle>(IJavaBridge.ActivityField);
        if (activity is null)
            GameConsole.Error("Failed to obtain Android Activity from Orvan Player class.");
        return activity;
    }

    /// <summary>Waits until the UI thread has run what was posted so far, but no longer than <paramref name="limit"/>.</summary>
    internal static void WaitForUiThread(TimeSpan limit)
    {
        var reached = new TaskCompletionSource();
        if (Game.Current.Device.Kind == DeviceKind.Android && PostToUiThread(reached.SetResult))
            reached.Task.Wait(limit);
    }

    /// <summary>Gives the Java references back once the work posted so far has run. The adapter must not be used after this.</summary>
    internal void ReleaseWhenDone() => DropShare();

    /// <returns>False when there is no activity to post to.</returns>
    private protected bool RunOnUiThread(Action work)
    {
        Interlocked.Increment(ref shares);
        var posted = PostToUiThread(() =>
        {
            try
            {
                work();
            }
            finally
            {
                DropShare();
            }
        });
        if (!posted)
            DropShare();
        return posted;
    }

    private static bool PostToUiThread(Action work)
    {
        using var activity = GetActivity();
        activity?.Invoke("runOnUiThread", new JavaRunnable(work));
        return activity is not null;
    }

    private static IJavaHandle Obtain(string className)
    {
        using var made = Java.Construct(className);
        return made.InvokeStatic<IJavaHandle>("getInstance")!;
    }

    private static string? Ask(IJavaHandle target, string method, [CallerMemberName] string operation = "") =>
        Ask<string>(target, method, operation);

    private static T? Ask<T>(IJavaHandle target, string method, [CallerMemberName] string operation = "")
    {
        Announce(operation: operation);
        return target.Invoke<T>(method);
    }

    private static void Tell(IJavaHandle target, string method, object?[] arguments, [CallerMemberName] string operation = "")
    {
        Announce(operation: operation);
        target.Invoke(method, arguments);
    }

    private void Post(Action work, [CallerMemberName] string operation = "")
    {
        Announce(operation: operation);
        RunOnUiThread(work);
    }

    private void Post(IJavaHandle target, string method, object?[]? arguments = null, [CallerMemberName] string operation = "") =>
        Post(() => target.Invoke(method, arguments ?? []), operation);

    /// <summary>Posts a call on the instance of a class that is not kept, but obtained for each use.</summary>
    private void Post(string className, string method, object?[] arguments, [CallerMemberName] string operation = "") =>
        Post(() =>
        {
            using var target = Obtain(className);
            target.Invoke(method, arguments);
        }, operation);

    private static void InvokeWithActivity(IJavaHandle target, string method, params object?[] arguments)
    {
        using var activity = GetActivity();
        if (activity is not null)
            target.Invoke(method, [activity, .. arguments]);
    }

    private void DropShare()
    {
        if (Interlocked.Decrement(ref shares) == 0)
            Release();
    }

    private void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
            return;

        IJavaHandle[] bound =
        [
            QKOrvanCore, QKOrvanAccountObject, QKOrvanCustomerObject, QKOrvanAgreementObject, QKOrvanAnalyticsObject, QKOrvanPayObject,
            QKOrvanCrashObject, QKOrvanSpecialPayObject, QKOrvanTranslateObject, QKOrvanServerObject, QKOrvanShareObject,
            QKOrvanCoreObject, QKOrvanAdsObject, QKOrvanPermissionObject, QKOrvanGSONObject,
        ];
        foreach (var handle in bound)
            handle.Dispose();
    }
}
