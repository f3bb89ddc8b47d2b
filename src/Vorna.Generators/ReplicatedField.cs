using System.Globalization;

namespace Vorna.Generators;

/// <summary>One replicated field as the generator writes it.</summary>
internal sealed class ReplicatedField
{
    public ReplicatedField(string name, string type, int order, FieldEncoding encoding, string? hook, string? check, float sendInterval)
    {
        Name = name;
        Type = type;
        Order = order;
        Encoding = encoding;
        Hook = hook;
        Check = check;
        SendInterval = sendInterval;
    }

    public string Name { get; }
    public string Type { get; }
    public int Order { get; }
    public FieldEncoding Encoding { get; }
    public string? Hook { get; }

    /// <summary>Static method the read value passes through before it is stored.</summary>
    public string? Check { get; }
    public float SendInterval { get; }

    /// <summary>The field's name as a member name: <c>_hp</c> becomes <c>Hp</c>.</summary>
    public string Title
    {
        get
        {
            var bare = Name.TrimStart('_');
            return bare.Length == 0 ? Name : char.ToUpper(bare[0], CultureInfo.InvariantCulture) + bare.Substring(1);
        }
    }
}
