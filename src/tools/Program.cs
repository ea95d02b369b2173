using System.CommandLine;

namespace Gangway.Tools;

internal static class Program
{
    /// <returns>0, or 1 after one line on standard error that names the mistake.</returns>
    public static int Main(string[] args)
    {
        var parsed = new RootCommand("Builds what a Gangway game ships.") { PackCommand(), SdkConfigCommand() }.Parse(args);
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction)
            return Fail(string.Join(" ", parsed.Errors.Select(error => error.Message).Distinct()));

        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception error) when (error is ContentException || error.IsFileError())
        {
            return Fail(error.Message);
        }
    }

    private static Command PackCommand()
    {
        var content = PathOption<string[]>("--content", "DIR", "A folder of assets. Repeat it to lay further folders over the first.");
        var description = PathOption<string>("--description", "FILE", "What goes into which bundle; see docs/packing.md.");
        var cdn = PathOption<string>("--cdn", "DIR", "The folder that players download from. It is added to.", required: false);
        var playerData = PathOption<string>("--player-data", "DIR", "The package's streaming/PlayerAssets.", required: false);
        var command = new Command("pack", "Packs assets into bundles and manifests.") { content, description, cdn, playerData };
        command.SetAction(parsed =>
        {
            var versions = Packer.Pack(
                parsed.GetRequiredValue(content), parsed.GetRequiredValue(description), parsed.GetValue(cdn), parsed.GetValue(playerData));
            var bundles = versions.Manifests.Sum(manifest => manifest.bundles.Length);
            GameConsole.Info($"Packed {versions.AppVersion}-{versions.SubVersion}: {bundles} bundles.");
        });
        return command;
    }

    private static Command SdkConfigCommand()
    {
        var settings = PathOption<string>("--settings", "FILE", "The app id, the key and the URLs; see docs/packing.md.");
        var streaming = PathOption<string>("--streaming", "DIR", "The package's streaming folder.");
        var command = new Command("sdk-config", "Writes the SDK's two configuration files.") { settings, streaming };
        command.SetAction(parsed =>
        {
            var path = parsed.GetRequiredValue(settings);
            var item = FieldJson.Read<AndroidBuildSettingItem>(File.ReadAllText(path), path, strict: true);
            return item.Save(parsed.GetRequiredValue(streaming), TimeProvider.System) ? 0 : 1;
        });
        return command;
    }

    private static Option<T> PathOption<T>(string name, string kind, string description, bool required = true)
    {
        var option = new Option<T>(name) { HelpName = kind, Description = description, Required = required };
        option.Validators.Add(given =>
        {
            if (given.Tokens.Any(token => token.Value.Length == 0))
                given.AddError($"Option '{name}' is empty.");
        });
        return option;
    }

    private static int Fail(string message)
    {
        GameConsole.Error(message.ReplaceLineEndings(" "));
        return 1;
    }
}
