using System.Runtime.CompilerServices;

namespace QKSDK;

// The native SDK's Java objects, and the ways of calling them. A helper that takes the calling operation's name writes its log line.
public partial class QKAndroidAdapter
{
    private const string RoleClass = "com.qksdk.orvan.QKOrvanRole";
    private const string PayClass = "com.qksdk.orvan.QKOrvanPay";
    private const string AnalyticsClass = "com.qksdk.orvan.QKOrvanAnalytics";

    protected readonly IJavaHandle QKOrvanCore;
    protected readonly IJavaHandle QKOrvanAccountObject;
    protected readonly IJavaHandle QKOrvanCustomerObject;
    protected readonly IJavaHandle QKOrvanAgreementObject;
    protected readonly IJavaHandle QKOrvanAnalyticsObject;
    protected readonly IJavaHandle QKOrvanPayObject;
    protected readonly IJavaHandle QKOrvanCrashObject;
    protected readonly IJavaHandle QKOrvanSpecialPayObject;
    protected readonly IJavaHandle QKOrvanTranslateObject;
    protected readonly IJavaHandle QKOrvanServerObject;
    protected readonly IJavaHandle QKOrvanShareObject;
    protected readonly IJavaHandle QKOrvanCoreObject;
    protected readonly IJavaHandle QKOrvanAdsObject;
    protected readonly IJavaHandle QKOrvanPermissionObject;
    protected readonly IJavaHandle QKOrvanGSONObject;

    // Every bound reference, in binding order.
    private readonly List<IJavaHandle> bound = [];

    // One share for whoever holds the adapter, and one for each posted work that has not run yet: when none is left, the
    // references go back. An adapter that is kept never hands its own share in.
    private int shares = 1;
    private int released;

    /// <summary>Binds the native SDK's objects. If one can't be bound, those bound before it are given back.</summary>
    public QKAndroidAdapter()
    {
        try
        {
            QKOrvanCore = Bind(Obtain("com.qk.sdk.QKSDK"));
            QKOrvanAccountObject = Bind(Obtain("com.qk.sdk.plugin.QKUser"));
            QKOrvanCustomerObject = Bind(Obtain("com.qk.sdk.plugin.QKCustomer"));
            QKOrvanAgreementObject = Bind(Obtain("com.qk.sdk.plugin.QKAgreement"));
            QKOrvanAnalyticsObject = Bind(Obtain("com.qk.sdk.plugin.QKAnalytics"));
            QKOrvanPayObject = Bind(Obtain("com.qk.sdk.plugin.QKPay"));
            QKOrvanCrashObject = Bind(Obtain("com.qk.sdk.plugin.QKCrash"));
            QKOrvanSpecialPayObject = Bind(Obtain("com.qk.sdk.plugin.QKSpecialPay"));
            QKOrvanTranslateObject = Bind(Obtain("com.qk.sdk.plugin.QKTranslate"));
            QKOrvanServerObject = Bind(Obtain("com.qk.sdk.plugin.QKOpenServer"));
            QKOrvanShareObject = Bind(Obtain("com.qk.sdk.plugin.QKShare"));
            QKOrvanCoreObject = Bind(Obtain("com.qksdk.orvan.QKCore"));
            QKOrvanAdsObject = Bind(Obtain("com.qksdk.orvan.QKOrvanAd"));
            QKOrvanPermissionObject = Bind(Obtain("com.qk.sdk.plugin.QKPermission"));
            QKOrvanGSONObject = Bind(Java.Construct("com.qk.sdk.utils.GsonUtils"));
        }
        catch
        {
            // The finalizer finds nothing left to give back.
            Release();
            throw;
        }
    }

    private static IJavaBridge Java => Game.Current.Device.Java;

    /// <summary>An adapter that nobody holds any more gives its references back, however it was made.</summary>
    ~QKAndroidAdapter() => Release();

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

    private IJavaHandle Bind(IJavaHandle handle)
    {
        bound.Add(handle);
        return handle;
    }

    private static IJavaHandle Obtain(string className)
    {
        using var made = Java.Construct(className);
        return made.InvokeStatic<IJavaHandle>("getInstance")!;
    }

    private string? Ask(IJavaHandle target, string method, [CallerMemberName] string operation = "") =>
        Ask<string>(target, method, operation);

    private T? Ask<T>(IJavaHandle target, string method, [CallerMemberName] string operation = "")
    {
        Announce(operation: operation);
        return Sync<T>(target, method);
    }

    private void Tell(IJavaHandle target, string method, object?[] arguments, [CallerMemberName] string operation = "")
    {
        Announce(operation: operation);
        Sync(target, method, arguments);
    }

    /// <summary>
    /// Calls one of the bound objects on the caller's thread. The adapter stays reachable until Java answers: were it collected
    /// meanwhile, its finalizer would give back the very reference that Java is being called on.
    /// </summary>
    private protected T? Sync<T>(IJavaHandle target, string method, params object?[] arguments)
    {
        var answer = target.Invoke<T>(method, arguments);
        GC.KeepAlive(this);
        return answer;
    }

    private protected void Sync(IJavaHandle target, string method, params object?[] arguments)
    {
        target.Invoke(method, arguments);
        GC.KeepAlive(this);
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

        foreach (var handle in bound)
            handle.Dispose();
    }
}
