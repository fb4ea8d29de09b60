using System.Collections.Generic;

namespace CityShift.Engine.Data;

/// <summary>The state of parsing one data file: where errors go and which object paths must exist in it.</summary>
internal sealed class ParseContext
{
    private readonly List<(string Path, Type? ComponentType, string ObjectPath, string Field)> _requiredPaths = new();

    public ParseContext(ResourceLoader loader, string file, List<DataError> errors)
    {
        Loader = loader;
        File = file;
        Errors = errors;
    }

    public ResourceLoader Loader { get; }

    public string File { get; }

    public List<DataError> Errors { get; }

    public void Error(string objectPath, string field, string message) => Errors.Add(new DataError(File, objectPath, field, message));

    public void RequirePath(string path, Type? componentType, string objectPath, string field) => _requiredPaths.Add((path, componentType, objectPath, field));

    /// <summary>Checks the object paths used by references once the whole file is parsed; <paramref name="resolve"/> finds a node by path.</summary>
    public void CheckPaths(Func<string, TemplateNode?> resolve)
    {
        foreach (var (path, componentType, objectPath, field) in _requiredPaths)
        {
            var node = resolve(path);
            if (node is null)
            {
                Error(objectPath, field, $"no object at path \"{path}\" in this file");
            }
            else if (componentType is not null && !node.HasComponent(componentType))
            {
                Error(objectPath, field, $"the object at \"{path}\" has no {componentType.Name}");
            }
        }
    }
}
