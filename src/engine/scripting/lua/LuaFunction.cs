/*
 * Lets the host call a function that lives in Lua, directly or as a delegate of a requested type.
 * Adapters, cached by delegate type, pack typed arguments into an array; a closure then forwards
 * them to the direct call and converts its first result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Gangway.Engine;

public sealed class LuaFunction : LuaReference
{
    /// <summary>
    /// Entries hold no Lua function, only a factory that takes the target, so functions of
    /// different environments can share them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<Func<object?[], object?>, Delegate>> Adapters = new();

    internal LuaFunction(LuaEnvironment environment, int slot) : base(environment, slot, "function") { }

    /// <returns>All of the function's results.</returns>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public object?[] Call(params ReadOnlySpan<object?> arguments) => Environment.Call(this, arguments);

    /// <summary>The function as a callback of the host. Its first result is the callback's, if that has one.</summary>
    internal Delegate ToDelegate(Type type)
    {
        var resultType = type.GetMethod(nameof(Action.Invoke))!.ReturnType;
        return Adapters.GetOrAdd(type, CompileAdapter)(arguments =>
        {
            var results = Call(arguments);
            // The adapter's cast only unboxes, so an int result must arrive here as a boxed int,
            // not Lua's long. No results convert as null.
            return resultType == typeof(void) ? null : LuaConversion.To(resultType, results.FirstOrDefault());
        });
    }

    private static Func<Func<object?[], object?>, Delegate> CompileAdapter(Type type)
    {
        var signature = type.GetMethod(nameof(Action.Invoke))!;
        var target = Expression.Parameter(typeof(Func<object?[], object?>));
        var parameters = Array.ConvertAll(signature.GetParameters(), parameter => Expression.Parameter(parameter.ParameterType));
        var arguments = Expression.NewArrayInit(typeof(object), parameters.Select(value => Expression.Convert(value, typeof(object))));
        Expression body = Expression.Invoke(target, arguments);
        if (signature.ReturnType != typeof(void))
            body = Expression.Convert(body, signature.ReturnType);
        // For Func<int, string> this builds target => a => (string)target(new object[] { (object)a
        // }).
        return Expression.Lambda<Func<Func<object?[], object?>, Delegate>>(Expression.Lambda(type, body, parameters), target).Compile();
    }
}
