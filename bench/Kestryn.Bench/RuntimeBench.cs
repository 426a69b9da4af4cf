/*
 * Times the runtime headless: first the start-up of the content's game scene, then frames and
 * single operations on a synthetic one. Run calls StartUp, loads the scene that Build makes, and
 * drives it with a local Step that feeds taps and runs one frame. Inside those frames Spinner and
 * Driver supply script work, and two of Driver's counters are printed last. Warm-up, timing and
 * the allocation count share one scene and frame counter; the single operations follow with no
 * more frames run. Build's node names are the paths Run looks up, so both must change together.
 */
using System.Collections;
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Bench;

/// <summary>
/// Frame step of the runtime on a scene of about 1000 nodes shaped like the game's (board places with
/// colliders, pieces with renderers and a per-frame component, an interface tree with a few hundred
/// elements, a repeating call, a call by name every frame, routines, a ray test and a tap on a button every 30 frames), and the
/// bytes allocated per frame in steady state.
/// </summary>
public sealed class RuntimeBench : IBench
{
    public string Name => "runtime";

    /// <summary>
    /// Build puts one on every fourth piece, 8 of 32. At Step's 1/60 s, a frame turns the node by
    /// 30 / 60 = 0.5 about Y.
    /// </summary>
    sealed class Spinner : Component
    {
        public float Speed = 30f;
        protected override void Update() => Node.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }

    /// <summary>
    /// Build sets Camera straight after adding this component; it must be there before the first
    /// Update, which uses it unchecked.
    /// </summary>
    sealed class Driver : Component
    {
        public Camera Camera = null!;
        public int Hits, Ticks, Clicks, Resumes;
        int frame;

        protected override void Start()
        {
            // Tick is reached only by its name, and nameof keeps that string right if the method
            // is renamed.
            InvokeRepeating(nameof(Tick), 0.1f, 0.25f);
            StartCoroutine(Loop());
        }

        void Tick() => Ticks++;
        void NextFrameInvoke() => Ticks++;

        /// <summary>
        /// Never finishes by itself, so the routine keeps running through the measured frames, with
        /// two kinds of wait in each round.
        /// </summary>
        IEnumerator Loop()
        {
            while (true)
            {
                Resumes++;
                yield return null;
                yield return WaitForEndOfFrame.Instance;
            }
        }

        protected override void Update()
        {
            frame++;
            Invoke(nameof(NextFrameInvoke), 0f); // a call by name every frame
            // x sweeps from 640 to 839 and starts over every 200 frames, so the ray varies. The
            // mask 1 << 8 is the bit for layer 8, which Build gives the board places.
            var ray = Camera.ScreenPointToRay(new Vector2(640 + (frame % 200), 300));
            if (Physics.Raycast(ray, out _, 1000f, 1 << 8)) Hits++;
        }
    }

    /// <summary>
    /// Creates 1000 nodes: 2 for camera and light, 65 for the board, 129 for the pieces, 301 for
    /// the scenery, 502 for the interface and 1 for the driver.
    /// </summary>
    static Scene Build(Runtime rt)
    {
        var s = new Scene(rt, "bench");
        var camNode = s.CreateNode("Camera");
        camNode.Position = new Vector3(0, 12, -6);
        camNode.EulerAngles = new Vector3(60, 0, 0);
        var cam = camNode.AddComponent<Camera>();
        s.CreateNode("Light").AddComponent<Light>();

        var places = s.CreateNode("BoardPlaces");
        for (int i = 0; i < 64; i++)
        {
            // The file varies fastest: i = 12 gives 'e' (12 % 8 = 4) and '2' (12 / 8 = 1), so
            // Place_e2 sits at x 0.5, z -2.5. Run looks that name up.
            var p = s.CreateNode("Place_" + (char)('a' + i % 8) + (char)('1' + i / 8), places);
            p.Layer = 8;
            p.LocalPosition = new Vector3(i % 8 - 3.5f, 0, i / 8 - 3.5f);
            p.AddComponent<BoxCollider>().Size = new Vector3(1, 0.1f, 1);
        }
        var mesh = new Mesh("piece");
        var mat = new Material("piece");
        var pieces = s.CreateNode("PiecesParent");
        // Each piece is 4 nodes with 2 renderers, and Piece_0 also gets a Spinner. That makes the
        // 4 nodes and 3 components Run prints for its copy test, so a change here must be carried
        // to that text.
        for (int i = 0; i < 32; i++)
        {
            var piece = s.CreateNode("Piece_" + i, pieces);
            piece.LocalPosition = new Vector3(i % 8 - 3.5f, 0, i / 8 < 2 ? i / 8 - 3.5f : i / 8 + 1.5f);
            var inner = s.CreateNode("innerMesh", piece);
            var r = inner.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.SharedMaterial = mat;
            s.CreateNode("piecesShadow", piece).AddComponent<MeshRenderer>().Mesh = mesh;
            s.CreateNode("2dPiece", piece).SetActive(false);
            if (i % 4 == 0) piece.AddComponent<Spinner>();
        }
        var scenery = s.CreateNode("Scenery");
        for (int i = 0; i < 300; i++) s.CreateNode("prop" + i, scenery).LocalPosition = new Vector3(i, 0, 0);

        var canvas = s.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var all = s.CreateNode("AllParent", canvas);
        all.AddComponent<RectTransform>().Stretch();
        Button? first = null;
        for (int screen = 0; screen < 20; screen++)
        {
            var panel = s.CreateNode("Screen" + screen, all);
            panel.AddComponent<RectTransform>().Stretch();
            panel.AddComponent<CanvasGroup>();
            if (screen > 0) panel.SetActive(false);
            for (int e = 0; e < 12; e++)
            {
                var el = s.CreateNode("Element" + e, panel);
                var rt2 = el.AddComponent<RectTransform>();
                // Elements are 150 wide but 90 apart, so neighbours overlap by 60. Element0's
                // centre is 75 from its left edge and Element1 begins at 90, so a tap on that
                // centre stays clear of Element1.
                rt2.SizeDelta = new Vector2(150, 50);
                rt2.AnchoredPosition = new Vector2(-500 + e * 90, 0);
                el.AddComponent<Image>();
                var label = s.CreateNode("Text", el);
                label.AddComponent<RectTransform>().Stretch();
                label.AddComponent<Text>().Value = "Label";
                var b = el.AddComponent<Button>();
                first ??= b;
            }
        }
        var driverNode = s.CreateNode("mainScriptObj");
        var d = driverNode.AddComponent<Driver>();
        d.Camera = cam;
        first!.OnClick.AddListener(() => d.Clicks++);
        return s;
    }

    public void Run()
    {
        // Comes before the synthetic scene is loaded, so that run #1 still pays for the JIT
        // compilation its printed line mentions.
        StartUp();

        var services = ServiceSet.Headless(new MemoryLog());
        var rt = new Runtime(services, randomSeed: 1);
        var scene = rt.LoadSceneNow(Build);
        int nodes = Count(scene.Root) - 1;
        var feed = rt.Input.Feed;
        var button = rt.Scene!.Find("Canvas/AllParent/Screen0/Element0")!.GetComponent<RectTransform>()!.ScreenCenter;
        int frame = 0;
        // Frame 30 puts the pointer on the button and presses; frame 31 releases with the pointer
        // unmoved, which completes the tap. The count carries on through warm-up, timing and the
        // allocation loop.
        void Step()
        {
            frame++;
            // A tap on a button every 30 frames exercises the interface raycast and events.
            if (frame % 30 == 0) { feed.SetPointer(button); feed.SetButton(0, true); }
            else if (frame % 30 == 1) feed.SetButton(0, false);
            rt.RunFrame(1.0 / 60.0);
        }

        for (int i = 0; i < 600; i++) Step(); // warm up: JIT, list capacities
        double us = Measure.MicrosPerCall(Step, seconds: 1.0, warmup: 100);

        // 3000 frames hold exactly 100 taps and 15 sweeps of Driver's ray, so the average does not
        // depend on where in those cycles counting begins. Allocations of other threads are not
        // counted.
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double findUs = Measure.MicrosPerCall(() => scene.Find("BoardPlaces/Place_e2"), seconds: 0.5);
        double findDeepUs = Measure.MicrosPerCall(() => scene.Find("Screen0/Element11/Text"), seconds: 0.5);
        var camera = scene.FindAny("Camera")!.GetComponent<Camera>()!;
        double rayUs = Measure.MicrosPerCall(() => scene.Physics.Raycast(camera.ScreenPointToRay(new Vector2(640, 300)), out _, 1000f, 1 << 8), seconds: 0.5);
        var template = scene.Find("PiecesParent/Piece_0")!;
        var pieces = scene.Find("PiecesParent")!;
        // The copy is destroyed within the same call, so PiecesParent does not grow and later
        // calls cost the same as early ones.
        double copyUs = Measure.MicrosPerCall(() => scene.DestroyImmediate(scene.Instantiate(template, pieces)), seconds: 0.5);
        var uiPoint = new Vector2(900, 650);
        double uiRayUs = Measure.MicrosPerCall(() => rt.EventSystem.Raycast(scene, uiPoint), seconds: 0.5);
        Console.WriteLine($"scene nodes                 {nodes}");
        Console.WriteLine($"copy + destroy a piece      {copyUs:0.00} us (4 nodes, 3 components)");
        Console.WriteLine($"interface hit test (miss)   {uiRayUs:0.00} us (walks the active interface tree)");
        Console.WriteLine($"Find top-level path         {findUs:0.000} us (\"BoardPlaces/Place_e2\")");
        Console.WriteLine($"Find path not from the top  {findDeepUs:0.000} us (\"Screen0/Element11/Text\", searched)");
        Console.WriteLine($"screen ray vs 64 squares    {rayUs:0.000} us");
        Console.WriteLine($"frame step                  {us:0.0} us/frame (mean, headless, no rendering)");
        Console.WriteLine($"allocated in steady state   {(double)bytes / frames:0.0} bytes/frame over {frames} frames");
        // Both counters include the warm-up. A zero would mean that the rays or taps hit nothing
        // and the frame figure lacks that work.
        Console.WriteLine($"work done (sanity)          ray hits {((Driver)scene.FindComponent("Driver")!).Hits}, clicks {((Driver)scene.FindComponent("Driver")!).Clicks}");
    }

    /// <summary>Headless start-up: the content's game scene built, made live and its first frame run.</summary>
    static void StartUp()
    {
        // The stopwatch is not restarted, so the second figure contains the first: a build of 40
        // ms and a frame of 5 ms print as 40.0 and 45.0. The nodes are counted after both
        // readings.
        for (int run = 1; run <= 3; run++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var rt = new Runtime(ServiceSet.Headless(new MemoryLog()), randomSeed: 1);
            var scene = rt.LoadSceneNow(Kestryn.Content.GameScene.Build);
            double built = sw.Elapsed.TotalMilliseconds;
            rt.RunFrame(1.0 / 60.0);
            double first = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"game scene start-up #{run}      build+live {built:0.0} ms, with first frame {first:0.0} ms ({Count(scene.Root) - 1} nodes{(run == 1 ? ", includes JIT" : "")})");
        }
    }

    static int Count(Node n)
    {
        int c = 1;
        foreach (var k in n.Children) c += Count(k);
        return c;
    }
}
