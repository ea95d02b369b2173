using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using App;

namespace Gangway.Tests;

/// <summary>
/// Puts the static state of the host and the console back to how a new process finds it, so that neither needs a reset of its own.
/// A field that can be assigned gets its first value again (a new object, if that was a plain record or an empty collection),
/// and a read-only collection that began empty is emptied. For this to work, a static initialiser must not use the running game.
/// </summary>
internal static class Statics
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Action[] Resets =
    [
        .. typeof(GameApp).Assembly.GetTypes().Concat(SingletonsOfTests()).SelectMany(WithGenericBases).Append(typeof(GameConsole))
            .Where(type => type.Assembly != typeof(Statics).Assembly && !type.ContainsGenericParameters && IsHandWritten(type))
            .Distinct().SelectMany(type => type.GetFields(Declared)).Where(field => !field.IsLiteral)
            .Select(ResetOf).OfType<Action>(),
    ];

    public static void Reset() => Array.ForEach(Resets, reset => reset());

    private static IEnumerable<Type> SingletonsOfTests() =>
        typeof(Statics).Assembly.GetTypes().Where(type => type.BaseType is { IsGenericType: true });

    private static IEnumerable<Type> WithGenericBases(Type type) =>
        type.BaseType is { IsGenericType: true } generic && generic.Assembly == typeof(GameApp).Assembly
            ? WithGenericBases(generic).Prepend(type)
            : [type];

    private static bool IsHandWritten(Type type) => !type.Name.StartsWith('<') && !type.IsDefined(typeof(CompilerGeneratedAttribute));

    private static Action? ResetOf(FieldInfo field)
    {
        var first = field.GetValue(null);
        var beganEmpty = first is IEnumerable items and not (string or Array) && !items.Cast<object>().Any();
        if (field.IsInitOnly)
            return beganEmpty && first!.GetType().GetMethod("Clear", Type.EmptyTypes) is { } clear ? () => clear.Invoke(first, null) : null;

        if (first is not (null or ValueType) && (beganEmpty || first is not IEnumerable) && first.GetType().GetConstructor([]) is { } make)
            return () => field.SetValue(null, make.Invoke(null));
        return () => field.SetValue(null, first);
    }
}
