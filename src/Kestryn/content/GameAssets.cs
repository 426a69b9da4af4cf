using System.Numerics;
using Kestryn.Board.Customize;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Content;

/// <summary>
/// The generated assets as runtime objects. Meshes, textures and clips are made once per process and
/// shared (nothing changes them); materials are made afresh for every scene, because the game changes
/// them (the board pattern, the label colour, the reflection texture).
/// </summary>
/// <remarks>
/// Every picture is a texture with its painter as the source of its pixels: the pictures every game shows
/// are painted by <see cref="Warm"/>, those of one choice among several (the tables, borders, board
/// patterns, piece sets and avatars not chosen) only when something first shows them, and the host drops
/// a picture's pixels once its GPU holds them. The music, the largest sound, is made when first played.
/// </remarks>
public static class GameAssets
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Texture2D> Textures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
        public readonly IReadOnlyDictionary<string, MaterialRecipe> Materials = ContentAssets.BuildMaterials().ToDictionary(m => m.Name, StringComparer.Ordinal);
        public readonly List<Texture2D> Painted = new();

        public Cache()
        {
            var (meshJobs, _, _) = ContentAssets.Jobs();
            var soundJobs = ContentAssets.EffectJobs().ToList();
            foreach (var job in ContentAssets.TextureJobs())
            {
                var make = job.Make;
                var t = new Texture2D(job.Name, job.Width, job.Height, () => BottomRowFirst(make()));
                t.WrapMode = IsTiling(job.Name) ? WrapMode.Repeat : WrapMode.Clamp;
                Textures[job.Name] = t;
                if (!job.OnDemand) Painted.Add(t);
            }
            Clips[ContentAssets.Music] = MusicClip;
            var meshes = new MeshData[meshJobs.Count];
            var sounds = new AudioData[soundJobs.Count];
            Parallel.Invoke(
                () => Parallel.For(0, sounds.Length, i => sounds[i] = soundJobs[i]()),
                () => Parallel.For(0, Painted.Count, i => _ = Painted[i].Pixels),
                () => Parallel.For(0, meshes.Length, i => meshes[i] = meshJobs[i]()));
            foreach (var m in meshes) Meshes[m.Name] = ToMesh(m);
            foreach (var a in sounds) Clips[a.Name] = new AudioClip(a.Name, a.Samples, a.SampleRate, 1);
        }
    }

    private static readonly Lazy<Cache> Shared = new(() => new Cache(), LazyThreadSafetyMode.ExecutionAndPublication);

    // The largest sound by far (2.8 MB of samples): made when first played, or by Warm when it will be.
    private static readonly AudioClip MusicClip =
        new(ContentAssets.Music, Synth.MusicFrames, Synth.MusicRate, 1, () => Synth.Music(ContentAssets.Music).Samples);

    /// <summary>
    /// Generates the meshes, the short sounds and the pictures every game shows now (the start-up scene
    /// calls this so the game scene opens without a pause), and the music too when it will be played.
    /// </summary>
    public static void Warm(bool music = true) =>
        Parallel.Invoke(() => _ = Shared.Value, () => { if (music) _ = MusicClip.Samples; });

    /// <summary>Makes the pixels of these pictures now, in parallel (those already in memory cost nothing).</summary>
    public static void Paint(IEnumerable<Texture2D> pictures) =>
        Parallel.ForEach(pictures.Where(t => !t.HasPixels).Distinct(), t => _ = t.Pixels);

    /// <summary>
    /// The pictures the stored choices of table, border, board pattern and piece set show, by name: a head
    /// start for <see cref="Paint"/> while a loading scene shows (a picture missed here is painted when
    /// first shown). Reads only the store, so it can run before the assets exist.
    /// </summary>
    public static string[] ChosenPictures(IPreferenceStore prefs)
    {
        int Choice(string key, int count, int fallback) => CustomizeChoices.OrDefault(prefs.GetInt(key, fallback), count, fallback);
        int table = Choice("selectedTable", CustomizeChoices.TotalTables, CustomizeChoices.TableDefault);
        int border = Choice("selectedBoardBorder", CustomizeChoices.TOTAL_BOARDS_BORDERS, CustomizeChoices.BoardBorderDefault);
        int checkers = Choice("selectedCheckers", CustomizeChoices.TOTAL_CHECKERS, CustomizeChoices.CheckersDefault);
        int set = Choice("selectedPieceType", CustomizeChoices.TOTAL_PIECE_TYPES, CustomizeChoices.PieceTypeDefault);
        var names = new List<string>
        {
            $"Textures/Table{table + 1}", $"Textures/Border{border + 1}", ContentAssets.Checkers(checkers),
            $"Textures/Pieces{set + 1}White", $"Textures/Pieces{set + 1}Black",
        };
        // The stone tables stand on dark wooden legs; the ebony border has a brass inlay.
        if (ContentAssets.Tables[table].Stone) names.Add("Textures/TableLegs");
        if (border == 2) names.Add("Textures/Brass");
        return names.ToArray();
    }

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
        Flip(d, t.Pixels);
        t.Apply();
        return t;
    }

    private static byte[] BottomRowFirst(TextureData d) => Flip(d, new byte[d.Rgba.Length]);

    private static byte[] Flip(TextureData d, byte[] into)
    {
        int row = d.Width * 4;
        for (int y = 0; y < d.Height; y++)
            Buffer.BlockCopy(d.Rgba, (d.Height - 1 - y) * row, into, y * row, row);
        return into;
    }
}
