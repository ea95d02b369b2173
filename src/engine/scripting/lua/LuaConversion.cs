using System.Collections;
using System.Text;

namespace Gangway.Engine;

/// <summary>Fits a value that came from Lua to the type that the host wants.</summary>
internal static class LuaConversion
{
    // What a fit costs; of several overloads the cheapest is called.
    private const int Exact = 0;
    private const int Close = 1;
    private const int Loose = 2;
    private const int Untyped = 3;

    public static T To<T>(object? value) => (T)To(typeof(T), value)!;

    public static object? To(Type type, object? value) =>
        (Fit(type, value) ?? throw new InvalidCastException($"{Describe(value)} does not fit {type.Name}.")).Value;

    public static string Describe(object? value) => value is null ? "nil" : (value as LuaReference)?.ToString() ?? value.GetType().Name;

    /// <returns>Null when the value does not fit.</returns>
    public static (object? Value, int Cost)? Fit(Type type, object? value)
    {
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null ? (null, Exact) : null;

        type = Nullable.GetUnderlyingType(type) ?? type;
        return value switch
        {
            HostBinding.Statics statics when type == typeof(Type) => (statics.Type, Exact),
            _ when type.IsInstanceOfType(value) => (value, type == typeof(object) ? Untyped : type == value.GetType() ? Exact : Close),
            long or double => FitNumber(type, value),
            string text when type == typeof(byte[]) => (Encoding.UTF8.GetBytes(text), Loose),
            string and [var letter] when type == typeof(char) => (letter, Loose),
            byte[] bytes when type == typeof(string) => (Encoding.UTF8.GetString(bytes), Loose),
            LuaFunction function when type.IsSubclassOf(typeof(MulticastDelegate)) => (function.ToDelegate(type), Close),
            LuaTable table when FitTable(type, table) is { } collection => (collection, Loose),
            _ => null,
        };
    }

    private static (object?, int)? FitNumber(Type type, object number)
    {
        var code = Type.GetTypeCode(type);
        var wantsInteger = code is >= TypeCode.SByte and <= TypeCode.UInt64;
        if (code is < TypeCode.SByte or > TypeCode.Decimal || (wantsInteger && number is double real && !double.IsInteger(real)))
            return null;

        try
        {
            // Lua has no unsigned integers: it holds the same 64 bits.
            var value = code == TypeCode.UInt64 && number is long bits ? (ulong)bits : Convert.ChangeType(number, code, null);
            var isClose = number is long ? type == typeof(int) : !wantsInteger;
            return (type.IsEnum ? Enum.ToObject(type, value) : value, isClose ? Close : Loose);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private static object? FitTable(Type type, LuaTable table)
    {
        if (type.IsSZArray)
            return FitArray(type.GetElementType()!, table);
        if (type.GenericTypeArguments is [var item] && Maker(type, typeof(List<>)) is { } list)
            return FitArray(item, table) is { } items ? Activator.CreateInstance(list, [items]) : null;
        if (type.GenericTypeArguments is not [var keyType, var valueType] || Maker(type, typeof(Dictionary<,>)) is not { } mapType)
            return null;

        var map = (IDictionary)Activator.CreateInstance(mapType)!;
        foreach (var entry in table.Entries())
        {
            if (Fit(keyType, entry.Key) is not { Value: { } key } || FitItem(valueType, entry.Value) is not { } value)
                return null;
            map[key] = value;
        }

        return map;
    }

    private static Array? FitArray(Type itemType, LuaTable table)
    {
        var entries = table.Entries();
        var items = Array.CreateInstance(itemType, entries.Count);
        foreach (var (key, value) in entries)
        {
            if (key is not long place || place < 1 || place > items.Length || FitItem(itemType, value) is not { } item)
                return null;
            items.SetValue(item, place - 1);
        }

        return items;
    }

    // An untyped collection is usually on its way to becoming JSON, so a table inside it is copied as plain data.
    private static object? FitItem(Type type, object value) =>
        type == typeof(object) && value is LuaTable table ? table.ToMap() : Fit(type, value)?.Value;

    /// <summary>The standard collection with the type's arguments, if the type accepts it.</summary>
    private static Type? Maker(Type type, Type collection) =>
        collection.MakeGenericType(type.GenericTypeArguments) is var made && made.IsAssignableTo(type) ? made : null;
}
