using System.Numerics;

namespace Vorna.Engine.Core;

/// <summary>A named recipe that builds an entity tree; <see cref="World.Instantiate"/> builds copies.</summary>
public sealed class Template
{
    public Template(string name, Action<Entity> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Fills the root entity (already named after the template) with components and children.</summary>
    public Action<Entity> Build { get; }

    public override string ToString() => Name;
}

/// <summary>Templates by name. Peers that must agree on what a name builds register the same set.</summary>
public sealed class TemplateCatalogue
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public IEnumerable<Template> All => _byName.Values;

    public Template Register(Template template)
    {
        _byName[template.Name] = template;
        return template;
    }

    public Template Register(string name, Action<Entity> build) => Register(new Template(name, build));

    public Template? Get(string name) => _byName.GetValueOrDefault(name);

    public bool Contains(string name) => _byName.ContainsKey(name);
}
