/*
 * Checks how manifests and version records are read, refused, compared and saved. Four of the
 * cases hand JSON to ReadManifest, which packs it into a bundle file on disk and loads that
 * through a Version, so a refused manifest comes back as null and the messages are found on the
 * game object. The byte-damage case loads a manifest that the test content packed itself. The last
 * case needs no manifest and works on a Versions record together with the package version in
 * GaData.
 */
using App;
using ombrel;
using Version = ombrel.Version;

namespace Gangway.Tests;

public sealed class RecordTests : ResourceTest
{
    [Fact]
    public void A_manifest_indexes_its_directories_and_skips_what_is_out_of_range()
    {
        var manifest = ReadManifest("""
            { "dirs": ["ui/a/b", "uikit", "ui"],
              "assets": [{ "name": "x", "dir": 0 }, { "name": "y", "dir": 1 }, { "name": "z", "dir": 2 }],
              "bundles": [{ "name": "ui/a.bundle", "hash": "HASH", "deps": [1, 7] }, { "name": "a/b.c/name", "hash": "HASH" }, {}],
              "groups": [{ "name": "g", "assets": [{ "id": -1 }, { "id": 1 }] }] }
            """)!;

        // A match has to end at a slash: x in "ui/a/b" (0) and z in "ui" (2) count, while y in
        // "uikit" only begins with the same letters.
        Assert.Equal([0, 2], manifest.GetAssets("ui", recursion: true));
        Assert.Equal([2], manifest.GetAssets("ui", recursion: false));
        Assert.Empty(manifest.GetAssets("u", recursion: true));
        // "ui/a" is not listed in dirs; it is known only as the parent of "ui/a/b".
        Assert.True(manifest.IsDirectory("ui/a"));
        Assert.Equal([new string('a', 32) + ".bundle", new string('a', 32), null], manifest.bundles.Select(bundle => bundle.file));
        // Asset z names no bundle and resolves to index 0, the one with deps 1 and 7. Only three
        // bundles exist, so 7 is dropped with a warning and the load goes on.
        Assert.Equal([manifest.bundles[1]], manifest.GetDependencies(manifest.GetBundleWithAsset("ui/z")!));
        Assert.Equal(1, Assert.Single(manifest.groups[0].assets).id);
        Assert.Equal(["[ombrel] Asset -1 not exist in Main.", "[ombrel] Bundle dep 7 not exist in ui/a.bundle."], game.Warnings);
    }

    [Theory]
    [InlineData("ui/login.bundle", ".bundle")]
    [InlineData("ui/login.", ".")]
    [InlineData("ui/login", "")]
    [InlineData("ui.d/login", "")]
    [InlineData("ui/.hidden", ".hidden")]
    [InlineData("ui/a.tar.gz", ".gz")]
    [InlineData(@"ui\login.bundle", ".bundle")]
    public void A_bundle_file_is_its_hash_and_what_follows_the_last_dot_of_its_last_segment(string name, string extension)
    {
        // Serializing the name escapes its backslash; pasted in raw, the last case would not be
        // the intended JSON.
        var manifest = ReadManifest($$"""{ "bundles": [{ "name": {{System.Text.Json.JsonSerializer.Serialize(name)}}, "hash": "HASH" }] }""");

        Assert.Equal(new string('a', 32) + extension, Assert.Single(manifest!.bundles).file);
    }

    /// <summary>
    /// Each row breaks one rule. The hash made of "../" is exactly 32 characters long, so a check
    /// of length alone would let it through. In "ui.d\login" and "a.b:c" the text after the last
    /// dot would carry a backslash or a colon into the file name.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [{ "name": "a.bundle", "hash": "" }] }""")]
    [InlineData("""{ "bundles": [{ "name": "ui.d\\login", "hash": "HASH" }] }""")]
    [InlineData("""{ "bundles": [{ "name": "a.bundle", "hash": "../../../../../../../../../../ab" }] }""")]
    [InlineData("""{ "bundles": [{ "name": "a.b:c", "hash": "HASH" }] }""")]
    [InlineData("""{ "groups": [{ "name": "g", "packed": true }] }""")]
    [InlineData("""{ "groups": [{ "name": "g", "hash": "../other" }] }""")]
    [InlineData("""{ "assets": [{ "name": "x", "dir": 3 }] }""")]
    public void An_unsafe_or_broken_manifest_does_not_load(string json)
    {
        Assert.Null(ReadManifest(json));
        // A refused manifest must also give back the bundle it was read from.
        Assert.Empty(game.Engine.Content.OpenBundles);
    }

    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", 1, "The hash of \"a.bundle\" is not 32 lower-case hexadecimal digits.")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 0, "\"a.bundle\" has a size of 0, but its hash is not that of an empty file.")]
    [InlineData(Md5Text.OfNothing, 0, null)]
    public void A_hash_in_upper_case_or_a_size_of_0_for_bytes_is_refused_for_what_it_is(string hash, int size, string? fault)
    {
        var manifest = ReadManifest($$"""{ "bundles": [{ "name": "a.bundle", "hash": "{{hash}}", "size": {{size}} }] }""");

        Assert.Equal(fault is null, manifest is not null);
        // Only the first error is compared, without its prefix up to the first colon and space. A
        // good manifest must log none, which leaves an empty sequence.
        var first = game.Errors.Take(1).Select(error => error[(error.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(fault is null ? [] : [fault], first);
    }

    [Fact]
    public void A_manifest_with_any_one_byte_wrong_is_refused_or_unharmed()
    {
        var packed = content.Pack(cdn.Folder).data[0];
        var path = Path.Combine(cdn.Folder, packed.file!);
        for (var position = 0; position < (int)packed.size; position++)
        {
            Damage(path, position);
            // The version carries no hash or size, so the damage has to be noticed from the file
            // alone, or else make no difference to what is read.
            var version = new Version { name = packed.name };
            if (version.TryLoad(path))
                Assert.Equal(FieldJson.Write(packed.manifest!), FieldJson.Write(version.manifest));
            // Flipping the same bits a second time restores the byte, so each round tests a single
            // fault.
            Damage(path, position);
        }
    }

    [Fact]
    public void Versions_are_compared_in_64_bits_and_saved_in_their_file_form()
    {
        game.Settings["version"] = GaData.Instance.PkgVersion = "1.2.3";
        var versions = new Versions();
        versions.Set(new Version { name = "Main", hash = "ab12", size = 5, ver = 2 });
        (versions.SubVersion, versions.timestamp) = (7, 5);
        versions.Save(game.ScratchPath("saved.json"));

        // "1.2.3" becomes 1 * 1000000 + 2 * 10000 + 3 * 100 = 1020300. The manifest's file name is
        // not stored; the next check sees it rebuilt from the name in lower case and the hash.
        Assert.Equal(
            """{"SubVersion":7,"BaseVersion":1020300,"AppVersion":"1.2.3","timestamp":5,"data":[{"name":"Main","hash":"ab12","size":5,"ver":2}]}""",
            File.ReadAllText(game.ScratchPath("saved.json")));
        Assert.Equal("main_ab12.json", Utility.LoadFromFile<Versions>(game.ScratchPath("saved.json")).Get("Main").file);
        // The number is 1020300 * 10000 + 7, which no longer fits in 32 bits.
        Assert.Equal(("10203000007", "versions_v1.2.3_7_5.json"), (versions.ToString(), versions.GetFilename()));
        // 11000000000 against 10203000007. Cut to a signed int these would be -1884901888 and
        // 1613065415, and the order would turn round.
        Assert.True(new Versions { BaseVersion = 1100000 }.IsNew(versions));
        Assert.True(versions.CanUpdate());
        // The answer follows the package version at the time of the call, so the same record stops
        // being an update once that differs from its AppVersion.
        GaData.Instance.PkgVersion = "1.2.4";
        Assert.False(versions.CanUpdate());
    }

    /// <summary>
    /// Loads the JSON as the only asset of a bundle file and returns null if the load fails. The
    /// shorthand "HASH" expands to 32 times the letter a plus a size of 1; a hash written out in
    /// full gets no size unless the JSON gives one.
    /// </summary>
    private Manifest? ReadManifest(string json)
    {
        var path = Path.Combine(cdn.Folder, "manifest");
        var bytes = System.Text.Encoding.UTF8.GetBytes(json.Replace("\"HASH\"", $"\"{new string('a', 32)}\", \"size\": 1"));
        AtomicFile.Write(path, stream => BundleFormat.Write(stream, [("Assets/Main.asset", bytes)]));
        var version = new Version { name = "Main" };
        version.Load(path);
        return version.manifest;
    }
}
