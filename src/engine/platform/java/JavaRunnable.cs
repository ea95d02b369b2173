namespace Gangway.Engine;

/// <summary>Work for Java to run, such as on the UI thread. What it throws stays on the thread that runs it.</summary>
public sealed class JavaRunnable(Action work) : JavaCallback("java.lang.Runnable")
{
    public void run() => work();
}
