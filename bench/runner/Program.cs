/*
 * Runs the benchmarks named in the arguments, or all of them without arguments, and prints their
 * rows as a Markdown table. An unknown name ends the run with 2 before anything is measured; a
 * missed target shows only in its row, and the exit code stays 0.
 */
using Gangway.Bench;

var benchmarks = new OrderedDictionary<string, Func<IEnumerable<Row>>>
{
    ["download"] = Downloads.Throughput,
    ["step"] = Downloads.LongestStep,
    ["update"] = PlayerUpdate.Large,
    ["small-files"] = PlayerUpdate.Small,
    ["packed-raw"] = PackedRawFile.Measure,
    ["memory"] = UpdateMemory.Measure,
    ["manifest"] = LargeManifest.Measure,
    ["start"] = StartUp.Measure,
    ["bundle-entry"] = BundleEntry.Measure,
    ["frames"] = FrameReassembly.Measure,
    ["cipher"] = Cipher.Measure,
    ["idle"] = Idle.Measure,
};
if (args.Except(benchmarks.Keys).FirstOrDefault() is { } unknown)
{
    Console.Error.WriteLine($"There is no benchmark \"{unknown}\". Choose from: {string.Join(' ', benchmarks.Keys)}");
    return 2;
}

// The game's own lines would break the table up; its warnings and errors still show.
var table = Console.Out;
Console.SetOut(TextWriter.Null);

table.WriteLine(Row.Header);
// Rows print as they are yielded, in the dictionary's order: `idle cipher` still runs `cipher`
// first.
foreach (var row in benchmarks.Where(each => args.Length == 0 || args.Contains(each.Key)).SelectMany(each => each.Value()))
    table.WriteLine(row);
return 0;
