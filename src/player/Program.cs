using System.CommandLine;
using System.Text;
using Gangway.Player;

Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
ConsoleOutputs.Separate();

var package = new Option<string>("--package") { Description = "The installed game's folder.", HelpName = "DIR", Required = true };
var data = new Option<string>("--data")
{
    Description = "Where downloads and preferences are kept; by default in your application-data folder.",
    HelpName = "DIR",
};
var headless = new Option<bool>("--headless") { Description = "Run without a window." };
var command = new RootCommand("Brings a game up to date and runs it.") { package, data, headless };
command.SetAction(given =>
{
    try
    {
        Player.Run(given.GetRequiredValue(package), given.GetValue(data), given.GetValue(headless));
        return 0;
    }
    catch (Exception error) when (error is ContentException or PlayerException)
    {
        Fail(error.Message, 1);

        // It failed after its window was made, so there is a desktop where the user looks for the game.
        if (error is PlayerException { BoxTitle: { } title } && !given.GetValue(headless))
            MessageBox.ShowError(title, error.Message, 1);
        return 1;
    }
});

var arguments = command.Parse(args);
if (arguments.Errors is [.., var mistake])
    return Fail(mistake.Message, 2);

try
{
    // Anything else that gets this far is neither a content nor a player error: it stays unhandled, so that crash capture
    // hears of it while the game still runs, and the process ends as the crash it is.
    return arguments.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
}
catch (Exception error) when (error.IsFileError() && arguments.Action != command.Action)
{
    // The help or the version could not be written: standard output is closed, or goes to a full disk.
    return Fail(error.Message, 1);
}

static int Fail(string message, int exitCode)
{
    GameConsole.Flush();
    try
    {
        Console.Error.WriteLine($"gangway: {message}");
    }
    catch (Exception error) when (error.IsFileError())
    {
        // Standard error may be closed, which costs the line but not the exit code that says why.
    }

    return exitCode;
}
