/*
 * Offers the player records and manifests with hostile, contradictory or randomly mutated
 * contents, and checks that it refuses them or still ends with a whole game. The first two tests
 * let the old version run, take a list of the files on disk, and compare it after each refusal, so
 * the cases share one installation and none may leave anything behind. Each test ends with a sound
 * update, to show that the refusals did no lasting harm.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using ombrel;

namespace Gangway.Tests;

public sealed class HostileAnswerTests : UpdateTrial
{
    [Fact]
    public void Hostile_names_are_refused_before_any_file_is_touched()
    {
        const string NoHash = "is not 32 lower-case hexadecimal digits", NoName = "does not give a plain file name";
        const string NoSize = "has a size of 0, but its hash is not that of an empty file";
        (string List, string Key, string Value, string Reason)[] cases =
        [
            ("data", "name", "../../escape", NoName),
            ("data", "hash", "", NoHash),
            ("bundles", "hash", "../preferences.json", NoHash),
            ("bundles", "hash", "", NoHash),
            ("bundles", "hash", new string('A', 32), NoHash),
            ("bundles", "name", @"a.\..\..\escape", NoName),
            ("groups", "hash", "../../escape", NoHash),
            ("data", "size", "0", NoSize),
            ("bundles", "size", "0", NoSize),
        ];
        Prepare();
        OfferNothing();
        AssertRuns(Old);
        // Taken after a run of the old version, so that files which an ordinary start writes are
        // already in the list and can't be mistaken for traces of a hostile answer.
        var before = Files();

        foreach (var (list, key, value, reason) in cases)
        {
            // The "data" list stands in the versions record, "bundles" and "groups" in the
            // manifest. A spoiled record is therefore offered as it is, while a spoiled manifest
            // goes through ForgeManifest, which gives the record to offer with it.
            var json = JsonNode.Parse(list == "data" ? content.VersionsJson : content.ManifestJson)!;
            // Only the last entry of the list is spoiled. A size has to be written as a JSON
            // number, or the case would test a wrong type in place of a wrong value.
            json[list]!.AsArray()[^1]![key] = key == "size" ? JsonValue.Create(ulong.Parse(value, CultureInfo.InvariantCulture)) : value;
            var hostile = json.ToJsonString();
            startInfo.OfferUpdate(list == "data" ? hostile : content.ForgeManifest(cdn.Folder, Encoding.UTF8.GetBytes(hostile)), cdn.Url);

            AssertOffersRetry(reason);
            Assert.Equal(before, Files());
            // The empty text is found in any string, and a lone "0" may well occur in a hash, so
            // neither could show whether the list took up the hostile value.
            Assert.True(value == "" || key == "size" || !ListedForClearing().Contains(value, StringComparison.Ordinal));
        }

        AssertRecovers();
    }

    /// <summary>A record that names the installed manifest beside the new one, whose files differ only in their hash.</summary>
    [Fact]
    public void A_record_that_names_one_manifest_twice_is_refused_before_anything_is_fetched()
    {
        Prepare();
        OfferNothing();
        AssertRuns(Old);
        var installed = JsonNode.Parse(File.ReadAllText(Path.Combine(install.Package, "streaming", content.Player.dataPath, Record)))!;
        var before = Files();

        // The second pair differs only in case, so a comparison that minds case would let it
        // through. The order is swapped as well, so that the refusal can't depend on which entry
        // comes first.
        foreach (var (installedFirst, name) in new[] { (true, "Main"), (false, "MAIN") })
        {
            var json = JsonNode.Parse(content.VersionsJson)!;
            // A JsonNode can have only one parent, so both entries are cloned before they go into
            // a new array; the clone also keeps the renaming below out of the installed record.
            var target = json["data"]!.AsArray()[0]!.DeepClone();
            var other = installed["data"]!.AsArray()[0]!.DeepClone();
            other["name"] = name;
            json["data"] = installedFirst ? new JsonArray(other, target) : new JsonArray(target, other);
            startInfo.OfferUpdate(json.ToJsonString(), cdn.Url);

            AssertOffersRetry("names the manifest \"Main\" twice");
            Assert.Equal(before, Files());
            Assert.Empty(cdn.RequestedFiles);
        }

        AssertRecovers();
    }

    [Fact]
    public void Mutated_answers_and_manifests_end_in_a_whole_game_or_the_offer_to_retry()
    {
        Prepare();
        for (var seed = 0; seed < 4; seed++)
        {
            var mutator = new Mutator(seed);
            // Even seeds (0 and 2) mutate the versions record, odd ones (1 and 3) the manifest
            // behind it.
            var versions = seed % 2 == 0
                ? Encoding.UTF8.GetString(mutator.Json(content.VersionsJson))
                : content.ForgeManifest(cdn.Folder, mutator.Json(content.ManifestJson));
            startInfo.Answer = StartInfoServer.Envelope(
                $$"""{ "update": { "type": 1, "warning_size": 9, "versions_json": {{versions}} } }""");

            var player = Start();
            var stopped = EndsInRetry(player);

            // A good file is fetched again when the manifest lies about its size.
            cdn.ClearRequests();
            Finish(player);
            // A run that ended in the retry has started no game, so there is a version to check
            // only when it did not.
            if (!stopped)
                VersionRunBy(player);
        }

        // The four runs share one data folder, so this update has to succeed on top of whatever
        // they left there.
        Offer(New + 1);
        AssertRuns(New + 1);
    }

    /// <summary>The list of what may be cleared away names a manifest before it is fetched, and so before it can be refused.</summary>
    private string[] Files() => [.. Directory.GetFiles(Path.GetDirectoryName(install.Data)!, "*", SearchOption.AllDirectories)
        .Where(file => file != Path.Combine(Downloads, ClearingList.Filename)).Order()];

    private string ListedForClearing() =>
        File.Exists(Path.Combine(Downloads, ClearingList.Filename)) ? File.ReadAllText(Path.Combine(Downloads, ClearingList.Filename)) : "";
}
