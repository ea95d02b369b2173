namespace Gangway.Tests;

/// <summary>The base of every test that needs the engine. A process has one game at a time, so these tests take turns.</summary>
[Collection("One game at a time")]
public abstract class GameTest : IDisposable
{
    protected readonly TestGame game = new();

    public virtual void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
