using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>How a surface is shaded by the backend.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient, headlights and fog.</summary>
    Lit,
    /// <summary>Its own colour, still fogged (sky, glowing lamps).</summary>
    Unlit,
    /// <summary>Additive glow whose look changes with "_mTime" (the coin pickup effect).</summary>
    Glow,
}

/// <summary>Named shader properties: colours ("_Color") and floats ("_mTime"). Every renderer owns its copies.</summary>
public sealed class Material
{
    readonly Dictionary<string, Vector4> colors = new();
    readonly Dictionary<string, float> floats = new();

    public string name;
    public ShaderKind shader;

    public Material(string name, Vector4 color, ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        this.shader = shader;
        colors["_Color"] = color;
    }

    public Material(Material other)
    {
        name = other.name;
        shader = other.shader;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }

    public Vector4 color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public void SetColor(string property, Vector4 value) => colors[property] = value;
    public Vector4 GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Vector4.One;
    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasFloat(string property) => floats.ContainsKey(property);
}

/// <summary>Colour helpers: colours are four floats in 0..1.</summary>
public static class Colors
{
    public static Vector4 Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Vector4 Black => new(0, 0, 0, 1);
    public static Vector4 White => Vector4.One;
}
