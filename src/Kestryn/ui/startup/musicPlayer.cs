using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.UI.Startup;

/// <summary>
/// Keeps background music playing while the music volume setting is above 0: whenever its source is
/// idle it starts a track picked at random from <see cref="musicArray"/> (resources "Musics/" + name).
/// At volume 0 no new track starts; a playing one runs to its end.
/// </summary>
public class musicPlayer : Component
{
    public string[] musicArray = { "chess001", "chess001", "chess001" };

    private AudioSource? source;
    private mainScript? controller;
    private AudioClip?[] clips = Array.Empty<AudioClip?>();
    private bool[] missing = Array.Empty<bool>();

    protected override void Start()
    {
        source = Node.GetComponent<AudioSource>();
        controller = Scene.Controller as mainScript;
        clips = new AudioClip?[musicArray.Length];
        missing = new bool[musicArray.Length];
    }

    protected override void Update()
    {
        if (source == null || musicArray.Length == 0) return;
        controller ??= Scene.Controller as mainScript;
        if (controller == null || !(controller.musicVol > 0f) || source.IsPlaying) return;
        int i = Runtime.Random.Range(0, musicArray.Length);
        var clip = clipAt(i);
        if (clip == null) return;
        source.Clip = clip;
        source.Play();
    }

    // A track is loaded once; a missing one is reported once and not asked for again.
    private AudioClip? clipAt(int i)
    {
        if (i >= clips.Length) return null; // the array was changed after start
        if (clips[i] != null || missing[i]) return clips[i];
        clips[i] = Resources.Load<AudioClip>("Musics/" + musicArray[i]);
        missing[i] = clips[i] == null;
        return clips[i];
    }
}
