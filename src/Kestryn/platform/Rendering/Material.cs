namespace Kestryn.Platform;

/// <summary>How the host's renderer shades a material.</summary>
public enum Shading
{
    /// <summary>Directional light, ambient and specular.</summary>
    Lit,
    /// <summary>Colour times texture, no lighting.</summary>
    Unlit,
    /// <summary>Lit or unlit with alpha blending, drawn after opaque objects (markers).</summary>
    Transparent,
    /// <summary>The table top: lit, blended with "_ReflectionTex" sampled in screen space.</summary>
    Reflective,
    /// <summary>A soft dark blob under a piece (texture alpha darkens), blended, no depth write.</summary>
    Shadow,
    /// <summary>Additive particles.</summary>
    Particle,
}

/// <summary>
/// Surface description: colour, textures by property name ("_MainTex", "_ReflectionTex", ...), shading
/// kind, specular colour and shininess, float properties, draw order. Materials are shared between
/// renderers unless copied (<see cref="MeshRenderer.Material"/> copies on first use).
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ReflectionTex = "_ReflectionTex";

    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, Shading shading = Shading.Lit)
    {
        Name = name;
        Shading = shading;
        textures[MainTex] = null;
        if (shading == Shading.Reflective) textures[ReflectionTex] = null;
        RenderQueue = shading is Shading.Transparent or Shading.Shadow or Shading.Particle ? 3000 : 2000;
    }

    /// <summary>A copy with the same values (its own dictionaries).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shading = source.Shading;
        Color = source.Color;
        SpecularColor = source.SpecularColor;
        Shininess = source.Shininess;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    Shading shading;
    Color color = Color.White, specularColor = new(0.3f, 0.3f, 0.3f, 1f);
    float shininess = 0.4f;
    int renderQueue;

    /// <summary>Bumped by every change of a value that the drawing reads (a window redraws only on change).</summary>
    public int Version { get; private set; }

    public string Name { get; set; }
    public Shading Shading { get => shading; set { if (shading != value) { shading = value; Version++; } } }
    public Color Color { get => color; set { if (!color.Equals(value)) { color = value; Version++; } } }
    public Color SpecularColor { get => specularColor; set { if (!specularColor.Equals(value)) { specularColor = value; Version++; } } }
    /// <summary>Specular exponent share 0..1 (0.078 dull .. 1 mirror-sharp).</summary>
    public float Shininess { get => shininess; set { if (!shininess.Equals(value)) { shininess = value; Version++; } } }
    /// <summary>Draw order: 2000 opaque, 3000 transparent; lower first.</summary>
    public int RenderQueue { get => renderQueue; set { if (renderQueue != value) { renderQueue = value; Version++; } } }

    public Texture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    /// <summary>True when the material has the texture property (declared by its shading kind or set).</summary>
    public bool HasProperty(string name) => textures.ContainsKey(name) || floats.ContainsKey(name) || colors.ContainsKey(name) || name == "_Color";

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? texture)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
        textures[name] = texture; Version++;
    }
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var f) ? f : fallback;
    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        floats[name] = value; Version++;
    }

    public Color GetColor(string name) => name == "_Color" ? Color : colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else if (!colors.TryGetValue(name, out var old) || !old.Equals(value)) { colors[name] = value; Version++; }
    }
}
