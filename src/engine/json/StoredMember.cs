/*
 * Lists by reflection what JSON can set on a type, with a getter and a setter for each member. Of
 * answers from a cache; on a miss, Collect starts from the base type's members, which it gets
 * through Of as well, and adds those that the type itself declares. Callers share the cached
 * dictionary and must not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Gangway.Engine;

/// <summary>A member that files can set: a public or marked field, and of components a public property too.</summary>
internal sealed record StoredMember(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set)
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, StoredMember>> Cache = new();

    /// <summary>A field declared <c>required</c>: a link that a scene file must set.</summary>
    public bool IsRequired { get; private init; }

    public static Dictionary<string, StoredMember> Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static Dictionary<string, StoredMember> Collect(Type type)
    {
        // The copy keeps the base type's cached dictionary unchanged when a member declared again
        // under the same name replaces the inherited one.
        var members = type.BaseType is { } baseType ? new Dictionary<string, StoredMember>(Of(baseType)) : [];
        foreach (var field in type.GetFields(Declared))
        {
            var exposed = field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute));
            if (exposed && !field.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                members[field.Name] = new StoredMember(field.Name, field.FieldType, field.GetValue, field.SetValue)
                {
                    IsRequired = field.IsDefined(typeof(RequiredMemberAttribute)),
                };
            }
        }

        // The test is made at each level of inheritance, so the classes above Component give only
        // their fields.
        if (!type.IsAssignableTo(typeof(Component)))
            return members;

        foreach (var property in type.GetProperties(Declared))
        {
            if (property.SetMethod is { IsPublic: true })
                members[property.Name] = new StoredMember(property.Name, property.PropertyType, property.GetValue, property.SetValue);
        }

        return members;
    }
}
