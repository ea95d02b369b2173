/*
 * Checks how SDK settings in JSON become two files in the streaming folder, sdk_config.properties
 * and sdk_params.json. Tests either call Save directly, which gives them control of the clock and
 * the thread, or go through Run and the command line. The refusal and failure tests first save
 * good settings, then check that a second, failing save leaves the earlier files as they were. The
 * last two tests hold Save at a named pipe halfway through, change the folder under it and let it
 * go on, so the order of their steps is essential.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Gangway.Tools;

namespace Gangway.Tests;

public sealed class SdkConfigTests : GameTest
{
    private const string Key = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// Bounds each wait on the writer, so that a save which never reaches the pipe fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// It sets neither QK_APPID nor a channel, so the defaults of AndroidBuildSettingItem apply
    /// there. The addresses all differ, so two that were swapped would show up in the comparison.
    /// </summary>
    private const string Settings = $$"""
        {
          "QK_APPKEY": "{{Key}}",
          "urls": {
            "chinaServer": "https://cn.example", "globalServer": "https://global.example:8443", "demoServer": "http://127.0.0.1:5000",
            "logo": "https://img.example/logo.png", "analyticsControl": "https://control.example", "analyticsCaid": "https://caid.example",
            "analyticsCore": "https://c1.example", "analyticsSecondCore": "https://c2.example",
            "analyticsNonCore": "https://n1.example", "analyticsSecondNonCore": "https://n2.example"
          }
        }
        """;

    private string Config => Path.Combine(game.Folders.Streaming, "sdk/sdk_config.properties");

    private string Params => Path.Combine(game.Folders.Streaming, "sdk/sdk_params.json");

    /// <summary>
    /// The judge field is the second and third digits of the app ID: 10100327 gives 01 and the
    /// China server, 10200327 gives 02 and the global one.
    /// </summary>
    [Theory]
    [InlineData("10100327", "01", "https://cn.example")]
    [InlineData("10200327", "02", "https://global.example:8443")]
    public void Both_files_are_exact_to_the_byte(string appId, string judge, string server)
    {
        var settings = FieldJson.Read<AndroidBuildSettingItem>(Settings, "settings");
        settings.QK_APPID = appId;

        Assert.True(settings.Save(game.Folders.Streaming, game.Clock));

        // The first line carries the byte order mark, and the empty last item makes the file end
        // in a blank line. These lines end as the platform's do, while the parameter file below
        // has \r\n everywhere.
        string[] config =
        [
            "\uFEFF# QKSDK 配置文件", "# 自动生成时间: 2030-01-02 03:04:05", "", "# 基本配置", $"QK_APPID={appId}", $"QK_COMMON_APPID={appId}",
            "QK_Channel=310019", "QK_Store_Channel=310019", "QK_Sub_Channel=310019", $"QK_APPKEY={Key}", $"QK_SERVER_URL={server}",
            "qk_vantameter_is_china=true",
            "qk_vantameter_core_host=https://c1.example", "qk_vantameter_second_core_host=https://c2.example",
            "qk_vantameter_non_core_host=https://n1.example", "qk_vantameter_second_non_core_host=https://n2.example", "",
        ];
        Assert.Equal(string.Concat(config.Select(line => line + Environment.NewLine)), Exactly(Config));
        var parameters = JsonNode.Parse($$"""
            { "initServer": { "appId": {{appId}}, "agreement": 0, "citation": 0, "realname": 0,
                "sms": null, "free": null, "pwd": null, "mail": null, "guest": null, "code": null, "loginconfig": null },
              "mainBody": { "logoUrl": "https://img.example/logo.png ", "services": {
                "analyticsTalking": { "analyticsControlDomain": "https://control.example ", "caidDomain": "https://caid.example ",
                  "coreDomain": "https://c1.example ", "coreDomainParked": "https://c2.example ",
                  "noncoreDomain": "https://n1.example ", "noncoreDomainParked": "https://n2.example " },
                "demoDomain": { "mockHostUrl": "http://127.0.0.1:5000 " },
                "qkSdk": { "domain": "{{server}}", "domainParked": "{{server}}" } } } }
            """)!;
        Assert.Equal("\uFEFF" + parameters.ToJsonString(new() { WriteIndented = true, IndentSize = 4, NewLine = "\r\n" }), Exactly(Params));
        Assert.Equal([$"[QKSDK] 配置已保存到: {Config}", $"AppID：{appId}, judgeField: {judge}", $"添加QKSDK插件实现 >>> {Params}"], game.Lines);
    }

    [Theory]
    [InlineData("QK_APPID", "10")]
    [InlineData("QK_APPID", "1010x")]
    [InlineData("QK_APPID", "0101")]
    [InlineData("QK_CHANNEL_ID", "1\nQK_APPID=2")]
    [InlineData("QK_CHANNEL_ID", " 310019")]
    [InlineData("QK_CHANNEL_ID", "310019\t")]
    [InlineData("QK_CHANNEL_ID", "3100\\u0031")]
    [InlineData("QK_CHANNEL_ID", "310019\\")]
    [InlineData("QK_CHANNEL_ID", "310\u2028019")]
    [InlineData("QK_CHANNEL_ID", "310\f019")]
    [InlineData("QK_APPKEY", "")]
    [InlineData("QK_APPKEY", Key + "\n")]
    [InlineData("QK_APKEY", Key)]
    [InlineData("chinaServer", "")]
    [InlineData("chinaServer", "http://cn.example")]
    [InlineData("chinaServer", "https://cn.example/")]
    [InlineData("demoServer", "http://localhost.example")]
    [InlineData("analyticsCore", "https://c1.example\n")]
    [InlineData("logo", "https://img.example/\"")]
    public void A_bad_setting_is_refused_by_name_and_the_earlier_files_stay(string name, string value)
    {
        Assert.Equal(0, Run(Settings));
        var earlier = (Exactly(Config), Exactly(Params));
        var settings = JsonNode.Parse(Settings)!;
        // The valid new app ID would change both files if the save went ahead. The bad value is
        // then set at the top for names in Q, otherwise under urls.
        settings["QK_APPID"] = "999";
        (name.StartsWith('Q') ? settings : settings["urls"]!)[name] = value;

        Assert.Equal(1, Run(settings.ToJsonString()));

        Assert.Contains(name, Assert.Single(game.Errors));
        Assert.Equal(earlier, (Exactly(Config), Exactly(Params)));
        Assert.DoesNotContain(game.Lines, line => line.Contains(Key));
    }

    [Theory]
    [InlineData("sdk_config.properties.tmp")]
    [InlineData("sdk_params.json.tmp")]
    [InlineData("sdk_config.properties")]
    [InlineData("sdk_params.json")]
    public void A_write_that_fails_is_reported_and_leaves_both_earlier_files(string blocked)
    {
        Assert.Equal(0, Run(Settings));
        var path = Path.Combine(game.Folders.Streaming, "sdk", blocked);
        // Frees the name for a folder, which no file can replace. Under a .tmp name it stops a
        // draft from being written; under a final name it stops the finished draft from moving in.
        File.Delete(path);
        Directory.CreateDirectory(path);
        // Taken after the folder is in place, so the comparison also fails on any draft or copy
        // left behind.
        var earlier = Snapshot();
        var settings = JsonNode.Parse(Settings)!;
        settings["QK_APPID"] = "999";

        Assert.Equal(1, Run(settings.ToJsonString()));

        Assert.Contains(blocked, Assert.Single(game.Errors));
        Assert.Equal(earlier, Snapshot());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_earlier_file_that_can_not_be_put_back_is_kept_and_the_error_says_where(bool hadSettings)
    {
        Assert.Equal(0, Run(Settings));
        var earlier = Exactly(Config);
        if (!hadSettings)
            File.Delete(Config);
        // The earlier parameter file is a pipe: the writer, copying it aside, waits there once the new settings file stands.
        File.Delete(Params);
        Assert.Equal(0, mkfifo(Params, 0b110_110_110));
        var settings = FieldJson.Read<AndroidBuildSettingItem>(Settings, "settings");
        settings.QK_APPID = "999";
        // Save blocks on the pipe, so it needs a thread of its own while the test goes on.
        var saving = Task.Run(() => settings.Save(game.Folders.Streaming, game.Clock));

        // Opening a pipe for writing waits until someone opens it for reading, so once this
        // returns the writer has reached the copying step and the new settings file stands.
        await using (var pipe = await Task.Run(() => new FileStream(Params, FileMode.Open, FileAccess.Write)).WaitAsync(Limit))
        {
            // The parameter file's draft goes, so that it can't take its name, and the settings file can't be put back either.
            File.Delete(Params + ".tmp");
            File.Delete(Config);
            Directory.CreateDirectory(Path.Combine(Config, "in the way"));
            // The byte and the closing of the pipe after it let the writer's copy end, and Save
            // runs on into the obstacles.
            pipe.WriteByte((byte)'{');
        }

        Assert.False(await saving.WaitAsync(Limit));
        var error = Assert.Single(game.Errors);
        if (hadSettings)
        {
            Assert.Contains($"Then the earlier {Config} could not be put back (", error);
            Assert.EndsWith($") and is kept as {Config}.earlier.", error);
            Assert.Equal(earlier, Exactly(Config + ".earlier"));
        }
        else
        {
            Assert.Contains($"Then the new {Config} could not be removed (", error);
            Assert.False(File.Exists(Config + ".earlier"));
        }
    }

    [Fact]
    public async Task A_copy_that_can_not_be_removed_hides_neither_the_error_nor_the_kept_file()
    {
        if (OperatingSystem.IsWindows())
            return;

        Assert.Equal(0, Run(Settings));
        var earlier = Exactly(Config);
        File.Delete(Params);
        Assert.Equal(0, mkfifo(Params, 0b110_110_110));
        var settings = FieldJson.Read<AndroidBuildSettingItem>(Settings, "settings");
        settings.QK_APPID = "999";
        // Root passes over file modes, so on an ordinary thread the closed folder below would not
        // stop it from removing the copy.
        var saving = BoundByFileModes(() => settings.Save(game.Folders.Streaming, game.Clock));
        var folder = Path.GetDirectoryName(Params)!;
        var open = File.GetUnixFileMode(folder);

        bool saved;
        await using (var pipe = await Task.Run(() => new FileStream(Params, FileMode.Open, FileAccess.Write)).WaitAsync(Limit))
        {
            // The parameter file can't take its name and the settings file can't be put back. Once the copy of the parameter file
            // is being made, the folder closes, so that the copy can't be removed.
            File.Delete(Params + ".tmp");
            File.Delete(Config);
            Directory.CreateDirectory(Path.Combine(Config, "in the way"));
            // An open pipe shows only that reading has begun. The copy must exist before the
            // folder closes, or creating it would fail and there would be nothing left over to
            // warn about.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Params + ".earlier"), Limit));
            // Without write permission on the folder, no entry can be created, renamed or removed,
            // though a file already open can still be written.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                pipe.WriteByte((byte)'{');
                // Save waits for the end of the pipe, so it must be closed before the wait below,
                // or each would wait for the other. Closing it again at the end of the block does
                // nothing.
                await pipe.DisposeAsync();
                saved = await saving.WaitAsync(Limit);
            }
            finally
            {
                // Opens the folder again even when the wait fails, so that its files can be
                // removed afterwards.
                File.SetUnixFileMode(folder, open);
            }
        }

        Assert.False(saved);
        Assert.EndsWith($") and is kept as {Config}.earlier.", Assert.Single(game.Errors));
        Assert.Equal(earlier, Exactly(Config + ".earlier"));
        Assert.StartsWith($"[QKSDK] {Params}.earlier is left over: ", Assert.Single(game.Warnings));
    }

    /// <summary>
    /// Sorted, because the file system gives no fixed order. Folders are listed too, so the
    /// obstacle itself is compared.
    /// </summary>
    private string[] Snapshot() => [.. Directory.GetFileSystemEntries(Path.GetDirectoryName(Config)!).Order()
        .Select(path => $"{Path.GetFileName(path)}: {(File.Exists(path) ? Exactly(path) : "a folder")}")];

    /// <summary>
    /// GetString keeps a leading byte order mark, which File.ReadAllText would drop.
    /// </summary>
    private static string Exactly(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    private int Run(string settings)
    {
        File.WriteAllText(game.ScratchPath("sdk.json"), settings);
        return Program.Main(["sdk-config", "--settings", game.ScratchPath("sdk.json"), "--streaming", game.Folders.Streaming]);
    }

    /// <summary>
    /// Runs work on a thread of its own that file modes bind, even as root: on Linux, where each thread has its own capabilities,
    /// the thread gives up the one that passes over them. Giving one up takes no privilege, and no other thread loses it.
    /// </summary>
    private static Task<T> BoundByFileModes<T>(Func<T> work)
    {
        // Without this option the awaiting test could continue on the restricted thread, inside
        // SetResult.
        var outcome = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A pool thread would go on to other work without the capability, so this one is made for
        // the purpose and ends with the work.
        var thread = new Thread(() =>
        {
            try
            {
                if (OperatingSystem.IsLinux())
                {
                    const uint OverrideModes = 1u << 1;
                    uint[] header = [0x20080522, 0];
                    var sets = new uint[6];
                    // Only the effective set's low word changes: bit 1 is cleared, so 0b111
                    // becomes 0b101, and the other five words go back as they were read.
                    if (capget(header, sets) != 0 || capset(header, [sets[0] & ~OverrideModes, .. sets[1..]]) != 0)
                        throw new IOException($"This thread's capabilities can't be changed: error {Marshal.GetLastPInvokeError()}.");
                }

                outcome.SetResult(work());
            }
            catch (Exception error)
            {
                // Hands the failure to whoever awaits the task; left uncaught on this thread, it
                // would end the process.
                outcome.SetException(error);
            }
        })
        { IsBackground = true };
        thread.Start();
        return outcome.Task;
    }

    /// <summary>
    /// Returns 0 on success. The mode 0b110_110_110 asks for reading and writing for everyone, less
    /// what the process's umask takes away.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    // The third version of the kernel's interface: a header of the version and the thread (0 for the caller), then the effective,
    // permitted and inheritable sets' low words, then their high words.
    [DllImport("libc", SetLastError = true)]
    private static extern int capget(uint[] header, uint[] sets);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(uint[] header, uint[] sets);
}
