using System.Reflection;

namespace Gangway.Engine;

/// <summary>The overloads of one method or constructor, which Lua calls with the instance, if there is one, first.</summary>
internal sealed class HostMethods(Type type, string name, IEnumerable<MethodBase> methods)
{
    private readonly MethodBase[] overloads = [.. methods.Select(Closed).OfType<MethodBase>()];
    private readonly bool needsInstance = methods.First() is MethodInfo { IsStatic: false };

    public static object? Invoke(MethodBase method, object? instance, object?[] arguments) => method is ConstructorInfo constructor
        ? constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null)
        : method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, arguments, null);

    /// <returns>The result, unless the method has none, and then the values of its out and ref parameters.</returns>
    public object?[] Call(object?[] values)
    {
        var instance = needsInstance ? values.FirstOrDefault() : null;
        if (needsInstance && !type.IsInstanceOfType(instance))
            throw new ArgumentException($"{this} needs its object first; call it with a colon.");

        var given = needsInstance ? values[1..] : values;
        var (method, arguments, _) = overloads.Select(overload => Bind(overload, given)).OfType<Binding>().MinBy(bound => bound.Cost)
            ?? throw new MissingMethodException($"{this} does not take ({string.Join(", ", given.Select(LuaConversion.Describe))}).");

        var result = Invoke(method, instance, arguments);
        var outputs = method.GetParameters().Where(parameter => parameter.ParameterType.IsByRef && !parameter.IsIn)
            .Select(parameter => arguments[parameter.Position]);
        return (method as MethodInfo)?.ReturnType == typeof(void) ? [.. outputs] : [result, .. outputs];
    }

    public override string ToString() => $"{type}.{name}";

    /// <summary>Lua can't name type arguments, so a generic method gets object for each, where its constraints allow that.</summary>
    private static MethodBase? Closed(MethodBase method)
    {
        if (method is not MethodInfo { IsGenericMethodDefinition: true } generic)
            return method;

        var open = generic.GetGenericArguments();
        return open.Any(argument => argument.GetGenericParameterConstraints().Length > 0)
            ? null
            : generic.MakeGenericMethod(Array.ConvertAll(open, _ => typeof(object)));
    }

    private static Binding? Bind(MethodBase method, object?[] values)
    {
        var parameters = method.GetParameters();
        var arguments = new object?[parameters.Length];
        var next = 0;
        var cost = method.IsGenericMethod ? 1 : 0;
        foreach (var parameter in parameters.Where(parameter => !parameter.IsOut))
        {
            var wanted = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            var isRest = parameter.IsDefined(typeof(ParamArrayAttribute));
            var fit = isRest ? FitRest(wanted.GetElementType()!, values[next..])
                : next < values.Length ? LuaConversion.Fit(wanted, values[next])
                : parameter.IsOptional ? (Type.Missing, 1) : null;
            if (fit is null)
                return null;

            arguments[parameter.Position] = fit.Value.Value;
            cost += fit.Value.Cost;
            next = isRest ? values.Length : Math.Min(next + 1, values.Length);
        }

        return next == values.Length ? new Binding(method, arguments, cost) : null;
    }

    private static (object? Value, int Cost)? FitRest(Type itemType, object?[] values)
    {
        var items = Array.CreateInstance(itemType, values.Length);
        var cost = 1;
        for (var i = 0; i < values.Length; i++)
        {
            if (LuaConversion.Fit(itemType, values[i]) is not { } fit)
                return null;
            items.SetValue(fit.Value, i);
            cost += fit.Cost;
        }

        return (items, cost);
    }

    private sealed record Binding(MethodBase Method, object?[] Arguments, int Cost);
}
