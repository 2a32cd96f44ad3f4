namespace Bulwark.Engine;

/// <summary>
/// How a renderer or image looks: a name, a colour and named integer and float properties
/// (the interface's stencil comparison "_StencilComp" among them). Shared by reference, as assigned.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name) : this(name, Color.White) { }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy with the same name, colour and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public void SetInt(string property, int value) => _ints[property] = value;

    public int GetInt(string property) => _ints.TryGetValue(property, out var v) ? v : 0;

    public int GetInt(string property, int fallback) => _ints.TryGetValue(property, out var v) ? v : fallback;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => _ints.ContainsKey(property) || _floats.ContainsKey(property);

    public override string ToString() => Name;
}

/// <summary>
/// Comparison values of the stencil property, as the interface system numbers them. A graphic inside a mask
/// is drawn where the stencil equals the mask's reference (<see cref="Equal"/>); <see cref="NotEqual"/> inverts
/// that, so the graphic shows only outside the masked area.
/// </summary>
public static class StencilCompare
{
    /// <summary>The integer property holding the comparison.</summary>
    public const string Property = "_StencilComp";
    /// <summary>The integer property holding the reference value (the mask depth, 0 outside masks).</summary>
    public const string ReferenceProperty = "_Stencil";
    public const int Disabled = 0;
    public const int Never = 1;
    public const int Less = 2;
    public const int Equal = 3;
    public const int LessEqual = 4;
    public const int Greater = 5;
    public const int NotEqual = 6;
    public const int GreaterEqual = 7;
    public const int Always = 8;
}
