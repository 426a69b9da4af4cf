using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>Surface colour, texture and shine of one generated material.</summary>
public sealed record MaterialRecipe(string Name, Vector4 Colour, string? Texture, float Glossiness, float Metallic = 0,
    bool Transparent = false, bool Reflective = false);

/// <summary>
/// Every generated asset of the game, by resource name. Generation is deterministic and runs once per
/// process (<see cref="Shared"/>); <see cref="Generate"/> makes a fresh set, for tests and the bench.
/// </summary>
public sealed class ContentAssets
{
    public IReadOnlyDictionary<string, MeshData> Meshes { get; }
    public IReadOnlyDictionary<string, TextureData> Textures { get; }
    public IReadOnlyDictionary<string, AudioData> Sounds { get; }
    public IReadOnlyDictionary<string, MaterialRecipe> Materials { get; }

    private ContentAssets(Dictionary<string, MeshData> m, Dictionary<string, TextureData> t,
        Dictionary<string, AudioData> s, Dictionary<string, MaterialRecipe> mat)
    {
        Meshes = m; Textures = t; Sounds = s; Materials = mat;
    }

    private static readonly Lazy<ContentAssets> LazyShared = new(() => Generate(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ContentAssets Shared => LazyShared.Value;

    // ---- names ----

    public static readonly string[] PieceNames = ["Rook", "Knight", "Bishop", "Queen", "King", "Pawn"];
    public static readonly string[] SetNames = ["Classic", "Marble", "Metal"];
    public static readonly string[] AvatarNames = ["Alice", "Jack", "Emily", "David", "Anna", "James", "Ashley", "Will", "Jennifer", "Adam", "Player"];

    /// <summary>Knights and bishops face their own player, so each colour has its own mesh of them.</summary>
    public static string PieceMesh(int set, PieceKind kind, bool white) =>
        $"Meshes/Pieces{set + 1}/{PieceNames[(int)kind]}{(kind is PieceKind.Knight or PieceKind.Bishop ? (white ? "White" : "Black") : "")}";
    public static string PieceMaterial(int set, bool white) => $"Materials/Pieces{set + 1}{(white ? "White" : "Black")}";
    public static string Symbol(PieceKind kind, bool white) => $"PieceSymbols/{(white ? "w" : "b")}{PieceNames[(int)kind]}";
    public static string Avatar(int i) => $"Avatars/{i}";
    public static string Checkers(int i) => $"CheckersTextures/checkers{i + 1}";
    public static string TableMaterial(int i) => $"Materials/Table{i + 1}";
    public static string BorderMaterial(int i) => $"Materials/Border{i + 1}";
    public const string BoardLabelAtlas = "Textures/BoardLabels";
    public const string Music = "Musics/chess001";
    public const string SoundButtonClick = "Sounds/buttonClick";
    public const string SoundPromote = "Sounds/promote";
    public const string SoundKingCheck = "Sounds/kingCheck";
    public const string SoundGameWin = "Sounds/gameWin";
    public const string SoundMove = "Sounds/move";
    public const string SoundCapture = "Sounds/capture";
    public static readonly string[] Medals = ["bfHSMedals/medalGold", "bfHSMedals/medalSilver", "bfHSMedals/medalBronze"];

    /// <summary>The five tables: name, top material, and whether the top is stone.</summary>
    public static readonly (string Label, bool Stone)[] Tables =
        [("Oak", false), ("Walnut", false), ("Mahogany", false), ("Slate", true), ("White marble", true)];

    /// <summary>The four board borders; heights of their playing surface match the pieces' heights.</summary>
    public static readonly (string Label, float SurfaceHeight)[] Borders =
        [("Walnut frame", 0.572f), ("Rosewood slim", 0.251f), ("Ebony and brass", 0.502f), ("Maple", 0.502f)];

    public static readonly string[] CheckersLabels = ["Marble", "Classic wood", "Tournament"];

    // ---- generation ----

    /// <summary>Generates every asset afresh. The pieces of work run in parallel; each is deterministic on its own.</summary>
    public static ContentAssets Generate()
    {
        var (meshJobs, texJobs, soundJobs) = Jobs();
        var meshes = new MeshData[meshJobs.Count];
        var textures = new TextureData[texJobs.Count];
        var sounds = new AudioData[soundJobs.Count];
        // The music is the longest single job: start it first so it overlaps everything else.
        Parallel.Invoke(
            () => Parallel.For(0, sounds.Length, i => sounds[sounds.Length - 1 - i] = soundJobs[sounds.Length - 1 - i]()),
            () => Parallel.For(0, textures.Length, i => textures[i] = texJobs[i]()),
            () => Parallel.For(0, meshes.Length, i => meshes[i] = meshJobs[i]()));

        return new ContentAssets(
            meshes.ToDictionary(m => m.Name),
            textures.ToDictionary(t => t.Name),
            sounds.ToDictionary(s => s.Name),
            BuildMaterials().ToDictionary(m => m.Name));
    }

    /// <summary>Every generation job, by kind; the bench times them one by one.</summary>
    public static (List<Func<MeshData>> Meshes, List<Func<TextureData>> Textures, List<Func<AudioData>> Sounds) Jobs()
    {
        var meshJobs = new List<Func<MeshData>>();
        var texJobs = new List<Func<TextureData>>();
        var soundJobs = new List<Func<AudioData>>();
        var styles = new[] { PieceStyle.Classic, PieceStyle.Stout, PieceStyle.Slender };

        for (int set = 0; set < 3; set++)
            foreach (PieceKind kind in Enum.GetValues<PieceKind>())
            {
                int s = set; var k = kind;
                if (kind == PieceKind.Knight)
                {
                    // Knights stand side-on to the players, so each side sees its horses' profile: white's
                    // look toward the h-file (-x, the right-hand side seen from white), black's toward the a-file.
                    meshJobs.Add(() => PieceModels.Build(k, styles[s], MathF.PI, PieceMesh(s, k, true)));
                    meshJobs.Add(() => PieceModels.Build(k, styles[s], 0, PieceMesh(s, k, false)));
                }
                else if (kind == PieceKind.Bishop)
                {
                    // The mitre's slit turns half toward its own player and half to the player's right, where the
                    // key light stands: the cut shows as a face and as a notch in the outline.
                    meshJobs.Add(() => PieceModels.Build(k, styles[s], -MathF.PI * 3 / 4, PieceMesh(s, k, true)));
                    meshJobs.Add(() => PieceModels.Build(k, styles[s], MathF.PI / 4, PieceMesh(s, k, false)));
                }
                else meshJobs.Add(() => PieceModels.Build(k, styles[s], 0, PieceMesh(s, k, true)));
            }
        meshJobs.AddRange(SceneMeshes.All());

        texJobs.AddRange(TextureJobs().Select(j => j.Make));

        soundJobs.AddRange(EffectJobs());
        soundJobs.Add(() => Synth.Music(Music));
        return (meshJobs, texJobs, soundJobs);
    }

    /// <summary>The short sounds (every sound but the music).</summary>
    public static IEnumerable<Func<AudioData>> EffectJobs()
    {
        yield return () => Synth.ButtonClick(SoundButtonClick);
        yield return () => Synth.Promote(SoundPromote);
        yield return () => Synth.KingCheck(SoundKingCheck);
        yield return () => Synth.GameWin(SoundGameWin);
        yield return () => Synth.Move(SoundMove);
        yield return () => Synth.Capture(SoundCapture);
    }

    /// <summary>
    /// One generated picture: its name and size (known before it is made) and the job that makes it.
    /// <see cref="TextureJob.OnDemand"/> marks the pictures of one choice among several (tables, borders,
    /// board patterns, piece sets, avatars): a game shows one of each, so they are made when first shown.
    /// </summary>
    public sealed record TextureJob(string Name, int Width, int Height, Func<TextureData> Make, bool OnDemand = false);

    /// <summary>Every picture job, in the order of <see cref="Jobs"/>.</summary>
    public static IEnumerable<TextureJob> TextureJobs()
    {
        foreach (PieceKind kind in Enum.GetValues<PieceKind>())
            foreach (bool white in new[] { true, false })
            {
                var k = kind; bool w = white;
                yield return new(Symbol(k, w), 128, 128, () => IconPainter.PieceSymbol(Symbol(k, w), k, w, 128));
            }
        for (int i = 0; i < AvatarPainter.Count; i++) { int a = i; yield return new(Avatar(a), 128, 128, () => AvatarPainter.Paint(Avatar(a), a, 128), OnDemand: true); }
        yield return new(Checkers(0), 512, 512, () => SurfacePainter.MarbleBoard(Checkers(0), 512), OnDemand: true);
        yield return new(Checkers(1), 512, 512, () => SurfacePainter.ClassicWoodBoard(Checkers(1), 512), OnDemand: true);
        yield return new(Checkers(2), 512, 512, () => SurfacePainter.TournamentBoard(Checkers(2), 512), OnDemand: true);
        yield return new(Medals[0], 96, 96, () => IconPainter.Medal(Medals[0], Palette.Rgb(240, 196, 72), Palette.Rgb(190, 40, 48), 1, 96));
        yield return new(Medals[1], 96, 96, () => IconPainter.Medal(Medals[1], Palette.Rgb(206, 212, 222), Palette.Rgb(40, 80, 170), 2, 96));
        yield return new(Medals[2], 96, 96, () => IconPainter.Medal(Medals[2], Palette.Rgb(206, 130, 76), Palette.Rgb(40, 130, 80), 3, 96));
        yield return new(BoardLabelAtlas, 256, 256, () => Glyphs.Atlas(BoardLabelAtlas, 64));
        yield return new("Textures/pieceShadow", 64, 64, () => IconPainter.SoftShadow("Textures/pieceShadow", 64));
        yield return new("Textures/indicator", 64, 64, () => IconPainter.SquareMarker("Textures/indicator", 64));
        yield return new("Textures/checkRing", 128, 128, () => IconPainter.Ring("Textures/checkRing", 128));
        yield return new("Textures/sparkle", 32, 32, () => IconPainter.Sparkle("Textures/sparkle", 32));
        yield return new("Textures/UI/crown", 96, 96, () => IconPainter.Crown("Textures/UI/crown", 96));
        yield return new("Textures/UI/colorWhite", 64, 64, () => IconPainter.ColourStone("Textures/UI/colorWhite", true, 64));
        yield return new("Textures/UI/colorBlack", 64, 64, () => IconPainter.ColourStone("Textures/UI/colorBlack", false, 64));
        yield return new("Textures/UI/rounded", 64, 64, () => IconPainter.RoundedPanel("Textures/UI/rounded", 64, 0.22f));
        yield return new("Textures/UI/spinner", 64, 64, () => IconPainter.Spinner("Textures/UI/spinner", 64));
        yield return new("Textures/UI/emblem", 256, 256, () => IconPainter.Emblem("Textures/UI/emblem", 256));
        foreach (var j in MaterialTextures()) yield return j;
    }

    private static IEnumerable<TextureJob> MaterialTextures()
    {
        const int S = 256, P = 128; // a piece is a few dozen pixels tall on screen: 128 is plenty
        // Every surface belongs to one table, border or piece set (the legs to two tables, the brass to one border).
        static TextureJob Surface(string name, int w, int h, Func<float, float, Vector4> f) =>
            new(name, w, h, () => SurfacePainter.Paint(name, w, h, f), OnDemand: true);
        yield return Surface("Textures/Pieces1White", P, P, SurfacePainter.Ivory);
        yield return Surface("Textures/Pieces1Black", P, P, (u, v) => SurfacePainter.Lacquer(Palette.Rgb(40, 28, 24), 61, u, v));
        yield return Surface("Textures/Pieces2White", P, P, (u, v) => SurfacePainter.Stone(StoneKind.CreamMarble, u, v));
        yield return Surface("Textures/Pieces2Black", P, P, (u, v) => SurfacePainter.Stone(StoneKind.BlackMarble, u, v));
        yield return Surface("Textures/Pieces3White", P, P, (u, v) => SurfacePainter.BrushedMetal(Palette.Rgb(232, 190, 100), 71, u, v));
        yield return Surface("Textures/Pieces3Black", P, P, (u, v) => SurfacePainter.BrushedMetal(Palette.Rgb(92, 96, 106), 72, u, v));
        yield return Surface("Textures/Table1", 512, 512, (u, v) => SurfacePainter.Wood(WoodKind.Oak, u, v));
        yield return Surface("Textures/Table2", 512, 512, (u, v) => SurfacePainter.Wood(WoodKind.Walnut, u, v));
        yield return Surface("Textures/Table3", 512, 512, (u, v) => SurfacePainter.Wood(WoodKind.Mahogany, u, v));
        yield return Surface("Textures/Table4", 512, 512, (u, v) => SurfacePainter.Stone(StoneKind.Slate, u, v));
        yield return Surface("Textures/Table5", 512, 512, (u, v) => SurfacePainter.Stone(StoneKind.WhiteMarble, u, v));
        // Dark enough for the light labels it carries.
        yield return Surface("Textures/Border1", S, S, (u, v) => SurfacePainter.Wood(WoodKind.DarkWalnut, u, v, 0.6f));
        yield return Surface("Textures/Border2", S, S, (u, v) => SurfacePainter.Wood(WoodKind.Rosewood, u, v, 0.6f));
        yield return Surface("Textures/Border3", S, S, (u, v) => SurfacePainter.Lacquer(Palette.Rgb(26, 22, 22), 73, u, v));
        yield return Surface("Textures/Border4", S, S, (u, v) => SurfacePainter.Wood(WoodKind.Maple, u, v, 0.6f));
        yield return Surface("Textures/TableLegs", S, S, (u, v) => SurfacePainter.Wood(WoodKind.Ebony, u, v, 0.5f));
        yield return Surface("Textures/Brass", 64, 64, (u, v) => SurfacePainter.BrushedMetal(Palette.Rgb(200, 160, 90), 74, u, v));
    }

    /// <summary>Every material of the scene.</summary>
    public static IEnumerable<MaterialRecipe> BuildMaterials()
    {
        // Piece sets: ivory & ebony lacquer, marble, gold & gunmetal.
        yield return new(PieceMaterial(0, true), Vector4.One, "Textures/Pieces1White", 0.55f);
        // The dark sets' sheen is broad and low: on a piece a few dozen pixels tall a tight highlight lands on
        // one pixel and shows as a speck against the dark surface (the light sets hide theirs).
        yield return new(PieceMaterial(0, false), Vector4.One, "Textures/Pieces1Black", 0.12f);
        yield return new(PieceMaterial(1, true), Vector4.One, "Textures/Pieces2White", 0.7f);
        yield return new(PieceMaterial(1, false), Vector4.One, "Textures/Pieces2Black", 0.2f);
        yield return new(PieceMaterial(2, true), Vector4.One, "Textures/Pieces3White", 0.8f, 1f);
        yield return new(PieceMaterial(2, false), Vector4.One, "Textures/Pieces3Black", 0.8f, 1f);
        for (int i = 0; i < 5; i++)
            yield return new(TableMaterial(i), Vector4.One, $"Textures/Table{i + 1}", Tables[i].Stone ? 0.8f : 0.6f, Reflective: true);
        for (int i = 0; i < 4; i++)
            yield return new(BorderMaterial(i), Vector4.One, $"Textures/Border{i + 1}", i == 2 ? 0.9f : 0.6f);
        yield return new("Materials/TableLegs", Vector4.One, "Textures/TableLegs", 0.4f);
        yield return new("Materials/Brass", Vector4.One, "Textures/Brass", 0.8f, 1f);
        yield return new("Materials/Checkers", Vector4.One, Checkers(1), 0.55f);
        yield return new("Materials/textColorBoardMat", Palette.Rgb(116, 95, 79), BoardLabelAtlas, 0.1f, Transparent: true);
        yield return new("Materials/PieceShadow", Vector4.One, "Textures/pieceShadow", 0, Transparent: true);
        yield return new("Materials/IndicatorBlue", Palette.IndicatorBlue, "Textures/indicator", 0, Transparent: true);
        yield return new("Materials/IndicatorGreen", Palette.IndicatorGreen, "Textures/indicator", 0, Transparent: true);
        yield return new("Materials/IndicatorRed", Palette.IndicatorRed, "Textures/indicator", 0, Transparent: true);
        yield return new("Materials/CheckRing", Palette.CheckRed, "Textures/checkRing", 0, Transparent: true);
        yield return new("Materials/CheckLine", Palette.CheckRed, null, 0, Transparent: true);
        yield return new("Materials/Sparkle", Palette.Rgb(255, 228, 150), "Textures/sparkle", 0, Transparent: true);
        yield return new("Materials/ClockCase", Palette.Rgb(40, 34, 32), null, 0.7f);
        yield return new("Materials/ClockFace", Palette.Rgb(240, 234, 220), null, 0.3f);
        yield return new("Materials/ClockHands", Palette.Rgb(24, 22, 22), null, 0.5f);
        yield return new("Materials/Porcelain", Palette.Rgb(236, 236, 240), null, 0.85f);
        yield return new("Materials/Coffee", Palette.Rgb(60, 34, 20), null, 0.9f);
        foreach (bool w in new[] { true, false })
            foreach (PieceKind k in Enum.GetValues<PieceKind>())
                yield return new($"Materials/Symbol{(w ? "w" : "b")}{PieceNames[(int)k]}", Vector4.One, Symbol(k, w), 0, Transparent: true);
    }
}
