using Quorvel.Engine;
using Quorvel.Game.Data;

namespace Quorvel.Game.Content;

/// <summary>The models read from Data/Models, by name, and a template for each (one definition per template).</summary>
public sealed class ModelLibrary
{
    readonly Dictionary<string, ModelDefinition> _models = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal ModelLibrary(ContentMaterials materials) => Materials = materials;

    /// <summary>The shared materials the models draw with.</summary>
    public ContentMaterials Materials { get; }

    public IReadOnlyCollection<string> Names => _models.Keys;

    internal void Add(ModelDefinition model) => _models[model.Name] = model;

    public bool Contains(string name) => _models.ContainsKey(name);

    /// <summary>The definition of a model; throws when no file defines it.</summary>
    public ModelDefinition Get(string name)
        => _models.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"no model named '{name}' in Data/Models");

    /// <summary>A template that builds the model; <paramref name="extra"/> may add behaviours to the fresh root.</summary>
    public Template Template(string name, Action<SceneObject>? extra = null)
    {
        lock (_templates)
        {
            if (extra is null && _templates.TryGetValue(name, out var t)) return t;
            var model = Get(name);
            var mats = Materials;
            t = new Template(name, root => { ModelBuilder.Build(root, model, mats); extra?.Invoke(root); });
            if (extra is null) _templates[name] = t;
            return t;
        }
    }

    /// <summary>Refuses a model that another file refers to by <paramref name="field"/> when no model of that name exists.</summary>
    internal void Require(DataNode field)
    {
        var name = field.AsString();
        if (!Contains(name)) throw field.Fail($"the name of a model in Data/Models ({string.Join(", ", _models.Keys.Order())})", $"\"{name}\"");
    }
}
