/*
 * Binds JSON values to C# members by reflection, producing recipes that are built later instead of
 * touching live objects. BindMembers walks a JSON object and hands each value to BindValue, which
 * wraps Bind; Bind picks a recipe by the target type and recurses into records, arrays and lists.
 * Bind signals a mismatch by throwing FormatException, and BindValue turns that into an error
 * recorded on the ParseContext with the field path, so one bad value does not stop its siblings
 * from being checked. The only state kept between calls is the per-type member table.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// Turns the JSON of a component, data asset or record into field assignments, checking every name
/// and value against the C# type. Designer fields are public instance fields and public settable
/// properties, matched by exact name.
/// </summary>
internal static class FieldBinder
{
    /// <summary>
    /// Caches the name-to-member table of each type so reflection runs once per type in the usual
    /// case; the inner dictionaries are only read after MembersOf has filled them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> Members = new();

    /// <summary>
    /// Assignments come back in file order, and a key written twice yields two of them. Unknown
    /// names and values that fail to bind are left out of the result, so a shorter list can mean
    /// that errors were reported.
    /// </summary>
    public static List<FieldAssignment> BindMembers(Type type, JsonElement json, ParseContext context, string objectPath, string fieldPrefix, params string[] reservedKeys)
    {
        var assignments = new List<FieldAssignment>();
        var members = MembersOf(type);
        foreach (var property in json.EnumerateObject())
        {
            // Reserved keys belong to the caller, so they are skipped before the member lookup,
            // which would otherwise report them as unknown fields. Nested records pass none.
            if (Array.IndexOf(reservedKeys, property.Name) >= 0)
            {
                continue;
            }

            // Builds the path shown in errors: prefix "MapAreas[0]" and key "Levels" give
            // "MapAreas[0].Levels".
            var fieldPath = fieldPrefix.Length == 0 ? property.Name : fieldPrefix + "." + property.Name;
            if (!members.TryGetValue(property.Name, out var member))
            {
                context.Error(objectPath, fieldPath, $"{type.Name} has no field \"{property.Name}\"");
                continue;
            }

            var recipe = BindValue(MemberType(member), property.Value, context, objectPath, fieldPath);
            // A null recipe means there is nothing to assign, so the member keeps its default. An
            // explicit null in the data arrives instead as a ConstantRecipe holding null and is
            // assigned.
            if (recipe is not null)
            {
                assignments.Add(new FieldAssignment(member, recipe));
            }
        }

        return assignments;
    }

    /// <summary>
    /// Every nested member and item passes through here again, so a FormatException is caught at
    /// the innermost path, such as "Levels[2].Vehicle", and not at the outer field.
    /// </summary>
    public static ValueRecipe? BindValue(Type type, JsonElement value, ParseContext context, string objectPath, string fieldPath)
    {
        try
        {
            return Bind(type, value, context, objectPath, fieldPath);
        }
        catch (FormatException exception)
        {
            context.Error(objectPath, fieldPath, exception.Message);
            return null;
        }
    }

    /// <summary>
    /// The order of the tests matters: converters, references, events and lists must be tried
    /// before the record case, which accepts any struct and any concrete class with a public
    /// parameterless constructor.
    /// </summary>
    private static ValueRecipe? Bind(Type type, JsonElement value, ParseContext context, string objectPath, string fieldPath)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return value.ValueKind == JsonValueKind.Null ? new ConstantRecipe(null) : Bind(nullable, value, context, objectPath, fieldPath);
        }

        // Registered parsers win over the cases below. Vector3, for example, is a struct and would
        // otherwise be read as an object with fields instead of [x, y, z].
        if (FieldConverters.TryGet(type, out var parser))
        {
            return new ConstantRecipe(parser(value));
        }

        if (type.IsEnum)
        {
            return new ConstantRecipe(ParseEnum(type, value));
        }

        if (type == typeof(ObjectTemplate) || typeof(DataAsset).IsAssignableFrom(type))
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return new ConstantRecipe(null);
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw FieldConverters.Expected("a resource path", value);
            }

            var path = value.GetString()!;
            // An empty path means no resource, the same as null, and is never passed to the
            // loader.
            if (path.Length == 0)
            {
                return new ConstantRecipe(null);
            }

            var resource = context.Loader.Reference(type, path, context, objectPath, fieldPath);
            return resource is null ? null : new ConstantRecipe(resource);
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (value.ValueKind == JsonValueKind.Null || (value.ValueKind == JsonValueKind.String && value.GetString()!.Length == 0))
            {
                return new ConstantRecipe(null);
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw FieldConverters.Expected("an object path inside the template", value);
            }

            var path = value.GetString()!;
            // The recipe stores only the path, since the objects do not exist yet; the path is
            // handed to the context for checking, with a null type when any object will do.
            context.RequirePath(path, type == typeof(SceneObject) ? null : type, objectPath, fieldPath);
            return type == typeof(SceneObject) ? new ObjectReferenceRecipe(path) : new ComponentReferenceRecipe(path, type);
        }

        if (type == typeof(DesignerEvent))
        {
            return BindDesignerEvent(value, context, objectPath, fieldPath);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            return new ArrayRecipe(elementType, BindItems(elementType, value, context, objectPath, fieldPath));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            return new ListRecipe(type, BindItems(elementType, value, context, objectPath, fieldPath));
        }

        // Null is accepted for a class record but not for a struct, which falls through to the
        // "expected an object" error.
        var isRecord = !type.IsAbstract && (type.IsValueType || (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null));
        if (isRecord)
        {
            if (value.ValueKind == JsonValueKind.Null && !type.IsValueType)
            {
                return new ConstantRecipe(null);
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                throw FieldConverters.Expected($"an object ({type.Name})", value);
            }

            return new RecordRecipe(type, BindMembers(type, value, context, objectPath, fieldPath));
        }

        throw new FormatException($"fields of type {type.Name} cannot be set from data");
    }

    private static List<ValueRecipe> BindItems(Type elementType, JsonElement value, ParseContext context, string objectPath, string fieldPath)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw FieldConverters.Expected("an array", value);
        }

        var items = new List<ValueRecipe>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            var recipe = BindValue(elementType, item, context, objectPath, $"{fieldPath}[{index}]");
            // A failed item still takes up its slot, as zero or null, so later items keep their
            // index: [1, "x", 3] for int[] reports index 1 and yields 1, 0, 3.
            items.Add(recipe ?? new ConstantRecipe(elementType.IsValueType ? Activator.CreateInstance(elementType) : null));
            index++;
        }

        return items;
    }

    private static object ParseEnum(Type type, JsonElement value)
    {
        // TryParse also accepts numeric text and comma-separated names, so IsDefined is needed to
        // reject results that match no declared member. Names are case-sensitive.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
        {
            return named!;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(type, number))
        {
            return Enum.ToObject(type, number);
        }

        throw FieldConverters.Expected($"one of {string.Join(", ", Enum.GetNames(type))}", value);
    }

    private static DesignerEventRecipe BindDesignerEvent(JsonElement value, ParseContext context, string objectPath, string fieldPath)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw FieldConverters.Expected("an array of bindings {\"target\", \"component\", \"method\", \"argument\"}", value);
        }

        var bindings = new List<DesignerEventBinding>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index advances before any check can skip the binding, so error paths match
            // positions in the file even after rejected entries.
            var itemPath = $"{fieldPath}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("method", out var methodName) || methodName.ValueKind != JsonValueKind.String)
            {
                context.Error(objectPath, itemPath, "a binding needs \"method\" (and usually \"target\" and \"component\")");
                continue;
            }

            // A missing or non-string target becomes ".", which TemplateNode.Find resolves to the
            // node itself.
            var target = item.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : ".";
            Type? componentType = null;
            if (item.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String)
            {
                componentType = TypeRegistry.Find(c.GetString()!, typeof(Component), out var error);
                if (componentType is null)
                {
                    context.Error(objectPath, itemPath + ".component", error!);
                    continue;
                }
            }

            // Without a component the method is looked up on the SceneObject itself.
            var receiverType = componentType ?? typeof(SceneObject);
            // Presence of the key decides, not its value: "argument": null still selects a
            // one-parameter method.
            var hasArgument = item.TryGetProperty("argument", out var argument);
            var method = FindBindableMethod(receiverType, methodName.GetString()!, hasArgument);
            if (method is null)
            {
                context.Error(objectPath, itemPath + ".method", $"{receiverType.Name} has no public method \"{methodName.GetString()}\" taking {(hasArgument ? "one argument" : "no arguments")}");
                continue;
            }

            object? argumentValue = null;
            if (hasArgument)
            {
                var parameterType = method.GetParameters()[0].ParameterType;
                // The argument is bound against the parameter type of the chosen method, so the
                // method must be found first. Only a constant is built here, as no instance exists
                // yet to build against.
                if (BindValue(parameterType, argument, context, objectPath, itemPath + ".argument") is ConstantRecipe constant)
                {
                    argumentValue = constant.Build(null!);
                }
            }

            context.RequirePath(target, componentType, objectPath, itemPath + ".target");
            bindings.Add(new DesignerEventBinding(target, componentType, method, argumentValue));
        }

        return new DesignerEventRecipe(bindings);
    }

    /// <summary>
    /// Matches exact name and parameter count, not parameter type; the first match in reflection
    /// order is taken.
    /// </summary>
    private static MethodInfo? FindBindableMethod(Type type, string name, bool withArgument)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (method.Name == name && method.GetParameters().Length == (withArgument ? 1 : 0))
            {
                return method;
            }
        }

        return null;
    }

    private static Dictionary<string, MemberInfo> MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Readonly fields are left out, so naming one in data is reported as an unknown field.
            if (!field.IsInitOnly)
            {
                members[field.Name] = field;
            }
        }

        foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Requires a public setter, which includes init accessors, and skips indexers because
            // they need an index to be set.
            if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
            {
                members[property.Name] = property;
            }
        }

        return members;
    });

    /// <summary>
    /// The cast holds because MembersOf stores only fields and properties.
    /// </summary>
    private static Type MemberType(MemberInfo member) => member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
}
