/*
 * Checks how the host asks Android for system facts, with a simulated bridge in place of a device.
 * Answer sets the reply, or the exception, for a class and method; TakeCallTexts yields the calls
 * made, and OpenHandles shows whether the objects obtained were released.
 */
using App;

namespace Gangway.Tests;

public sealed class AndroidTests : AndroidTest
{
    private const string Build = "com.huawei.system.BuildEx";
    private const string Helper = "com.vormel.kiru.AndroidHelper";

    /// <summary>
    /// Two spellings of the brand give 11; another brand, or none at all, gives 1.
    /// </summary>
    [Theory]
    [InlineData("HarmonyOS", 11)]
    [InlineData("open-harmony", 11)]
    [InlineData("emui", 1)]
    [InlineData(null, 1)]
    public void The_brand_tells_HarmonyOS_from_Android(string? brand, int code)
    {
        android.Answer(Build, "getOsBrand", brand);

        Assert.Equal(code, HelpFunc.GetOSType());
        Assert.Equal([$"sync {Build}::new()", $"sync {Build}::getOsBrand()"], android.TakeCallTexts());
    }

    [Theory]
    [InlineData("new")]
    [InlineData("getOsBrand")]
    public void A_probe_that_fails_means_plain_Android(string failing)
    {
        android.Answer(Build, failing, new InvalidOperationException("java.lang.ClassNotFoundException"));

        Assert.Equal(1, HelpFunc.GetOSType());
        // When getOsBrand fails, the object has already been made, so it must be released on the
        // failure path as well.
        Assert.Equal(0, android.OpenHandles);
    }

    [Fact]
    public void The_version_code_is_asked_for_each_time_and_only_on_Android()
    {
        android.Answer(Helper, "GetVersionCode", 42);
        Assert.Equal(42, Setting.Instance.GetNumVersion());
        Assert.Equal([$"sync {Helper}::new()", $"sync {Helper}::GetVersionCode()"], android.TakeCallTexts());

        // A remembered 42 would hide this failure; the exception reaching the caller proves that a
        // new call was made.
        android.Answer(Helper, "GetVersionCode", new InvalidOperationException());
        Assert.Throws<InvalidOperationException>(() => Setting.Instance.GetNumVersion());
        Assert.Equal(0, android.OpenHandles);

        // The failing answer is still in place, so a result of 0 shows that Android was not asked.
        game.Device.Kind = DeviceKind.Linux;
        Assert.Equal(0, Setting.Instance.GetNumVersion());
    }

    [Fact]
    public void A_device_without_an_identifier_falls_back_on_its_Android_id()
    {
        const string Secure = "android.provider.Settings$Secure";
        android.Answer(SimulatedAndroid.Activity, "getContentResolver", "Resolver");
        android.Answer(Secure, "getString", "9774d56d");
        // The device's own identifier wins, and the call list below shows that Android was not
        // consulted for it.
        Assert.Equal(game.Device.UniqueId, HttpUtils.GetDeviceID());

        game.Device.UniqueId = "";

        Assert.Equal("9774d56d", HttpUtils.GetDeviceID());
        Assert.Equal(
            [$"sync {SimulatedAndroid.Activity}.getContentResolver()", $"sync {Secure}::getString(<Resolver>, 'android_id')"],
            android.TakeCallTexts());
        Assert.Equal("9774d56d", HttpUtils.GetAndroidDeviceID());
        Assert.Equal(0, android.OpenHandles);
    }
}
