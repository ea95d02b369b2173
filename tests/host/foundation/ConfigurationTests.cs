/*
 * Checks the settings that the host reads from GameApp.json, package records and stored
 * preferences, and the codes it derives from them. Tests write the file or set the device kind
 * before first touching GameApp.Instance or the logger. Several expected values are fixed by data
 * already stored, so they pin exact numbers and formats rather than reasonable ones.
 */
using System.Runtime.Serialization;
using System.Text.Json.Nodes;
using App;
using cfg;
using cfg.EnumEditor;

namespace Gangway.Tests;

public sealed class ConfigurationTests : GameTest
{
    [Fact]
    public void A_product_package_drops_its_development_switches_and_its_information_lines()
    {
        // PackageType 0 is Product, so the two switches set to true in the file must still read as
        // false.
        game.Device.Kind = DeviceKind.Android;
        game.WriteBuiltIn(
            "GameApp.json", """{ "PackageType": 0, "ShowCardId": true, "IsDevLogin": true, "HotUpdateRootUrl": "https://r/" }""");

        Logger.Log("unseen");
        // The parts are joined without separators and null adds nothing, which gives warning
        // 1.5True; the plain Log line is absent.
        Logger.LogW("warning ", 1.5, null, true);

        Assert.Equal(["warning 1.5True"], game.Lines);
        Assert.True(
            GameApp.Instance is { ShowCardId: false, IsDevLogin: false, Debug: false, AppKey: null, ChannelType: emSDKChannelType.Win64 });
        // The root keeps its own trailing slash and a further one is added, hence the double
        // slash.
        Assert.Equal("https://r//Android/updateinfo.json", GameApp.Instance.HotUpdateUrl);
    }

    /// <summary>
    /// A name must match exactly, case included. A number may be quoted and have leading zeros, so
    /// 001 is Develop, but signs, spaces, fractions, lists and undefined numbers are refused.
    /// </summary>
    [Theory]
    [InlineData("\"Product\"", "Product")]
    [InlineData("0", "Product")]
    [InlineData("\"1\"", "Develop")]
    [InlineData("\"001\"", "Develop")]
    [InlineData("\"Product, Develop\"", null)]
    [InlineData("\" Develop\"", null)]
    [InlineData("\"develop\"", null)]
    [InlineData("\"+1\"", null)]
    [InlineData("\"-1\"", null)]
    [InlineData("-1", null)]
    [InlineData("2", null)]
    [InlineData("\"2\"", null)]
    [InlineData("1.0", null)]
    [InlineData("\"\"", null)]
    [InlineData("true", null)]
    public void The_package_type_is_a_member_named_or_numbered_and_anything_else_names_itself(string value, string? member)
    {
        game.WriteBuiltIn("GameApp.json", $$"""{ "PackageType": {{value}} }""");

        // A null member marks a value to be refused; the error must then name both the property
        // and the value.
        if (member is not null)
        {
            Assert.Equal(member, GameApp.Instance.PackageType.ToString());
            return;
        }

        var error = Assert.Throws<ContentException>(() => GameApp.Instance);
        Assert.Contains("PackageType: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(value.Trim('"'), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Items_are_found_by_name_alias_and_value()
    {
        Assert.Equal(310019, emSDKChannelType_Metadata.GetByNameOrAlias("安卓测试")!.Value);
        Assert.Null(emSDKChannelType_Metadata.GetByName("安卓测试"));
        // The item with value 2 comes last although another has 310019, so the list is not in
        // order of value.
        Assert.Same(emSDKChannelType_Metadata.GetItems()[^1], emSDKChannelType_Metadata.GetByValue(2));
        Assert.Equal("微信", emPlatformType_Metadata.GetByName("WebGL")!.Comment);
    }

    [Fact]
    public void A_package_record_reads_names_and_numbers_and_writes_numbers()
    {
        var json = JsonNode.Parse("""{ "other": 1, "Name": null, "PackageType": "Develop", "PlatformType": 3, "ChannelType": "2" }""")!;

        // Saving writes into the same node: unknown properties survive, existing ones keep their
        // place and missing ones are appended with defaults. A null Name becomes an empty text.
        GamePackage.SaveJsonGamePackage(GamePackage.LoadJsonGamePackage(json), json);

        Assert.Equal(
            """{"other":1,"Name":"","PackageType":1,"PlatformType":3,"ChannelType":2,"Id":0,"Custom":false,"ReadRemoteConfig":false,"""
            + "\"IsSDK\":false,\"IsDevLogin\":false,\"ShowWater\":false}",
            json.ToJsonString());
    }

    /// <summary>
    /// Numbers and switches are not converted from other JSON kinds, so a quoted 1 is no Id and 1
    /// is no Custom. 99999999999 has only digits but exceeds an int.
    /// </summary>
    [Theory]
    [InlineData("""{ "Id": "1" }""")]
    [InlineData("""{ "Custom": 1 }""")]
    [InlineData("""{ "PackageType": "develop" }""")]
    [InlineData("""{ "PackageType": "Product, Develop" }""")]
    [InlineData("""{ "PackageType": " Develop " }""")]
    [InlineData("""{ "PlatformType": "-1" }""")]
    [InlineData("""{ "PlatformType": "+3" }""")]
    [InlineData("""{ "ChannelType": "99999999999" }""")]
    [InlineData("""{ "ChannelType": "" }""")]
    public void A_package_record_refuses_a_value_of_the_wrong_kind(string json) =>
        Assert.Throws<SerializationException>(() => GamePackage.LoadJsonGamePackage(JsonNode.Parse(json)!));

    /// <summary>
    /// The parts are joined as text, not summed: 1.2.3 gives 1, 02, 03 and a closing 00. Thus
    /// 1.100.2 becomes 1, 100, 02, 00, which is 11000200, where a sum would give 2000200.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1020300)]
    [InlineData("", 0)]
    [InlineData("12", 12000000)]
    [InlineData("1.100.2", 11000200)]
    [InlineData("1.2.3.9", 10203003)]
    [InlineData("99.99.99.999", 999999099)]
    public void Versions_become_the_numbers_that_stored_records_hold(string version, int number) =>
        Assert.Equal(number, MainUtils.ConvertVersionToNumeric(version));

    [Fact]
    public void The_screen_size_falls_back_when_it_is_incomplete_or_absurd()
    {
        // Only the width is stored, so both sides fall back together.
        game.Engine.Preferences.Set("ScreenSizeWidth", 800);
        Assert.Equal((750, 1334, true), Setting.GetScreenSizeSetting());
        Setting.SaveScreenSizeSetting(0, 600, false);
        // The flag is kept even though the size saved with it is rejected.
        Assert.Equal((750, 1334, false), Setting.GetScreenSizeSetting());
        Setting.SaveScreenSizeSetting(800, 600, true);
        Assert.Equal((800, 600, true), Setting.GetScreenSizeSetting());
    }

    /// <summary>
    /// The editor shares the code and prefix of Windows but has its own content folder.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Windows, 6, "Windows", "file:///")]
    [InlineData(DeviceKind.WindowsEditor, 6, "Default", "file:///")]
    [InlineData(DeviceKind.IPhone, 2, "iOS", "file://")]
    [InlineData(DeviceKind.Android, 1, "Android", "")]
    [InlineData(DeviceKind.Browser, 12, "WebGL", "")]
    [InlineData(DeviceKind.Linux, 0, "Linux", "")]
    public void Each_device_has_its_code_its_content_folder_and_its_file_prefix(DeviceKind kind, int osType, string platform, string prefix)
    {
        game.Device.Kind = kind;

        Assert.Equal((osType, platform, prefix), (HelpFunc.GetOSType(), HelpFunc.GetPlatform(), ombrel.Utility.GetProtocol()));
    }
}
