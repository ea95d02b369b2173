using System.Reflection;

namespace Gangway.Engine;

/// <summary>Implements a Java interface: a call from Java reaches the public method of the same name, on the Java thread.</summary>
public abstract class JavaCallback(string javaInterface)
{
    public string JavaInterface => javaInterface;

    /// <summary>The bridge calls this when Java calls the interface.</summary>
    public object? Deliver(string method, params object?[] arguments) =>
        (GetType().GetMethod(method) ?? throw new MissingMethodException(javaInterface, method))
            .Invoke(this, BindingFlags.DoNotWrapExceptions, null, arguments, null);
}
