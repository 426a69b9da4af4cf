using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Desktop.Input;
using Kestryn.Desktop.Render;
using Kestryn.Desktop.Text;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// The game in the window: one runtime with the desktop's services (window screen, fonts for text
/// measurement, raylib audio, picture decoding, the preference file), fed with window input each frame,
/// drawn by the scene and interface renderers.
/// </summary>
internal sealed class RuntimeContent : IFrameContent
{
    private readonly IReadOnlyList<(string name, Func<Runtime, Scene> factory)> _scenes;
    private readonly string _firstScene;
    private Runtime _rt = null!;
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private FontSet _bold = null!;
    private readonly InputMapper _input = new();
    private WindowScreen _screen = null!;
    private RaylibAudioOutput? _audioOut;
    private DesktopOptions _o = null!;
    private Scene? _seenScene;
    private Node? _mainMenu;
    private bool _menuShown;
    private string? _shot;
    private int _exitCode;

    /// <summary>Script hook: runs before each frame; returns false when the script has ended.</summary>
    public Func<Runtime, bool>? BeforeFrame;
    public Func<int>? ScriptExitCode;

    public RuntimeContent(IReadOnlyList<(string name, Func<Runtime, Scene> factory)> scenes, string firstScene)
    {
        _scenes = scenes; _firstScene = firstScene;
    }

    public Runtime Runtime => _rt;

    public void Start(WindowContext ctx)
    {
        _o = ctx.Options;
        _bold = new FontSet(FindBold(ctx.Fonts.FontPath));
        var services = new ServiceSet();
        var log = services.Log;
        _screen = new WindowScreen { Uncapped = _o.Uncapped };
        _screen.Refresh();
        services.Screen = _screen;
        services.Preferences = new JsonPreferenceStore(_o.PrefsDir ?? JsonPreferenceStore.DefaultDirectory(), log);
        services.Web = new HttpWebRequests();
        services.Application = new SystemApplication(typeof(RuntimeContent).Assembly.GetName().Version?.ToString(3) ?? "1.0.0", "com.kestryn.chess", log);
        services.TextMeasurer = new FontTextMeasurer(ctx.Fonts, _bold);
        services.ImageDecoder = new RaylibImageDecoder();
        if (ctx.Audio.Available) services.Audio = _audioOut = new RaylibAudioOutput(ctx.Audio);

        _rt = new Runtime(services);
        _renderer = new SceneRenderer();
        _renderer.Load();
        _rt.RenderBackend = _renderer;
        _ui = new UiRenderer(ctx.Fonts, _bold, _renderer.Gpu);
        ctx.Fonts.Preload(14, 16, 18, 20, 24, 28, 32);
        foreach (var (name, f) in _scenes) _rt.RegisterScene(name, f);
        _rt.LoadScene(_firstScene);
    }

    private static string? FindBold(string? regular)
    {
        if (regular == null) return null;
        string dir = Path.GetDirectoryName(regular) ?? "";
        string file = Path.GetFileNameWithoutExtension(regular);
        foreach (var cand in new[] { file + "-Bold", file.Replace("Regular", "Bold"), file + "Bold" })
        {
            var p = Path.Combine(dir, cand + Path.GetExtension(regular));
            if (File.Exists(p)) return p;
        }
        return regular;
    }

    public bool Step(WindowContext ctx, float dt, Action draw)
    {
        _screen.Refresh();
        bool turned = TurnRequested;
        _input.Turned = turned;
        _input.Feed(_rt.Input.Feed, _screen.Width, _screen.Height, Raylib.GetTime());
        bool go = BeforeFrame?.Invoke(_rt) ?? true;
        _rt.RunFrame(dt, _ => draw());
        _audioOut?.Update();
        OnSceneMaybeChanged();
        if (_rt.Services.Application.QuitRequested) go = false;
        if (!go && ScriptExitCode != null) _exitCode = ScriptExitCode();
        if (_o.DumpCameraFile != null && (!go || (_o.Frames.HasValue && ctx.FrameIndex + 1 >= _o.Frames.Value))) DumpCamera(_o.DumpCameraFile);
        return go;
    }

    private void OnSceneMaybeChanged()
    {
        var s = _rt.Scene;
        if (s == null || ReferenceEquals(s, _seenScene)) return;
        _seenScene = s;
        _mainMenu = null;
        if (_o.NoReflection)
        {
            foreach (var r in s.Root.GetComponentsInChildren<Kestryn.Board.DiffuseReflection>(includeInactive: true))
            {
                r.Enabled = false;
                var mr = r.Node.GetComponent<MeshRenderer>();
                mr?.SharedMaterial?.SetTexture(Kestryn.Platform.Material.ReflectionTex, null);
            }
        }
    }

    public bool MainMenuShown
    {
        get
        {
            if (_menuShown) return true;
            var s = _rt.Scene;
            if (s == null) return false;
            _mainMenu ??= s.FindAny("Canvas/AllParent/MainMenu");
            _menuShown = _mainMenu != null && _mainMenu.ActiveInHierarchy;
            return _menuShown;
        }
    }

    public void Draw3D(WindowContext ctx, uint fbo, int width, int height, bool turned)
    {
        _renderer.RenderFrame(_rt, fbo, width, height, turned);
    }

    public void DrawUi(WindowContext ctx, bool turned)
    {
        var s = _rt.Scene;
        if (s != null) _ui.Draw(s, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), turned, Raylib.GetTime());
    }

    public bool BlurRequested => _rt.RenderSettings.BlurBackground || _o.Blur;
    public bool TurnRequested => _rt.RenderSettings.ScreenTurned || _o.Rotate180;

    public void RequestScreenshot(string file) => _shot = file;

    public string? TakeScreenshotRequest()
    {
        var s = _shot;
        _shot = null;
        return s;
    }

    public int ExitCode => _exitCode;

    /// <summary>The window camera's matrices and the window size, for tests that project scene points.</summary>
    private void DumpCamera(string file)
    {
        var s = _rt.Scene;
        if (s == null) return;
        Camera? cam = null;
        foreach (var c in s.Cameras) if (c.IsActiveAndEnabled && c.TargetTexture == null) cam = c;
        if (cam == null) return;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void M(string name, Matrix4x4 m)
        {
            sb.Append(name).Append(' ');
            for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) sb.Append(m[r, c].ToString("R", inv)).Append(' ');
            sb.Append('\n');
        }
        sb.Append("size ").Append(_screen.Width.ToString(inv)).Append(' ').Append(_screen.Height.ToString(inv)).Append('\n');
        sb.Append("turned ").Append(TurnRequested ? "1" : "0").Append('\n');
        M("view", cam.WorldToCameraMatrix);
        M("proj", cam.ProjectionMatrix);
        File.WriteAllText(file, sb.ToString());
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _bold?.Dispose();
        (_rt?.Services.Web as IDisposable)?.Dispose();
    }
}
