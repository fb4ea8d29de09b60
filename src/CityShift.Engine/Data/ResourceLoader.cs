/*
 * Turns JSON files into cached data assets, object templates and scenes. Public loads go through
 * LoadTop, which takes the lock and opens a session; LoadInSession then answers from the cache or
 * calls Parse, which picks the kind of file from its root keys. References and included templates
 * met while parsing re-enter LoadInSession, so a graph of files shares one error list. Most
 * problems are recorded and parsing goes on, and the outermost LoadTop throws them together.
 * Templates and scenes hold nodes with component recipes, from which live objects are built later.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// Loads designer data by resource path ("VehiclesData/VehiclesList" is data/VehiclesData/VehiclesList.json):
/// data assets, object templates and scenes. Each file is parsed once and cached; what a file refers to
/// is loaded with it, so a load either succeeds whole or throws a <see cref="DataException"/> listing
/// every problem with its file, object path and field. Safe to call from a loading thread.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// A key that ParseNode or ReadPose reads must also be listed here, or ParseNode reports it as
    /// unknown.
    /// </summary>
    private static readonly string[] NodeKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template" };
    /// <summary>
    /// Guards the cache and the session fields. The lock can be taken again by the thread that
    /// holds it, so a load may start inside another.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by normalized resource path. An entry can be visible while its file is still being
    /// parsed, which is how cycles are met.
    /// </summary>
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Non-null only while a load is running, which is how LoadTop tells an outermost call from a
    /// nested one.
    /// </summary>
    private List<DataError>? _sessionErrors;
    /// <summary>
    /// Keys of the files parsed in the current session, kept so that a failed load can take them
    /// out of the cache again.
    /// </summary>
    private List<string>? _sessionPaths;

    /// <summary>Creates a loader over the folder <paramref name="dataRoot"/>.</summary>
    public ResourceLoader(string dataRoot) => DataRoot = Path.GetFullPath(dataRoot);

    /// <summary>The data folder.</summary>
    public string DataRoot { get; }

    /// <summary>Files parsed so far (for loading progress).</summary>
    public int FilesLoaded { get; private set; }

    /// <summary>Whether a data file exists at <paramref name="resourcePath"/>.</summary>
    public bool Exists(string resourcePath) => File.Exists(FileOf(resourcePath));

    /// <summary>Loads the data asset of type <typeparamref name="T"/> at <paramref name="resourcePath"/>.</summary>
    public T Load<T>(string resourcePath) where T : DataAsset => (T)LoadTop(typeof(T), resourcePath);

    /// <summary>Loads the object template at <paramref name="resourcePath"/>.</summary>
    public ObjectTemplate LoadTemplate(string resourcePath) => (ObjectTemplate)LoadTop(typeof(ObjectTemplate), resourcePath);

    /// <summary>Loads the scene at <paramref name="resourcePath"/>.</summary>
    public SceneDefinition LoadScene(string resourcePath) => (SceneDefinition)LoadTop(typeof(SceneDefinition), resourcePath);

    /// <summary>
    /// Loads every data file under the data folder and returns every problem found (none when all is
    /// well). Each of <paramref name="required"/> (the resources the game loads by name, such as the
    /// scene list) must exist and be of its type.
    /// </summary>
    public IReadOnlyList<DataError> ValidateAll(IReadOnlyList<(Type Type, string ResourcePath)>? required = null)
    {
        var errors = new List<DataError>();
        // Each resource is loaded in its own session and a failed session forgets its files, so a
        // broken file that several others use is parsed, and reported, again for each of them.
        var seen = new HashSet<DataError>();
        if (!Directory.Exists(DataRoot))
        {
            errors.Add(new DataError(DataRoot, string.Empty, string.Empty, "the data folder does not exist"));
            return errors;
        }

        void Add(DataException exception)
        {
            // A file reached from several others reports its problems once.
            foreach (var error in exception.Errors)
            {
                if (seen.Add(error))
                {
                    errors.Add(error);
                }
            }
        }

        foreach (var (type, resourcePath) in required ?? Array.Empty<(Type, string)>())
        {
            // Checked before loading so that the message can say the game needs this file, instead
            // of the plain "no such data file" from LoadInSession.
            if (!Exists(resourcePath))
            {
                var missing = new DataError(RelativeFile(Normalize(resourcePath)), string.Empty, string.Empty, $"no such data file; the game cannot start without it ({Describe(type)})");
                seen.Add(missing);
                errors.Add(missing);
                continue;
            }

            try
            {
                LoadTop(type, resourcePath);
            }
            catch (DataException exception)
            {
                Add(exception);
            }
        }

        var files = Directory.GetFiles(DataRoot, "*.json", SearchOption.AllDirectories);
        // The file system promises no order, so sorting keeps the error list in the same order
        // from run to run.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // For example, Scenes/Gameplay.json under the data folder becomes "Scenes/Gameplay",
            // with forward slashes on every platform.
            var resourcePath = Path.ChangeExtension(Path.GetRelativePath(DataRoot, file), null).Replace('\\', '/');
            try
            {
                // A null type accepts whichever kind the file holds. Files that already loaded
                // without errors come from the cache and are not parsed again.
                LoadTop(null, resourcePath);
            }
            catch (DataException exception)
            {
                Add(exception);
            }
        }

        return errors;
    }

    /// <summary>Resolves a reference from one data file to another while parsing (loading it if needed).</summary>
    internal object? Reference(Type type, string resourcePath, ParseContext context, string objectPath, string field)
    {
        var before = context.Errors.Count;
        // Joins the running session through the context's error list and takes no lock itself, so
        // it must be called during a parse that LoadTop started. A missing file or wrong type is
        // reported against the referring file, object and field, and gives null.
        var loaded = LoadInSession(type, resourcePath, context.Errors, context.File, objectPath, field);
        return context.Errors.Count > before && loaded is null ? null : loaded;
    }

    /// <summary>
    /// Runs one load under the lock. Only the outermost call creates the session, throws its errors
    /// and clears it; a nested call leaves its errors in the shared list for the outermost one to
    /// throw, and may then return null.
    /// </summary>
    private object LoadTop(Type? expected, string resourcePath)
    {
        lock (_gate)
        {
            var outermost = _sessionErrors is null;
            if (outermost)
            {
                _sessionErrors = new List<DataError>();
                _sessionPaths = new List<string>();
            }

            try
            {
                // The empty origin strings mark a load asked for by code, not by another data
                // file.
                var result = LoadInSession(expected, resourcePath, _sessionErrors!, string.Empty, string.Empty, string.Empty);
                if (outermost && _sessionErrors!.Count > 0)
                {
                    // Nothing half-loaded stays behind: every file parsed in this load is forgotten.
                    foreach (var path in _sessionPaths!)
                    {
                        _cache.Remove(path);
                    }

                    // The errors are copied to an array because the session's list is let go in
                    // the finally block.
                    throw new DataException(_sessionErrors.ToArray());
                }

                return result!;
            }
            finally
            {
                if (outermost)
                {
                    _sessionErrors = null;
                    _sessionPaths = null;
                }
            }
        }
    }

    /// <summary>
    /// Finds or parses one resource without throwing for bad data: it adds an error and returns
    /// null. An empty fromFile means there is no referring file, so the error names the resource's
    /// own file instead.
    /// </summary>
    private object? LoadInSession(Type? expected, string resourcePath, List<DataError> errors, string fromFile, string fromObject, string fromField)
    {
        var key = Normalize(resourcePath);
        if (!_cache.TryGetValue(key, out var loaded))
        {
            var file = FileOf(key);
            if (!File.Exists(file))
            {
                errors.Add(fromFile.Length == 0
                    ? new DataError(RelativeFile(key), string.Empty, string.Empty, "no such data file")
                    : new DataError(fromFile, fromObject, fromField, $"no data file at resource path \"{resourcePath}\""));
                return null;
            }

            loaded = Parse(key, file, errors);
            if (loaded is null)
            {
                return null;
            }
        }

        // Also checked for cached values, since the same path may be asked for as different types.
        // For example, a scene referred to as a template is an error even though its file parsed
        // well.
        if (expected is not null && !expected.IsInstanceOfType(loaded))
        {
            errors.Add(new DataError(fromFile.Length == 0 ? RelativeFile(key) : fromFile, fromObject, fromField,
                $"\"{resourcePath}\" is {Describe(loaded)}, not {Describe(expected)}"));
            return null;
        }

        return loaded;
    }

    /// <summary>
    /// Reads one file and builds its object. An "asset" key makes it a data asset, otherwise a
    /// "scene" key makes it a scene, and anything else is an object template.
    /// </summary>
    private object? Parse(string key, string file, List<DataError> errors)
    {
        var relative = RelativeFile(key);
        JsonDocument document;
        try
        {
            // Some editors begin a UTF-8 file with a byte-order mark; it is not part of the JSON.
            var bytes = File.ReadAllBytes(file).AsMemory();
            document = JsonDocument.Parse(bytes.Span.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes, JsonOptions);
        }
        catch (JsonException exception)
        {
            errors.Add(new DataError(relative, string.Empty, string.Empty, string.Create(CultureInfo.InvariantCulture, $"not valid JSON (line {exception.LineNumber + 1}): {exception.Message}")));
            return null;
        }
        catch (IOException exception)
        {
            errors.Add(new DataError(relative, string.Empty, string.Empty, $"cannot be read: {exception.Message}"));
            return null;
        }

        // Elements of the document cannot be read once it is disposed, so whatever outlives this
        // block must hold converted values.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new DataError(relative, string.Empty, string.Empty, "the file must hold one JSON object"));
                return null;
            }

            var context = new ParseContext(this, relative, errors);
            // Noted before anything is cached under this key, so that a failed load removes the
            // entry however far parsing got.
            _sessionPaths?.Add(key);
            // Counts parses, not distinct files: one that was forgotten after a failed load counts
            // again when it is next parsed.
            FilesLoaded++;

            if (root.TryGetProperty("asset", out var assetType))
            {
                return ParseAsset(key, root, assetType, context);
            }

            if (root.TryGetProperty("scene", out _))
            {
                return ParseScene(key, root, context);
            }

            var template = new ObjectTemplate(key);
            // Cached while Root is still null so that ParseNode can detect a cycle. If A includes
            // B and B includes A, parsing B finds A here without a root and reports that A
            // includes itself, instead of recursing for ever.
            _cache[key] = template;
            // The last path segment is the default name: "Vehicles/Bus" gives "Bus". Without a
            // slash, LastIndexOf gives -1 and the whole key is used.
            var name = key[(key.LastIndexOf('/') + 1)..];
            template.Root = ParseNode(root, context, null, name);
            // Paths can only be checked now, because a reference may name an object that comes
            // later in the file. In a template they are resolved from the root node.
            context.CheckPaths(path => template.Root.Find(path));
            return template;
        }
    }

    private DataAsset? ParseAsset(string key, JsonElement root, JsonElement assetType, ParseContext context)
    {
        var typeName = assetType.ValueKind == JsonValueKind.String ? assetType.GetString()! : string.Empty;
        // Null means the name is unknown, is not a data asset type or fits several types; the
        // error text is set in each of these cases.
        var type = TypeRegistry.Find(typeName, typeof(DataAsset), out var error);
        if (type is null)
        {
            context.Error(string.Empty, "asset", error!);
            return null;
        }

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.ResourcePath = key;
        // Cached before its members are bound, so a reference that leads back to this file gets
        // this same instance, with its fields not yet set, instead of parsing the file again.
        _cache[key] = asset;
        var before = context.Errors.Count;
        var fields = FieldBinder.BindMembers(type, root, context, string.Empty, string.Empty, "asset");
        // An asset has no object tree, so every object path its fields require is reported as
        // missing.
        context.CheckPaths(_ => null);
        var scope = new InstanceScope(Array.Empty<SceneObject>());
        foreach (var field in fields)
        {
            field.Apply(asset, scope);
        }

        // Validation runs only after the fields are applied and only if nothing was added to the
        // list since binding began. The list is shared, so an error in a file loaded during
        // binding also skips it, while earlier errors elsewhere do not.
        if (context.Errors.Count == before && asset is IDataValidation validated)
        {
            validated.Validate(new DataValidation(this, (objectPath, field, message) => context.Error(objectPath, field, message)));
        }

        return asset;
    }

    private SceneDefinition? ParseScene(string key, JsonElement root, ParseContext context)
    {
        var name = root.GetProperty("scene") is { ValueKind: JsonValueKind.String } n ? n.GetString()! : key;
        var roots = new List<TemplateNode>();
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                context.Error(string.Empty, "objects", "expected an array of objects");
            }
            else
            {
                foreach (var item in objects.EnumerateArray())
                {
                    roots.Add(ParseNode(item, context, null, "Object"));
                }
            }
        }

        // Reports misspelled keys, which would otherwise be ignored without notice: "object"
        // instead of "objects" would give an empty scene.
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not ("scene" or "objects"))
            {
                context.Error(string.Empty, property.Name, "unknown key (a scene has \"scene\" and \"objects\")");
            }
        }

        var scene = new SceneDefinition(key, name, roots);
        _cache[key] = scene;
        // Here a path starts with a root's name: "Map/Spawn" looks for the root "Map" and then for
        // "Spawn" below it.
        context.CheckPaths(scene.Find);
        return scene;
    }

    /// <summary>
    /// Builds a node and, by recursion, its children. The base template comes first, then the name,
    /// then the pose, so that the node's own values override those of the base. Errors leave the
    /// node usable with what it has, so the rest of the file is still checked.
    /// </summary>
    private TemplateNode ParseNode(JsonElement json, ParseContext context, string? parentPath, string defaultName)
    {
        var node = new TemplateNode(defaultName);
        if (json.ValueKind != JsonValueKind.Object)
        {
            context.Error(parentPath ?? string.Empty, string.Empty, "expected an object");
            return node;
        }

        if (json.TryGetProperty("template", out var baseTemplate))
        {
            // The node's own name is not read yet, so an error inside a child shows "?" for it, as
            // in "Bus/?".
            var path = parentPath is null ? defaultName : parentPath + "/?";
            if (baseTemplate.ValueKind != JsonValueKind.String)
            {
                context.Error(path, "template", "expected a resource path");
            }
            else if (LoadInSession(typeof(ObjectTemplate), baseTemplate.GetString()!, context.Errors, context.File, path, string.Empty) is ObjectTemplate nested)
            {
                if (nested.Root is null)
                {
                    context.Error(path, "template", $"template \"{nested.ResourcePath}\" includes itself");
                }
                else
                {
                    // Only the base root's name, tag, layer, active flag and pose are copied. Its
                    // components and children stay in the base, and TemplateInstantiator builds
                    // them before the node's own.
                    node.Base = nested;
                    CopyBasePose(node, nested.Root);
                }
            }
        }

        if (json.TryGetProperty("name", out var name))
        {
            if (name.ValueKind == JsonValueKind.String && name.GetString()!.Length > 0)
            {
                node.Name = name.GetString()!;
            }
            else
            {
                context.Error(parentPath ?? string.Empty, "name", "expected a non-empty string");
            }
        }

        // Built only after the name is settled, as the errors below and the children's paths use
        // it: "Bus/Wheels/Left".
        var objectPath = parentPath is null ? node.Name : parentPath + "/" + node.Name;
        foreach (var property in json.EnumerateObject())
        {
            if (Array.IndexOf(NodeKeys, property.Name) < 0)
            {
                context.Error(objectPath, property.Name, "unknown key (an object has name, tag, layer, active, position, rotation, scale, components, children, template)");
            }
        }

        ReadPose(node, json, context, objectPath);
        if (json.TryGetProperty("components", out var components))
        {
            ReadComponents(node, components, context, objectPath);
        }

        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                context.Error(objectPath, "children", "expected an array of objects");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    node.AddChild(ParseNode(child, context, objectPath, "Object"));
                }
            }
        }

        return node;
    }

    private static void CopyBasePose(TemplateNode node, TemplateNode baseRoot)
    {
        node.Name = baseRoot.Name;
        node.Tag = baseRoot.Tag;
        node.Layer = baseRoot.Layer;
        node.Active = baseRoot.Active;
        node.Position = baseRoot.Position;
        node.Rotation = baseRoot.Rotation;
        node.Scale = baseRoot.Scale;
    }

    /// <summary>
    /// Overrides only the values present in the JSON; an absent key keeps what the node has from
    /// its base or its defaults.
    /// </summary>
    private static void ReadPose(TemplateNode node, JsonElement json, ParseContext context, string objectPath)
    {
        Read<string>(json, "tag", context, objectPath, v => node.Tag = v);
        // The exception is thrown inside the assign callback, where Read catches it and records
        // it. A layer of 31 is accepted, 32 is an error.
        Read<int>(json, "layer", context, objectPath, v => node.Layer = v is >= 0 and < 32 ? v : throw new FormatException("expected a layer from 0 to 31"));
        Read<bool>(json, "active", context, objectPath, v => node.Active = v);
        Read<System.Numerics.Vector3>(json, "position", context, objectPath, v => node.Position = v);
        Read<System.Numerics.Quaternion>(json, "rotation", context, objectPath, v => node.Rotation = v);
        // A single number scales all three axes, so 2 means (2, 2, 2). Any other value is read as
        // a vector, and an absent key falls through to Read, which does nothing.
        if (json.TryGetProperty("scale", out var scale) && scale.ValueKind == JsonValueKind.Number)
        {
            Read<float>(json, "scale", context, objectPath, v => node.Scale = new System.Numerics.Vector3(v));
        }
        else
        {
            Read<System.Numerics.Vector3>(json, "scale", context, objectPath, v => node.Scale = v);
        }
    }

    /// <summary>
    /// Converts one optional value and hands it to assign. A FormatException from the converter or
    /// from assign becomes an error on this key. T must have a converter, because parse is called
    /// whatever TryGet returns.
    /// </summary>
    private static void Read<T>(JsonElement json, string key, ParseContext context, string objectPath, Action<T> assign)
    {
        if (!json.TryGetProperty(key, out var value))
        {
            return;
        }

        try
        {
            FieldConverters.TryGet(typeof(T), out var parse);
            assign((T)parse(value)!);
        }
        catch (FormatException exception)
        {
            context.Error(objectPath, key, exception.Message);
        }
    }

    /// <summary>
    /// Turns each entry into a recipe of type and bound fields; no component is created here. A bad
    /// entry is reported and skipped, so the others are still checked.
    /// </summary>
    private static void ReadComponents(TemplateNode node, JsonElement components, ParseContext context, string objectPath)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            context.Error(objectPath, "components", "expected an array of components");
            return;
        }

        var index = 0;
        foreach (var component in components.EnumerateArray())
        {
            // The index advances for skipped entries too, so it matches the entry's position in
            // the JSON array, counted from zero.
            var where = $"components[{index++}]";
            if (component.ValueKind != JsonValueKind.Object || !component.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                context.Error(objectPath, where, "a component needs \"type\"");
                continue;
            }

            var type = TypeRegistry.Find(typeName.GetString()!, typeof(Component), out var error);
            if (type is null)
            {
                context.Error(objectPath, where + ".type", error!);
                continue;
            }

            var fields = FieldBinder.BindMembers(type, component, context, objectPath, type.Name, "type");
            node.AddComponent(new ComponentRecipe(type, fields));
        }
    }

    /// <summary>
    /// Gives the different spellings of a path one cache key: "\VehiclesData\VehiclesList.json"
    /// becomes "VehiclesData/VehiclesList". Backslashes are replaced first so that Trim removes
    /// them at the ends as well.
    /// </summary>
    private static string Normalize(string resourcePath)
    {
        var path = resourcePath.Replace('\\', '/').Trim('/');
        return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
    }

    private string FileOf(string resourcePath)
    {
        // GetFullPath resolves ".." segments before the check below. The separator in that check
        // keeps a sibling folder such as "data2" from passing as "data". A path that leads outside
        // gets a name with a null character, for which File.Exists returns false, so it is
        // reported as missing.
        var full = Path.GetFullPath(Path.Combine(DataRoot, Normalize(resourcePath) + ".json"));

        // A resource path never leads out of the data folder.
        return full.StartsWith(DataRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : Path.Combine(DataRoot, "\0invalid");
    }

    /// <summary>
    /// A label for error messages, not a path to open: it starts with "data/" whatever the data
    /// folder is called.
    /// </summary>
    private static string RelativeFile(string key) => "data/" + key + ".json";

    /// <summary>
    /// Takes either an expected type or a loaded object, so both halves of "is a scene, not an
    /// object template" use the same wording. The general Type case must stay below the two
    /// specific ones.
    /// </summary>
    private static string Describe(object loadedOrType) => loadedOrType switch
    {
        Type t when t == typeof(ObjectTemplate) => "an object template",
        Type t when t == typeof(SceneDefinition) => "a scene",
        Type t => $"a {t.Name} asset",
        ObjectTemplate => "an object template",
        SceneDefinition => "a scene",
        _ => $"a {loadedOrType.GetType().Name} asset",
    };
}
