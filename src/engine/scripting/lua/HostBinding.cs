using System.Collections.Concurrent;
using System.Reflection;

namespace Gangway.Engine;

/// <summary>What indexing, assigning to and calling a host value mean in Lua. Only public types and members are found.</summary>
internal sealed class HostBinding(CodeModules modules)
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool IsStatic), object?> Members = new();

    /// <summary>The global namespace.</summary>
    public static object Root { get; } = new Namespace("");

    /// <returns>No results.</returns>
    public static object?[] Set(object target, object? key, object? value)
    {
        var instance = target is Statics ? null : target;
        switch (MemberOf(target, key))
        {
            case FieldInfo { IsInitOnly: false, IsLiteral: false } field:
                field.SetValue(instance, LuaConversion.To(field.FieldType, value));
                break;
            case PropertyInfo { SetMethod: { IsPublic: true } setter } property:
                HostMethods.Invoke(setter, instance, [LuaConversion.To(property.PropertyType, value)]);
                break;
            case null when MemberOf(target, target is Array ? "Set" : "set_Item") is HostMethods indexer:
                indexer.Call([target, key, value]);
                break;
            default:
                throw new MissingMemberException($"{NameOf(target)} has no member '{key}' that can be set.");
        }

        return [];
    }

    public static object?[] Call(object target, object?[] arguments) => target switch
    {
        HostMethods methods => methods.Call(arguments),
        Statics => ((HostMethods?)MemberOf(target, ConstructorInfo.ConstructorName))?.Call(arguments)
            ?? throw new MissingMemberException($"{target} has no public constructor."),
        Delegate => Call(MemberOf(target, nameof(Action.Invoke))!, [target, .. arguments]),
        _ => throw new MissingMemberException($"{NameOf(target)} is neither a method nor a public type."),
    };

    public object? Get(object target, object? key)
    {
        if (target is Namespace space)
        {
            // There is no list of namespaces, so whatever is not a type is taken for one.
            var name = $"{space}.{key}".TrimStart('.');
            return modules.FindNewestType(name) is { IsVisible: true } type ? new Statics(type) : new Namespace(name);
        }

        var instance = target is Statics ? null : target;
        return MemberOf(target, key) switch
        {
            FieldInfo field => field.GetValue(instance),
            PropertyInfo { GetMethod: { IsPublic: true } getter } => HostMethods.Invoke(getter, instance, []),
            Type nested => new Statics(nested),
            HostMethods methods => methods,
            null when MemberOf(target, target is Array ? "Get" : "get_Item") is HostMethods indexer => indexer.Call([target, key])[0],
            _ => throw new MissingMemberException($"{NameOf(target)} has no member '{key}'."),
        };
    }

    private static object NameOf(object target) => target is Statics or Namespace ? target : target.GetType();

    private static object? MemberOf(object target, object? key)
    {
        if (key is not string name)
            return null;

        var place = target is Statics statics ? (statics.Type, name, true) : (target.GetType(), name, false);

        // A miss is not kept: it may be any of the keys of a map.
        return Members.GetValueOrDefault(place) ?? (Find(place) is { } found ? Members[place] = found : null);
    }

    private static object? Find((Type Type, string Name, bool IsStatic) place)
    {
        var (type, name, isStatic) = place;
        var scope = isStatic && name != ConstructorInfo.ConstructorName ? BindingFlags.Static : BindingFlags.Instance;
        var members = Array.FindAll(
            type.GetMember(name, scope | BindingFlags.Public | BindingFlags.FlattenHierarchy),
            member => member.Name == name && (member as PropertyInfo)?.GetIndexParameters() is null or []);
        return members is [MethodBase, ..] ? new HostMethods(type, name, members.OfType<MethodBase>()) : members.FirstOrDefault();
    }

    /// <summary>A type as a script names it: the way to its static members and its constructors.</summary>
    internal sealed record Statics(Type Type)
    {
        public override string ToString() => Type.ToString();
    }

    private sealed record Namespace(string Name)
    {
        public override string ToString() => Name;
    }
}
