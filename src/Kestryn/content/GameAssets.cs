using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;

namespace Kestryn.Content;

/// <summary>
/// The generated assets as runtime objects. Meshes, textures and clips are made once per process and
/// shared (nothing changes them); materials are made afresh for every scene, because the game changes
/// them (the board pattern, the label colour, the reflection texture).
/// </summary>
public static class GameAssets
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
        public readonly IReadOnlyDictionary<string, MaterialRecipe> Materials;

        public Cache(ContentAssets a)
        {
            Materials = a.Materials;
            foreach (var m in a.Meshes.Values) Meshes[m.Name] = ToMesh(m);
            foreach (var t in a.Textures.Values) Textures[t.Name] = ToTexture(t);
            foreach (var s in a.Sounds.Values) Clips[s.Name] = new AudioClip(s.Name, s.Samples, s.SampleRate, 1);
        }
    }

    // From a set of its own rather than ContentAssets.Shared: the pictures are copied into textures
    // (bottom row first), and the generated originals (a dozen MB) can go once that is done.
    private static readonly Lazy<Cache> Shared = new(() => new Cache(ContentAssets.Generate()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Generates everything now (the start-up scene calls this so the game scene opens without a pause).</summary>
    public static void Warm() => _ = Shared.Value;

    public static Mesh Mesh(string name) => Shared.Value.Meshes[name];
    public static Texture2D Texture(string name) => Shared.Value.Textures[name];
    public static AudioClip Clip(string name) => Shared.Value.Clips[name];
    public static IEnumerable<string> TextureNames => Shared.Value.Textures.Keys;
    public static IEnumerable<string> MeshNames => Shared.Value.Meshes.Keys;
    public static IEnumerable<string> ClipNames => Shared.Value.Clips.Keys;

    /// <summary>Registers every texture, mesh and sound under its resource name ("Avatars/3", "Musics/chess001", ...).</summary>
    public static void RegisterResources(Resources resources)
    {
        var c = Shared.Value;
        foreach (var (name, t) in c.Textures) resources.Register(name, t);
        foreach (var (name, m) in c.Meshes) resources.Register(name, m);
        foreach (var (name, a) in c.Clips) resources.Register(name, a);
    }

    /// <summary>A fresh set of the scene's materials, by name.</summary>
    public static Dictionary<string, Material> CreateMaterials()
    {
        var c = Shared.Value;
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var recipe in c.Materials.Values)
        {
            var shading = recipe.Reflective ? Shading.Reflective
                : recipe.Name.Contains("Shadow") ? Shading.Shadow
                : recipe.Name == "Materials/Sparkle" ? Shading.Particle
                : recipe.Transparent ? Shading.Transparent : Shading.Lit;
            var m = new Material(recipe.Name, shading)
            {
                Color = ToColor(recipe.Colour),
                Shininess = recipe.Glossiness,
                SpecularColor = recipe.Metallic > 0
                    ? new Color(recipe.Colour.X * 0.9f, recipe.Colour.Y * 0.9f, recipe.Colour.Z * 0.9f, 1)
                    : new Color(0.25f + 0.35f * recipe.Glossiness, 0.25f + 0.35f * recipe.Glossiness, 0.25f + 0.35f * recipe.Glossiness, 1),
            };
            if (recipe.Texture != null) m.MainTexture = c.Textures[recipe.Texture];
            if (recipe.Metallic > 0) m.SetFloat("_Metallic", recipe.Metallic);
            result[recipe.Name] = m;
        }
        return result;
    }

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Mesh ToMesh(MeshData d)
    {
        var m = new Mesh(d.Name) { Positions = d.Positions, Normals = d.Normals, Uvs = d.Uvs, Indices = d.Indices };
        m.RecalculateBounds();
        return m;
    }

    public static bool IsTiling(string name) =>
        name.StartsWith("Textures/Table", StringComparison.Ordinal) || name.StartsWith("Textures/Border", StringComparison.Ordinal)
        || name.StartsWith("Textures/Pieces", StringComparison.Ordinal) || name == "Textures/Brass";

    /// <summary>The generated pictures have their first row at the top; the runtime's textures at the bottom.</summary>
    public static Texture2D ToTexture(TextureData d)
    {
        var t = new Texture2D(d.Name, d.Width, d.Height);
        // Only the surfaces tile; pictures (avatars, symbols, the board pattern, the label atlas) must not
        // bleed their opposite edge into a border.
        t.WrapMode = IsTiling(d.Name) ? WrapMode.Repeat : WrapMode.Clamp;
        int row = d.Width * 4;
        for (int y = 0; y < d.Height; y++)
            Buffer.BlockCopy(d.Rgba, (d.Height - 1 - y) * row, t.Pixels, y * row, row);
        t.Apply();
        return t;
    }
}
