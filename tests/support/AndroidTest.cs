namespace Gangway.Tests;

/// <summary>The base of tests that run on an Android device. An exception left on its UI thread fails the test.</summary>
public abstract class AndroidTest : GameTest
{
    protected readonly SimulatedAndroid android;

    protected AndroidTest() => android = new SimulatedAndroid(game.Device);

    public override void Dispose()
    {
        try
        {
            android.Dispose();
        }
        finally
        {
            base.Dispose();
        }

        GC.SuppressFinalize(this);
        Assert.Empty(android.UiErrors);
    }
}
