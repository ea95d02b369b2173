/*
 * Walks a JSON object and a target object side by side and sets the members by reflection. Fill is
 * the way in: FillMembers looks each key up in StoredMember, ReadValue picks a reader by the
 * member's type, and nested objects, lists and maps lead back into ReadValue. A bad value throws,
 * the members and list items around it add their step to a path on the way out, and Fill turns the
 * result into one ContentException. The target is changed in place, so members set before the
 * error keep their new values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gangway.Engine;

/// <summary>Fills the stored members of an object from JSON, for data files and scene files alike.</summary>
internal sealed class FieldReader
{
    /// <summary>Whether an unknown key is a mistake.</summary>
    public bool Strict { get; init; }

    /// <summary>Turns the text of a link, a binding or an asset path into its object, or throws <see cref="FormatException"/>.</summary>
    public Func<string, Type, object>? Resolve { get; init; }

    /// <summary>
    /// The place says where the target stands in the file and goes before the path. With an empty
    /// place, a bad "size" in the third item of "items" is reported as "items[2].size".
    /// </summary>
    public void Fill(object target, JsonElement json, string file, string place)
    {
        try
        {
            FillMembers(target, json);
        }
        catch (Exception error) when (IsMismatch(error))
        {
            var path = (error as Mismatch)?.Path ?? "";
            var where = (place + path).TrimStart('.');
            throw new ContentException(file, where.Length == 0 ? error.Message : $"{where}: {error.Message}", error);
        }
    }

    /// <summary>
    /// A property setter that throws arrives as TargetInvocationException, since members are set by
    /// reflection. An exception of a type not listed here passes through without a path or file
    /// name.
    /// </summary>
    private static bool IsMismatch(Exception error) =>
        error is Mismatch or FormatException or InvalidOperationException or TargetInvocationException or ContentException;

    private object FillMembers(object target, JsonElement json)
    {
        var members = StoredMember.Of(target.GetType());
        foreach (var entry in Expect(json, JsonValueKind.Object, "an object").EnumerateObject())
        {
            var name = entry.Name;
            try
            {
                // Without Strict, an unknown key leaves the member null and is skipped below. A
                // null value is skipped only here; as an item of a list or map it reaches
                // ReadValue, which refuses it for every type but JsonElement.
                if (!members.TryGetValue(name, out var member) && Strict)
                    throw new FormatException("no such field");
                if (member is not null && entry.Value.ValueKind != JsonValueKind.Null)
                    member.Set(target, ReadValue(entry.Value, member.Type));
            }
            catch (Exception error) when (IsMismatch(error))
            {
                throw new Mismatch($".{name}", error);
            }
        }

        return target;
    }

    /// <summary>
    /// The order of the tests matters: strings, geometry, links and collections must be caught
    /// before the last line, which would read them as objects with a key for each member.
    /// </summary>
    private object ReadValue(JsonElement json, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
            return Text(json);
        if (type.IsPrimitive)
            return ReadPrimitive(json, type);
        if (type.IsEnum)
            return ReadEnum(json, type);
        if (type == typeof(JsonElement))
            return json;
        if (ReadGeometry(json, type) is { } geometry)
            return geometry;
        if (type == typeof(Action) || type.IsAssignableTo(typeof(EngineObject)))
            return Resolve?.Invoke(Text(json), type) ?? throw new FormatException("this file can't refer to other objects");
        if (type.IsAssignableTo(typeof(IList)))
            return ReadList(json, type);
        if (type.IsAssignableTo(typeof(IDictionary)))
            return ReadMap(json, type);
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw new FormatException($"a file can't hold a {type.Name}");
        // A struct is boxed here; FillMembers sets the fields inside that box and returns the same
        // box, so the values aren't lost in a copy.
        return FillMembers(Activator.CreateInstance(type)!, json);
    }

    private IList ReadList(JsonElement json, Type type)
    {
        var count = Expect(json, JsonValueKind.Array, "a list").GetArrayLength();
        var itemType = type.GetElementType() ?? type.GenericTypeArguments[0];
        var items = Array.CreateInstance(itemType, count);
        var index = 0;
        try
        {
            foreach (var item in json.EnumerateArray())
            {
                // The index moves on only after the item is stored, so in the handler it still
                // names the item that failed.
                items.SetValue(ReadValue(item, itemType), index);
                index++;
            }
        }
        catch (Exception error) when (IsMismatch(error))
        {
            throw new Mismatch($"[{index}]", error);
        }

        // A list type other than an array needs a constructor that accepts the array, as the
        // generic List has.
        return type.IsArray ? items : (IList)Activator.CreateInstance(type, [items])!;
    }

    private IDictionary ReadMap(JsonElement json, Type type)
    {
        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var entry in Expect(json, JsonValueKind.Object, "an object").EnumerateObject())
            map[entry.Name] = ReadValue(entry.Value, type.GenericTypeArguments[1]);
        return map;
    }

    private static object ReadPrimitive(JsonElement json, Type type)
    {
        var isNumber = json.ValueKind == JsonValueKind.Number;
        // Each guard fails on a value of the wrong kind or range, so 300 for a byte or 1.5 for an
        // int falls to the error. The finite tests are needed because 1e40 reads as an infinite
        // float instead of failing.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean when json.ValueKind is JsonValueKind.True or JsonValueKind.False => json.GetBoolean(),
            TypeCode.Byte when isNumber && json.TryGetByte(out var value) => value,
            TypeCode.Int32 when isNumber && json.TryGetInt32(out var value) => value,
            TypeCode.UInt32 when isNumber && json.TryGetUInt32(out var value) => value,
            TypeCode.Int64 when isNumber && json.TryGetInt64(out var value) => value,
            TypeCode.UInt64 when isNumber && json.TryGetUInt64(out var value) => value,
            TypeCode.Single when isNumber && json.TryGetSingle(out var value) && float.IsFinite(value) => value,
            TypeCode.Double when isNumber && json.TryGetDouble(out var value) && double.IsFinite(value) => value,
            _ => throw new FormatException($"expected a value of type {type.Name}"),
        };
    }

    // Only a member's exact name, or its number, also written as digits: a blank, a sign, another case, a list of names or a
    // number beside the members is a typo that would otherwise ship as some other value.
    private static object ReadEnum(JsonElement json, Type type)
    {
        var isText = json.ValueKind == JsonValueKind.String;
        var given = isText ? json.GetString()! : json.GetRawText();
        // Digits are parsed and written again to drop leading zeros, so "02" becomes "2" and
        // matches the member whose value is 2. Anything else gives null, which equals no member's
        // number; a negative member is thus reached only by its name.
        var number = given.Length > 0 && given.All(char.IsAsciiDigit)
            && ulong.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out var digits)
                ? digits.ToString(CultureInfo.InvariantCulture)
                : null;
        foreach (var name in Enum.GetNames(type))
        {
            var member = Enum.Parse(type, name);
            if ((isText && name == given) || NumberOf(member) == number)
                return member;
        }

        throw new FormatException($"\"{given}\" names no member; expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static string NumberOf(object member)
    {
        var value = Convert.ChangeType(member, Enum.GetUnderlyingType(member.GetType()), CultureInfo.InvariantCulture);
        return Convert.ToString(value, CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// Null means that the type is none of these, and ReadValue goes on to its other tests.
    /// </summary>
    private static object? ReadGeometry(JsonElement json, Type type)
    {
        if (type == typeof(Color))
            return Color.Parse(Text(json));
        if (type == typeof(Vector2))
            return Numbers(json, 2, 2).AsVector2();
        // Two numbers are enough, and the third stays zero: [3, 4] gives (3, 4, 0).
        if (type == typeof(Vector3))
            return Numbers(json, 2, 3).AsVector3();
        if (type == typeof(Vector4))
            return Numbers(json, 4, 4);
        if (type == typeof(Rect) && Numbers(json, 4, 4) is var rect)
            return new Rect(rect.X, rect.Y, rect.Z, rect.W);
        return null;
    }

    private static Vector4 Numbers(JsonElement json, int least, int most)
    {
        var count = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : 0;
        if (count < least || count > most)
            throw new FormatException($"expected a list of {most} numbers");

        var numbers = Vector4.Zero;
        for (var i = 0; i < count; i++)
            numbers[i] = (float)ReadPrimitive(json[i], typeof(float));
        return numbers;
    }

    private static string Text(JsonElement json) => Expect(json, JsonValueKind.String, "a text").GetString()!;

    private static JsonElement Expect(JsonElement json, JsonValueKind kind, string description) =>
        json.ValueKind == kind ? json : throw new FormatException($"expected {description}");

    /// <summary>Gathers the path to a bad value on the way out, so that good files pay nothing for it.</summary>
    private sealed class Mismatch(string step, Exception inner)
        : Exception(inner is TargetInvocationException { InnerException: { } cause } ? cause.Message : inner.Message)
    {
        // The inner path already covers all below this step, so ".items" put before "[2].size"
        // gives ".items[2].size".
        public string Path { get; } = step + (inner as Mismatch)?.Path;
    }
}
