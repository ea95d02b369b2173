namespace Gangway.Engine;

/// <summary>
/// The way into Java. A port to Android implements this; the desktop has <see cref="InertJavaBridge"/>. Any thread may call.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The Java class that hosts the game on Android.</summary>
    const string PlayerClass = "gangway.android.Player";

    /// <summary>The static field of <see cref="PlayerClass"/> that holds the current activity.</summary>
    const string ActivityField = "activity";

    IJavaHandle Construct(string className, params object?[] arguments);

    /// <summary>A handle for the static members of a class.</summary>
    IJavaHandle FindClass(string className);
}
