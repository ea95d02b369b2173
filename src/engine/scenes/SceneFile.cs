/*
 * Turns the JSON of a scene or template into a tree of objects with filled components. The
 * constructor checks only the outer shape, and each call of Build starts a new Builder with its
 * own ids. The Builder works in two passes: it first makes all the objects and attaches their
 * components, then fills the components' fields, so a link may name an object that comes later in
 * the file. The objects belong to no scene yet, so no component's Created or Activated step runs
 * until the caller places them.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gangway.Engine;

/// <summary>The one JSON form of scenes and templates, which docs/formats.md describes.</summary>
internal sealed class SceneFile
{
    private readonly AssetFile source;
    private readonly JsonElement objects;

    public SceneFile(AssetFile source, byte[] json)
    {
        this.source = source;
        var root = FieldJson.Parse(json, source.Label);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out objects)
            || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(source.Label, "expected an object with the list \"objects\"");
        }
    }

    public void RequireSingleRoot()
    {
        if (objects.GetArrayLength() != 1)
            throw new ContentException(source.Label, "a template has exactly one object at its top");
    }

    /// <summary>Makes the objects outside every scene, so that a mistake in the file leaves nothing half built.</summary>
    public List<SceneObject> Build() => new Builder(source).Build(objects);

    /// <summary>
    /// The reader fills these fields from the file's keys, so renaming one changes the format.
    /// Components and children stay as raw JSON for MakeObject to work through.
    /// </summary>
    internal sealed class Description
    {
        public string name = "";
        public string? id;
        public bool active = true;
        public Vector3 position;
        public Vector3 scale = Vector3.One;
        public float angle;
        public Dictionary<string, JsonElement> components = [];
        public JsonElement[] children = [];
    }

    private sealed class Builder(AssetFile source)
    {
        private readonly Dictionary<string, SceneObject> ids = [];
        /// <summary>
        /// The place is kept only to tell the reader of an error where in the file it lies.
        /// </summary>
        private readonly List<(Component Component, JsonElement Fields, string Place)> unfilled = [];

        public List<SceneObject> Build(JsonElement objects)
        {
            // ToList makes the objects now. A lazy Select would leave the unfilled list empty when
            // the loop below runs.
            var roots = objects.EnumerateArray().Select(json => MakeObject(json, null, "")).ToList();
            var reader = new FieldReader { Strict = true, Resolve = Resolve };
            foreach (var (component, fields, place) in unfilled)
            {
                reader.Fill(component, fields, source.Label, place);
                // Checked after filling, when a required member that is still null has had no link
                // set.
                var required = StoredMember.Of(component.GetType()).Values.Where(member => member.IsRequired);
                if (required.FirstOrDefault(member => member.Get(component) is null) is { } unset)
                    throw new ContentException(source.Label, $"{place}.{unset.Name}: this link must be set");
            }

            return roots;
        }

        private SceneObject MakeObject(JsonElement json, SceneObject? parent, string parentPlace)
        {
            var description = new Description();
            // The object's name is not known until this succeeds, so an error can name only the
            // parent.
            new FieldReader { Strict = true }.Fill(description, json, source.Label, $"an object under {parentPlace}/");
            // Names build up a path from an empty start: a "Title" under the root "Panel" gets
            // "/Panel/Title".
            var place = $"{parentPlace}/{description.name}";

            var made = SceneObject.Unplaced(description.name, parent);
            made.Active = description.active;
            made.LocalPosition = description.position;
            // A z scale of 0 becomes 1, so (2, 2, 0) is stored as (2, 2, 1). A flat matrix has no
            // inverse, and setting WorldPosition on a child would then do nothing.
            made.LocalScale = description.scale with { Z = description.scale.Z == 0 ? 1 : description.scale.Z };
            made.LocalAngle = description.angle;
            if (description.id is { } id && !ids.TryAdd(id, made))
                throw new ContentException(source.Label, $"{place}: the id \"{id}\" is used twice");

            foreach (var (typeName, fields) in description.components)
            {
                var component = MakeComponent(typeName, place);
                made.Attach(component);
                // Filling waits for the second pass, because the fields may link to ids not yet
                // registered.
                unfilled.Add((component, fields, $"{place}, {typeName}"));
            }

            foreach (var child in description.children)
                MakeObject(child, made, place);
            return made;
        }

        private Component MakeComponent(string typeName, string place)
        {
            // IsSubclassOf is false for Component itself, so only types derived from it pass. An
            // abstract one passes too, but fails in CreateInstance and is reported there.
            var type = Game.Current.Modules.FindNewestType(typeName);
            if (type is null || !type.IsSubclassOf(typeof(Component)))
                throw new ContentException(source.Label, $"{place}: unknown component type \"{typeName}\"");

            try
            {
                return (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception error) when (error is MemberAccessException or TargetInvocationException or ArgumentException)
            {
                // An exception from the component's constructor arrives wrapped in a
                // TargetInvocationException, and GetBaseException digs out the message that
                // matters.
                throw new ContentException(source.Label, $"{place}: can't make a {typeName}: {error.GetBaseException().Message}");
            }
        }

        /// <summary>
        /// The field's type decides what the text means: an Action is a method binding, a
        /// SceneObject or component type an object's id, and any other type is left to the asset
        /// file. For a component type the first match on the object wins, derived types included.
        /// </summary>
        private object Resolve(string reference, Type type)
        {
            if (type == typeof(Action))
                return Bind(reference);
            if (type == typeof(SceneObject))
                return Linked(reference);
            if (!type.IsAssignableTo(typeof(Component)))
                return source.Resolve(reference, type);
            return Linked(reference).Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw new FormatException($"the object \"{reference}\" has no {type.Name}");
        }

        private SceneObject Linked(string id) =>
            ids.GetValueOrDefault(id) ?? throw new FormatException($"no object has the id \"{id}\"");

        private Action Bind(string binding)
        {
            // Exactly one dot is allowed: "door.Open" gives the id "door" and the method "Open",
            // while "a.b.Open" is refused, so an id containing a dot can't be bound.
            if (binding.Split('.') is not [var id, var methodName])
                throw new FormatException($"\"{binding}\" is not of the form id.Method");

            foreach (var component in Linked(id).Components)
            {
                // Only a public, non-generic instance method without parameters that returns void
                // will fit an Action. The first component with one is used, and the delegate stays
                // bound to that component.
                if (component.GetType().GetMethod(methodName, 0, Type.EmptyTypes) is { IsStatic: false } method
                    && method.ReturnType == typeof(void))
                {
                    return method.CreateDelegate<Action>(component);
                }
            }

            throw new FormatException($"no component of \"{id}\" has a public method {methodName}()");
        }
    }
}
