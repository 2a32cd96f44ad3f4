namespace Bulwark.Engine;

/// <summary>
/// How a renderer or image looks: a name, a colour and named integer and float properties
/// (the interface's stencil comparison "_StencilComp" among them). Shared by reference, as assigned.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy with the same name, colour and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public void SetInt(string property, int value) => _ints[property] = value;

    public int GetInt(string property) => _ints.TryGetValue(property, out var v) ? v : 0;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => _ints.ContainsKey(property) || _floats.ContainsKey(property);

    public override string ToString() => Name;
}

/// <summary>Comparison values of the stencil property, as the interface system numbers them.</summary>
public static class StencilCompare
{
    public const string Property = "_StencilComp";
    public const int Always = 8;
    public const int Equal = 3;
    public const int NotEqual = 6;
}
