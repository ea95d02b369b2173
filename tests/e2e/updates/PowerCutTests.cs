using System.Globalization;
using System.Text.RegularExpressions;

namespace Gangway.Tests;

/// <summary>
/// A power cut can keep a file's bytes and lose its name, which some file systems keep only once its folder has been synced. The
/// built player runs under strace, which shows in what order its folders and files take their names and its folders are synced.
/// </summary>
public sealed partial class PowerCutTests : UpdateTrial
{
    private const string Traced = "trace=mkdir,mkdirat,openat,rename,renameat,renameat2,fsync";
    private const string Volume = """{ "volume": 7 }""";

    public enum Update
    {
        FreshInstall,
        InstalledRun,
        SecondToThird,
    }

    [Theory]
    [InlineData(Update.FreshInstall)]
    [InlineData(Update.InstalledRun)]
    [InlineData(Update.SecondToThird)]
    public void An_update_names_its_folders_and_downloads_so_that_a_power_cut_costs_no_verified_byte(Update update)
    {
        Arrange(update);
        using var before = new TempFolder();
        if (Directory.Exists(install.Data))
            TempFolder.Copy(install.Data, before.Root);

        var calls = TracePlayer();

        var folders = calls.Where(call => call.Is("mkdir") && IsOurs(call.Paths[0])).ToList();
        var files = calls.Where(call => call.Is("rename") && call.Paths[0] == call.Paths[1] + ".part").ToList();
        if (update == Update.FreshInstall)
            Assert.Subset(folders.Select(call => call.Paths[0]).ToHashSet(), new HashSet<string> { install.Data, Downloads });
        Assert.Equal(cdn.RequestedFiles.Order(), files.Select(call => Path.GetFileName(call.Paths[1])).Order());

        // Each name must last in time: a folder's before any file takes a name in it; a part's before its bytes are flushed, since
        // bytes that last under a lost name are lost all the same, and so before the file takes its own name; and a file's before
        // the record that names it takes its name.
        var record = calls.FindIndex(call => call.Is("rename") && call.Paths[1] == PathOf(Record));
        Assert.NotEqual(-1, record);
        List<(Call Naming, Predicate<Call> Deadline)> names =
        [
            .. folders.Select(made => (made, NamingIn(made.Paths[0]))),
            .. files.Select(named => (calls.First(call => call.Opens(named.Paths[0])), Flushing(named.Paths[0]))),
            .. files.Select(named => (named, (Predicate<Call>)(next => next.Index == record))),
        ];
        var late = names.Where(name => !IsSyncedBefore(calls, name.Naming, name.Deadline)).Select(name => name.Naming.Text).ToList();
        Assert.True(late.Count == 0, $"No sync of the folder comes in time after:\n{string.Join('\n', late)}");

        // A cut that keeps the parts' flushes and loses all that came after them leaves the parts, which the next start takes.
        CutAfterTheFlushes(before.Root, files.Select(named => named.Paths[1]));
        if (update == Update.FreshInstall)
            AtomicFile.Write(PreferencesFile, Volume);
        AssertRuns(update == Update.SecondToThird ? New : Old);
    }

    /// <summary>Puts the data folder back as it was before the update, but for the parts of the files that it downloaded.</summary>
    private void CutAfterTheFlushes(string before, IEnumerable<string> downloaded)
    {
        var parts = downloaded.ToDictionary(file => file + ".part", File.ReadAllBytes);
        Directory.Delete(install.Data, recursive: true);
        TempFolder.Copy(before, install.Data);
        foreach (var (part, bytes) in parts)
        {
            Directory.CreateDirectory(Folder(part));
            File.WriteAllBytes(part, bytes);
        }
    }

    private void Arrange(Update update)
    {
        switch (update)
        {
            case Update.FreshInstall:
                InstallFirstVersion();
                Offer(Old);
                break;
            case Update.InstalledRun:
                InstallFirstVersion();
                AtomicFile.Write(PreferencesFile, Volume);
                OfferNothing();
                AssertRuns(Installed);
                Offer(Old);
                break;
            case Update.SecondToThird:
                Prepare();
                break;
        }

        cdn.ClearRequests();
    }

    private static string Folder(string path) => Path.GetDirectoryName(path)!;

    private static Predicate<Call> Flushing(string file) => call => call.Name == "fsync" && call.Paths[0] == file;

    private static Predicate<Call> NamingIn(string folder) => call => call.Is("rename") && Folder(call.Paths[1]) == folder;

    /// <summary>
    /// Whether the folder that holds what the call names last is synced after the call has returned, to the end of the sync, and
    /// before the first later call that meets the deadline begins, if any does.
    /// </summary>
    private static bool IsSyncedBefore(List<Call> calls, Call call, Predicate<Call> deadline)
    {
        var end = calls.FindIndex(call.Index, deadline) is >= 0 and var found ? calls[found].Began : int.MaxValue;
        var folder = Folder(call.Paths[^1]);
        return calls.Any(later => later.Began > call.Ended && later.Ended < end && later.Is("fsync") && later.Paths[0] == folder);
    }

    [GeneratedRegex("""^(?<pid>\d+) +(?<name>\w+)\((?<rest>.*)$""")]
    private static partial Regex Entry();

    [GeneratedRegex("""^(?<pid>\d+) +<\.\.\. \w+ resumed>(?<rest>.*)$""")]
    private static partial Regex Resumption();

    /// <summary>A quoted text, or the path of a descriptor as strace shows it, other than that of the working folder.</summary>
    [GeneratedRegex("""(?:"(?<text>(?:[^"\\]|\\.)*)"|(?<!AT_FDCWD)<(?<text>/[^>]*)>)""")]
    private static partial Regex Argument();

    private bool IsOurs(string path) => path == install.Data || path.StartsWith(install.Data + "/", StringComparison.Ordinal);

    /// <summary>Runs the player under strace until the game runs, and gives its calls in the order in which they began.</summary>
    private List<Call> TracePlayer()
    {
        using var traces = new TempFolder();
        var trace = traces.PathOf("trace");
        using (var tracer = new ChildProcess("strace", [
            "-f", "-qq", "--seccomp-bpf", "-y", "-s", "500", "-e", "signal=none", "-e", Traced, "-o", trace,
            Artifacts.Player, "--package", install.Package, "--data", install.Data, "--headless"]))
        {
            tracer.WaitFor("==StartApp==");

            // strace holds back the signals that would end it, and passes on the player's exit code.
            var player = int.Parse(File.ReadAllText($"/proc/{tracer.Id}/task/{tracer.Id}/children").Trim(), CultureInfo.InvariantCulture);
            using var kill = System.Diagnostics.Process.Start("kill", ["-s", "TERM", player.ToString(CultureInfo.InvariantCulture)]);
            Assert.Equal(0, tracer.WaitForExit());
        }

        return ReadCalls(trace);
    }

    private static List<Call> ReadCalls(string trace)
    {
        List<Call> calls = [];
        Dictionary<string, int> unfinished = [];
        var line = 0;
        foreach (var text in File.ReadLines(trace))
        {
            line++;
            if (Resumption().Match(text) is { Success: true } resumed && unfinished.Remove(resumed.Groups["pid"].Value, out var begun))
            {
                calls[begun] = calls[begun] with { Text = calls[begun].Text + resumed.Groups["rest"].Value, Ended = line };
            }
            else if (Entry().Match(text) is { Success: true } entry)
            {
                const string Cut = " <unfinished ...>";
                if (text.EndsWith(Cut, StringComparison.Ordinal))
                    unfinished[entry.Groups["pid"].Value] = calls.Count;
                var name = entry.Groups["name"].Value;
                var rest = entry.Groups["rest"].Value.Replace(Cut, "", StringComparison.Ordinal);
                calls.Add(new Call(calls.Count, name, $"{name}({rest}", line, line));
            }
        }

        return calls;
    }

    /// <param name="Index">Its place in the order in which the calls began.</param>
    /// <param name="Began">The line of the trace that shows it begin.</param>
    /// <param name="Ended">The line that shows it return.</param>
    private sealed record Call(int Index, string Name, string Text, int Began, int Ended)
    {
        /// <summary>Whether it is a call of this name, or of one that begins with it, that succeeded.</summary>
        public bool Is(string name) => Name.StartsWith(name, StringComparison.Ordinal) && Text.EndsWith(" = 0", StringComparison.Ordinal);

        /// <summary>The paths that it names, in order: those of descriptors as well as those given as texts.</summary>
        public string[] Paths => [.. Argument().Matches(Text).Select(match => Regex.Unescape(match.Groups["text"].Value))];

        public bool Opens(string path) => Name == "openat" && Paths[0] == path;
    }
}
