using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Gangway.Tools;

/// <summary>A project's SDK settings, and the two files in the streaming assets that carry them to the SDK.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "The field names are the keys of the settings file.")]
public sealed class AndroidBuildSettingItem : DataAsset
{
    public string QK_APPID = "10100327";
    public string QK_CHANNEL_ID = "310019";

    /// <summary>Signs requests. It is never logged, not even when it is refused.</summary>
    public string QK_APPKEY = "";

    public string JAVA_HOME = "";

    /// <summary>The dependencies of the Android build, kept for whoever sets that build up.</summary>
    public string implementation = """

        /* ========== start 配置开始 ========== */

        /* ========== 基础依赖 ========== */
        implementation 'androidx.appcompat:appcompat:1.3.0'

        /* ========== QKSDK 核心 ========== */
        implementation 'android:qk-common:2.29.0@aar'
        implementation 'android:qk-core:2.29.0@aar'
        implementation 'android:qk-webview:2.25.2@aar'

        /* ========== QKSDK 辅助接口检测功能 ========== */
        implementation 'android:qk-check:2.29.0@aar'

        /* ========== 测试 MOCK 依赖（上线前务必通过打包工具删除，替换成正式的渠道内容） ========== */
        implementation 'android:qk-mocksdk:1.3.0@aar'
        implementation 'android:mock:1.3.0@aar'

        /* ========== Vantameter 数据分析 SDK ========== */
        implementation 'android:qk-vantameter:2.28.0@aar'

        /* ========== end 配置结束 ========== */

        """.ReplaceLineEndings("\r\n");

    public SdkUrls urls = new();

    private string JudgeField => QK_APPID.Substring(1, 2);

    private bool IsGlobal => JudgeField == "02";

    private string Server => IsGlobal ? urls.globalServer : urls.chinaServer;

    /// <summary>
    /// Writes both files or neither. A setting that would break either of them is refused before anything is written; both are
    /// written aside, and take their names only once both are whole.
    /// </summary>
    /// <returns>False, after an error line, when the settings are refused or the files can't be written.</returns>
    public bool Save(string streamingFolder, TimeProvider clock)
    {
        var config = Path.Combine(streamingFolder, "sdk/sdk_config.properties");
        var parameters = Path.Combine(streamingFolder, "sdk/sdk_params.json");
        var folder = Path.GetDirectoryName(Path.GetFullPath(config))!;
        (string Draft, string Target)[] files = [(config + ".tmp", config), (parameters + ".tmp", parameters)];
        try
        {
            Check();
            FolderSync.Create(folder);
            WriteAside(files[0].Draft, ConfigText(clock.GetLocalNow()), Environment.NewLine);
            WriteAside(files[1].Draft, ParamsText(), "\r\n");
            PutInPlace(files, folder);
        }
        catch (Exception error) when (error is FormatException || error.IsFileError())
        {
            GameConsole.Error($"[QKSDK] 保存配置文件失败: {error.Message}");
            return false;
        }
        finally
        {
            Array.ForEach(files, file => Discard(file.Draft));
        }

        GameConsole.Info($"[QKSDK] 配置已保存到: {config}");
        GameConsole.Info($"AppID：{QK_APPID}, judgeField: {JudgeField}");
        GameConsole.Info($"添加QKSDK插件实现 >>> {parameters}");
        return true;
    }

    private static void WriteAside(string draft, string text, string lineEnd)
    {
        using var stream = new FileStream(draft, FileMode.Create, FileAccess.Write);
        stream.Write([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(text.ReplaceLineEndings(lineEnd))]);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Gives each draft its target's name; should one fail, the targets already replaced get their earlier files back. An earlier
    /// file that can't be put back is kept beside its target, and the error says where.
    /// </summary>
    private static void PutInPlace((string Draft, string Target)[] drafts, string folder)
    {
        List<(string Target, string? Earlier)> placed = [];
        List<string> kept = [];
        try
        {
            foreach (var (draft, target) in drafts)
            {
                var earlier = File.Exists(target) ? target + ".earlier" : null;
                if (earlier is not null)
                    File.Copy(target, earlier, overwrite: true);
                File.Move(draft, target, overwrite: true);
                placed.Add((target, earlier));
            }
        }
        catch (Exception error)
        {
            List<string> unmended = [];
            foreach (var (target, earlier) in placed)
            {
                try
                {
                    if (earlier is null)
                        File.Delete(target);
                    else
                        File.Move(earlier, target, overwrite: true);
                }
                catch (Exception second) when (second.IsFileError())
                {
                    if (earlier is null)
                    {
                        unmended.Add($"the new {target} could not be removed ({second.Message})");
                    }
                    else
                    {
                        kept.Add(earlier);
                        unmended.Add($"the earlier {target} could not be put back ({second.Message}) and is kept as {earlier}");
                    }
                }
            }

            if (unmended.Count == 0)
                throw;
            throw new IOException($"{error.Message} Then {string.Join("; ", unmended)}.", error);
        }
        finally
        {
            foreach (var (_, target) in drafts)
            {
                if (!kept.Contains(target + ".earlier"))
                    Discard(target + ".earlier");
            }
        }

        FolderSync.Sync(folder);
    }

    /// <summary>Removes a copy that is no longer needed. One that stays is named, but hides neither the outcome nor its error.</summary>
    private static void Discard(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception error) when (error.IsFileError())
        {
            GameConsole.Warning($"[QKSDK] {path} is left over: {error.Message}");
        }
    }

    private void Check()
    {
        // The app id stands in the parameter file as a bare JSON number.
        if (QK_APPID is not [not '0', _, _, ..] || !QK_APPID.All(char.IsAsciiDigit))
            throw new FormatException("QK_APPID must be a number of three digits or more, without a leading zero.");
        // The reader trims every value: a blank at either end would send another channel than this one. A standard reader of
        // properties would also take a backslash for an escape, or for a line that goes on. Every kind of line end counts, since
        // the file is written with its own.
        var oneLine = QK_CHANNEL_ID == QK_CHANNEL_ID.ReplaceLineEndings("");
        if (QK_CHANNEL_ID.Length == 0 || QK_CHANNEL_ID != QK_CHANNEL_ID.Trim() || !oneLine || QK_CHANNEL_ID.Contains('\\'))
            throw new FormatException("QK_CHANNEL_ID must be a text of one line, with no blank at its start or end and no backslash.");
        if (QK_APPKEY.Length != 32 || !QK_APPKEY.All(char.IsAsciiLetterOrDigit))
            throw new FormatException("QK_APPKEY must be 32 ASCII letters and digits.");
        urls.Check(IsGlobal);
    }

    private string ConfigText(DateTimeOffset now) => $"""
            # QKSDK 配置文件
            # 自动生成时间: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}

            # 基本配置
            QK_APPID={QK_APPID}
            QK_COMMON_APPID={QK_APPID}
            QK_Channel={QK_CHANNEL_ID}
            QK_Store_Channel={QK_CHANNEL_ID}
            QK_Sub_Channel={QK_CHANNEL_ID}
            QK_APPKEY={QK_APPKEY}
            QK_SERVER_URL={Server}
            qk_vantameter_is_china=true
            qk_vantameter_core_host={urls.analyticsCore}
            qk_vantameter_second_core_host={urls.analyticsSecondCore}
            qk_vantameter_non_core_host={urls.analyticsNonCore}
            qk_vantameter_second_non_core_host={urls.analyticsSecondNonCore}


            """;

    // The blank that ends most URLs is part of the file's format.
    private string ParamsText() => $$"""
            {
                "initServer": {
                    "appId": {{QK_APPID}},
                    "agreement": 0,
                    "citation": 0,
                    "realname": 0,
                    "sms": null,
                    "free": null,
                    "pwd": null,
                    "mail": null,
                    "guest": null,
                    "code": null,
                    "loginconfig": null
                },
                "mainBody": {
                    "logoUrl": "{{urls.logo}} ",
                    "services": {
                        "analyticsTalking": {
                            "analyticsControlDomain": "{{urls.analyticsControl}} ",
                            "caidDomain": "{{urls.analyticsCaid}} ",
                            "coreDomain": "{{urls.analyticsCore}} ",
                            "coreDomainParked": "{{urls.analyticsSecondCore}} ",
                            "noncoreDomain": "{{urls.analyticsNonCore}} ",
                            "noncoreDomainParked": "{{urls.analyticsSecondNonCore}} "
                        },
                        "demoDomain": {
                            "mockHostUrl": "{{urls.demoServer}} "
                        },
                        "qkSdk": {
                            "domain": "{{Server}}",
                            "domainParked": "{{Server}}"
                        }
                    }
                }
            }
            """;
}
