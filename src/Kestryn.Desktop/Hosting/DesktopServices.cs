using System.Runtime.CompilerServices;
using Raylib_cs;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Desktop.Audio;

namespace Kestryn.Desktop.Hosting;

/// <summary>The window as the runtime's screen: its size in pixels, full screen and the frame-rate target.</summary>
internal sealed class WindowScreen : IScreen
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen
    {
        get => Raylib.IsWindowReady() && Raylib.IsWindowFullscreen();
        set { if (Raylib.IsWindowReady() && value != Raylib.IsWindowFullscreen()) WindowApp.ToggleFullScreen(); }
    }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool NeverSleep { get; set; }
    private int target = -1;
    public bool Uncapped;
    public int TargetFrameRate
    {
        get => target;
        set { target = value; if (!Uncapped && Raylib.IsWindowReady()) Raylib.SetTargetFPS(value <= 0 ? 60 : value); }
    }
    public float Dpi => 96f * (Raylib.IsWindowReady() ? Raylib.GetWindowScaleDPI().X : 1f);

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!Raylib.IsWindowReady()) return;
        if (fullScreen != Raylib.IsWindowFullscreen()) WindowApp.ToggleFullScreen();
        if (!fullScreen && width > 0 && height > 0) Raylib.SetWindowSize(width, height);
        Refresh();
    }

    /// <summary>Reads the window size once per frame, before the runtime's frame.</summary>
    public void Refresh()
    {
        Width = Math.Max(1, Raylib.GetRenderWidth());
        Height = Math.Max(1, Raylib.GetRenderHeight());
    }
}

/// <summary>
/// The runtime's audio sources played through raylib: each clip uploaded once, as a sound, or as a stream
/// when it is long (see <see cref="RaylibAudio.StreamLongerThan"/>).
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly RaylibAudio audio;
    private readonly ConditionalWeakTable<AudioClip, object> clips = new();
    private readonly Dictionary<AudioSource, int> playing = new();
    private readonly List<AudioSource> remove = new();

    public RaylibAudioOutput(RaylibAudio audio) { this.audio = audio; }

    private int Clip(AudioClip clip) => (int)clips.GetValue(clip, c =>
    {
        int handle = audio.CreateClip(c.Samples, c.SampleRate, c.Channels);
        // The output holds its own copy now; a generated clip can make its samples again if ever needed.
        c.DiscardSamples();
        return handle;
    });

    public void Play(AudioSource source)
    {
        if (!audio.Available || source.Clip == null) return;
        int id = Clip(source.Clip);
        if (playing.TryGetValue(source, out int old) && old != id) audio.Stop(old);
        audio.SetLooping(id, source.Loop);
        audio.Play(id, source.Mute ? 0f : source.Volume);
        playing[source] = id;
    }

    public void Stop(AudioSource source)
    {
        if (playing.Remove(source, out int id)) audio.Stop(id);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!audio.Available) return;
        audio.PlayOneShot(Clip(clip), source.Mute ? 0f : source.Volume * volumeScale);
    }

    /// <summary>Follows volume changes and loops; called once per frame.</summary>
    public void Update()
    {
        if (!audio.Available) return;
        audio.Update();
        if (playing.Count == 0) return;
        foreach (var (src, id) in playing)
        {
            if (src.IsDestroyed || !src.IsPlaying) { audio.Stop(id); remove.Add(src); continue; }
            audio.SetVolume(id, src.Mute ? 0f : src.Volume);
            audio.SetLooping(id, src.Loop);
            if (!audio.IsPlaying(id))
            {
                if (src.Loop) audio.Play(id, src.Mute ? 0f : src.Volume);
                else remove.Add(src);
            }
        }
        foreach (var s in remove) playing.Remove(s);
        remove.Clear();
    }
}

/// <summary>Pictures from the web (PNG, JPEG, ...) decoded by raylib into runtime textures (bottom row first).</summary>
internal sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public Kestryn.Platform.Texture2D? Decode(byte[] data, string name)
    {
        if (data == null || data.Length < 8) return null;
        string ext = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp" : data[0] == (byte)'G' ? ".gif" : "";
        if (ext.Length == 0) return null;
        var img = Raylib.LoadImageFromMemory(ext, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Kestryn.Platform.Texture2D(name, img.Width, img.Height);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            int row = img.Width * 4;
            for (int y = 0; y < img.Height; y++)
                src.Slice((img.Height - 1 - y) * row, row).CopyTo(tex.Pixels.AsSpan(y * row, row));
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
