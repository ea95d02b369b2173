namespace Gangway.Engine;

/// <summary>
/// A Java object or class; disposing it gives the reference back. Arguments and results are texts, integers, booleans, text
/// arrays, other handles, <see cref="JavaCallback"/>s and null. A Java exception arrives as a .NET exception. Any thread may use
/// or dispose it, the finalizer's included.
/// </summary>
public interface IJavaHandle : IDisposable
{
    void Invoke(string method, params object?[] arguments);

    T? Invoke<T>(string method, params object?[] arguments);

    T? InvokeStatic<T>(string method, params object?[] arguments);

    T? ReadStatic<T>(string field);
}
