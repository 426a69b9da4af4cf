using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;

namespace Kestryn.Content;

/// <summary>
/// The game scene as data: every node the game finds by name, in the structure it needs, with the
/// generated models, materials and sounds. Components of the game are added afterwards by
/// <see cref="AttachComponents"/> (implemented next to this file by the game).
/// </summary>
/// <remarks>
/// Board frame: one square is one unit; the board's centre is the origin; white sits at +z (rank 1 at
/// z = +3.5), black at -z; file a is at x = +3.5 and h at x = -3.5, so seen from white's side a is on
/// the left. The table top is y = 0.
/// </remarks>
public static partial class GameScene
{
    /// <summary>The name the start-up scene loads ("1", as the splash asks for it).</summary>
    public const string SceneName = "1";

    /// <summary>The layer of the 64 square nodes, the only layer the board tap tests.</summary>
    public const int PlacesLayer = 8;
    public const int PlacesLayerMask = 1 << PlacesLayer;

    /// <summary>Piece template names in model index order.</summary>
    public static readonly string[] PiecePrefabNames =
    [
        "PrefabRook", "PrefabKnight", "PrefabBishop", "PrefabQueen", "PrefabKing", "PrefabPawn",
        "PrefabRookBlack", "PrefabKnightBlack", "PrefabBishopBlack", "PrefabQueenBlack", "PrefabKingBlack", "PrefabPawnBlack",
    ];


    /// <summary>Height of the playing surface for each border (the same numbers the board uses).</summary>
    public static float SurfaceHeight(int border) => ContentAssets.Borders[border].SurfaceHeight;

    /// <summary>The world centre of a square ("e4") on the board plane (y = 0).</summary>
    public static Vector3 SquareCentre(string square)
    {
        int file = square[0] - 'a', rank = square[1] - '1';
        return new Vector3(3.5f - file, 0, 3.5f - rank);
    }

    /// <summary>The selected border at a fresh start (index 3); its height is where the board nodes start.</summary>
    private const int DefaultBorder = 3;

    /// <summary>Builds the game scene for <paramref name="runtime"/>: nodes, assets, then the game's components.</summary>
    public static Scene Build(Runtime runtime)
    {
        var scene = new Scene(runtime, SceneName);
        GameAssets.RegisterResources(runtime.Resources);
        var materials = GameAssets.CreateMaterials();
        var world = new WorldBuilder(scene, materials);
        world.BuildAll();
        new InterfaceBuilder(scene).BuildAll();
        AttachComponents(scene);
        return scene;
    }

    /// <summary>Adds the game's components (controller, widgets, services) to the built nodes.</summary>
    static partial void AttachComponents(Scene scene);

    private sealed class WorldBuilder(Scene scene, Dictionary<string, Material> materials)
    {
        private Node N(string name, Node? parent = null) => scene.CreateNode(name, parent);

        private MeshRenderer Renderer(Node node, string mesh, string material)
        {
            var r = node.AddComponent<MeshRenderer>();
            r.Mesh = GameAssets.Mesh(mesh);
            r.SharedMaterial = materials[material];
            return r;
        }

        public void BuildAll()
        {
            Cameras();
            Lights();
            Controller();
            Markers();
            Board();
            Trays();
            PieceTemplates();
            Effects();
            Tables();
            Borders();
            Extras();
        }

        private void Cameras()
        {
            var camNode = N("Camera");
            camNode.Position = new Vector3(1.6f, 7.1f, -7.5f);
            camNode.EulerAngles = new Vector3(0, 180, 0);
            var cam = camNode.AddComponent<Camera>();
            cam.FieldOfView = 40;
            cam.NearClipPlane = 0.3f;
            cam.FarClipPlane = 1000;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = GameAssets.ToColor(Palette.Night);

            // The menu view: the board to the right of the menu, seen from white's side and above.
            var menu = N("cameraParentMainMenu");
            // A three-quarter view from white's side: over the menu's whole drift the board stays right of
            // the button column, under the title and above the corner buttons.
            menu.Position = new Vector3(8.83f, 15.56f, 16.65f);
            menu.LookAt(new Vector3(4.5f, 0.5f, 0.5f));
            var inGame = N("cameraParentInGame");
            inGame.Position = Vector3.Zero;
            inGame.EulerAngles = new Vector3(40, 180, 0);
            var top = N("cameraParentTop");
            top.Position = new Vector3(0, 20, 0);
            top.EulerAngles = new Vector3(90, 180, 0);
            var custom = N("cameraParentCustomize");
            custom.Position = new Vector3(-4f, 13f, 21f);
            custom.LookAt(new Vector3(-1.5f, -0.8f, 0));
            var board = N("cameraParentBoardCustomize");
            // Shifted left so the whole board stays clear of the Customize side panel.
            board.Position = new Vector3(-2.93f, 9.5f, 11.68f);
            board.LookAt(new Vector3(-2f, 0.5f, 1f));
        }

        private void Lights()
        {
            var key = N("Directional Light");
            key.EulerAngles = new Vector3(52, 160, 0);
            var l = key.AddComponent<Light>();
            l.Color = new Color(1f, 0.95f, 0.86f, 1);
            l.Intensity = 1.05f;
            var fill = N("Fill Light");
            fill.EulerAngles = new Vector3(35, -30, 0);
            var f = fill.AddComponent<Light>();
            f.Color = new Color(0.62f, 0.7f, 0.9f, 1);
            f.Intensity = 0.35f;
            f.Shadows = false;
            scene.Runtime.RenderSettings.AmbientLight = new Color(0.30f, 0.31f, 0.36f, 1);
        }

        private void Controller()
        {
            var main = N("mainScriptObj");
            main.Position = Vector3.Zero;
            main.AddComponent<AudioSource>().Volume = 1;
            var music = N("music");
            var src = music.AddComponent<AudioSource>();
            src.Volume = 0.75f;
            src.Loop = false;
        }

        private void Markers()
        {
            N("MoveIndicatorsParent");
            // The templates stand far under the table, where no camera looks.
            foreach (var (name, mat) in new[] { ("IndicatorBlueObj", "Materials/IndicatorBlue"), ("IndicatorGreenObj", "Materials/IndicatorGreen"), ("IndicatorRedObj", "Materials/IndicatorRed") })
            {
                var n = N(name);
                n.Position = new Vector3(0, -60, 0);
                Renderer(n, "Meshes/Indicator", mat);
            }
        }

        private void Board()
        {
            N("PiecesParent");
            N("PiecesOutParent");
            float h = SurfaceHeight(DefaultBorder);
            var places = N("BoardPlaces");
            places.Position = new Vector3(0, h, 0);
            for (int rank = 0; rank < 8; rank++)
                for (int file = 0; file < 8; file++)
                {
                    string sq = $"{(char)('a' + file)}{(char)('1' + rank)}";
                    var p = N("Place_" + sq, places);
                    p.LocalPosition = SquareCentre(sq);
                    p.Layer = PlacesLayer;
                    var box = p.AddComponent<BoxCollider>();
                    box.Size = new Vector3(1, 0.1f, 1);
                }
            var checkersParent = N("checkersParent");
            checkersParent.Position = new Vector3(0, h - 0.001f, 0);
            Renderer(N("checkers", checkersParent), "Meshes/Checkers", "Materials/Checkers");
            var labels = N("CanvasBoardNumbers", checkersParent);
            var lr = Renderer(labels, SceneMeshes.BoardLabelsMesh(fromBlack: false), "Materials/textColorBoardMat");
            lr.CastShadows = false;
        }

        private void Trays()
        {
            // Two columns of eight beside each long side of the board, on the table.
            foreach (var (name, side) in new[] { ("moveOutPlacesWhite", -1f), ("moveOutPlacesBlack", 1f) })
            {
                var parent = N(name);
                for (int i = 0; i < Kestryn.Board.PieceCatalog.TraySlots; i++)
                {
                    var slot = N(i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
                    float x = side * (5.55f + (i / 8) * 0.9f);
                    float z = side < 0 ? 3.5f - (i % 8) : -3.5f + (i % 8);
                    slot.Position = new Vector3(x, 0, z);
                }
            }
        }

        private void PieceTemplates()
        {
            for (int set = 0; set < 3; set++)
            {
                var parent = N($"PiecePrefabs{set + 1}");
                for (int j = 0; j < 12; j++)
                {
                    var kind = (PieceKind)(j % 6);
                    bool white = j < 6;
                    var t = N(PiecePrefabNames[j], parent);
                    var inner = N("innerMesh", t);
                    Renderer(inner, ContentAssets.PieceMesh(set, kind, white), ContentAssets.PieceMaterial(set, white));
                    var shadow = N("piecesShadow", t);
                    var sr = Renderer(shadow, $"Meshes/Shadow{set + 1}{ContentAssets.PieceNames[(int)kind]}", "Materials/PieceShadow");
                    sr.CastShadows = false;
                    var flat = N("2dPiece", t);
                    var fr = Renderer(flat, "Meshes/Symbol", $"Materials/Symbol{(white ? "w" : "b")}{ContentAssets.PieceNames[(int)kind]}");
                    fr.CastShadows = false;
                    flat.SetActive(false);
                }
            }
        }

        private void Effects()
        {
            var fx = N("ParticlePromotion");
            var ps = fx.AddComponent<ParticleSystem>();
            ps.Material = materials["Materials/Sparkle"];
            ps.StartLifetime = 1.1f;
            ps.StartSpeed = 2.6f;
            ps.StartSize = 0.28f;
            ps.StartColor = new Color(1f, 0.9f, 0.55f, 1);
            ps.EndColor = new Color(1f, 0.6f, 0.2f, 0);
            ps.GravityModifier = 0.35f;
            ps.EmissionRate = 45;
            ps.ConeAngle = 40;
            ps.MaxParticles = 128;
            ps.PlayOnAwake = true;
            ps.Loop = true;

            var check = N("IndicatorCheckParent");
            var lineNode = N("IndicatorCheck", check);
            var line = lineNode.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.StartWidth = line.EndWidth = 0.07f;
            line.StartColor = line.EndColor = GameAssets.ToColor(Palette.CheckRed);
            line.Material = materials["Materials/CheckLine"];
            foreach (var ring in new[] { "Round1", "Round2" })
                Renderer(N(ring, check), "Meshes/CheckRing", "Materials/CheckRing").CastShadows = false;
        }

        private void Tables()
        {
            for (int i = 0; i < 5; i++)
            {
                var parent = N($"table{i + 1}parent");
                Renderer(N("tableTop", parent), $"Meshes/Table{i + 1}Top", ContentAssets.TableMaterial(i));
                Renderer(N("tableBase", parent), $"Meshes/Table{i + 1}Base", i is 3 or 4 ? "Materials/TableLegs" : ContentAssets.TableMaterial(i));
            }
        }

        private void Borders()
        {
            for (int i = 0; i < 4; i++)
            {
                var parent = N($"boardBorder{i + 1}parent");
                Renderer(N("border", parent), $"Meshes/Border{i + 1}", ContentAssets.BorderMaterial(i));
                if (i == 2) Renderer(N("inlay", parent), "Meshes/BrassInlay", "Materials/Brass");
            }
        }

        private void Extras()
        {
            var extras = N("TableExtras");
            // Laid for white's seat (black's sees them turned with its seat): beyond the board's far corners
            // and at the player's right hand, clear of the interface in the 3D view and outside the top
            // view's picture, so nothing of them is cut at its edge or hidden under a button.
            var clock = N("ChessClock", extras);
            clock.Position = new Vector3(7.4f, 0, -6.6f);
            clock.EulerAngles = new Vector3(0, -20, 0); // dials toward the white player
            Renderer(N("case", clock), "Meshes/ClockCase", "Materials/ClockCase");
            Renderer(N("faces", clock), "Meshes/ClockFaces", "Materials/ClockFace");
            Renderer(N("hands", clock), "Meshes/ClockHands", "Materials/ClockHands");
            var cup = N("Cup", extras);
            cup.Position = new Vector3(-4.3f, 0, 6.4f);
            cup.EulerAngles = new Vector3(0, 200, 0); // the handle to the player's right, its loop toward the player
            Renderer(N("cup", cup), "Meshes/Cup", "Materials/Porcelain");
            Renderer(N("coffee", cup), "Meshes/Coffee", "Materials/Coffee");
            var box = N("PieceBox", extras);
            box.Position = new Vector3(-6.4f, 0, -6.9f);
            box.EulerAngles = new Vector3(0, 8, 0);
            Renderer(N("box", box), "Meshes/PieceBox", ContentAssets.BorderMaterial(0));
        }
    }
}
