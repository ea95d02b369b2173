namespace Gangway.Engine;

/// <summary>The bridge of a device without Java: objects can be made, calls return defaults, and nothing throws.</summary>
public sealed class InertJavaBridge : IJavaBridge, IJavaHandle
{
    public IJavaHandle Construct(string className, params object?[] arguments) => this;

    public IJavaHandle FindClass(string className) => this;

    public void Invoke(string method, params object?[] arguments) { }

    public T? Invoke<T>(string method, params object?[] arguments) => Answer<T>();

    public T? InvokeStatic<T>(string method, params object?[] arguments) => Answer<T>();

    public T? ReadStatic<T>(string field) => Answer<T>();

    public void Dispose() { }

    // Objects are inert too rather than null, so that a chain of calls runs through.
    private T? Answer<T>() => this is T handle ? handle : "" is T text ? text : default;
}
