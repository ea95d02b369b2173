using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Gangway.Engine;

/// <summary>A public field or property that the object mapper writes.</summary>
internal sealed record RecordMember(string Name, Func<object, object?> Get)
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, RecordMember[]> Cache = new();

    /// <summary>Base class first, then in declared order; a class's computed properties follow its stored members.</summary>
    public static RecordMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static RecordMember[] Collect(Type type)
    {
        var own = type.GetFields(Declared).Concat<MemberInfo>(type.GetProperties(Declared).Where(IsReadable))
            .Where(member => member.GetCustomAttribute<JsonIgnoreAttribute>() is not { Condition: JsonIgnoreCondition.Always })
            .OrderBy(PlaceOf)
            .Select(member => new RecordMember(
                member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name,
                member is FieldInfo field ? field.GetValue : ((PropertyInfo)member).GetValue))
            .ToList();
        var inherited = type.BaseType is { } baseType ? Of(baseType) : [];
        return [.. inherited.ExceptBy(own.Select(member => member.Name), member => member.Name), .. own];
    }

    private static bool IsReadable(PropertyInfo property) =>
        property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && !property.PropertyType.IsByRefLike;

    // Fields and properties are numbered apart, so only its backing field tells where a property stands among the fields.
    private static int PlaceOf(MemberInfo member) =>
        (member.DeclaringType!.GetField($"<{member.Name}>k__BackingField", Declared | BindingFlags.NonPublic) ?? member).MetadataToken;
}
