/*
 * Covers the data objects the runtime works with: sounds, resources, materials, meshes, textures,
 * particles and web requests. Tests that depend on time step a TestWorld with Frame, and nothing
 * advances between those calls. Textures and clips with a source make their data on first read and
 * may drop it again, so their tests count how often the source runs.
 */
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

public class RuntimeDataTests
{
    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.5 gives 500
    /// samples.
    /// </summary>
    static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], sampleRate: 1000);

    [Fact]
    public void AudioSourcePlaysForTheClipsLengthInRealTimeUnlessLooping()
    {
        var w = new TestWorld();
        var src = w.Scene.CreateNode("music").AddComponent<AudioSource>();
        src.Clip = Clip(0.5f);
        w.Time.TimeScale = 0f; // pause does not stop sound
        src.Play();
        Assert.True(src.IsPlaying);
        // The counts fit frames of 1/60 s: 29 frames are about 0.48 s and 31 about 0.52 s, either
        // side of the clip's 0.5 s. Frame 30 falls on the boundary, where rounding could decide,
        // and is not checked.
        w.Frame(29);
        Assert.True(src.IsPlaying);
        w.Frame(2);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        w.Frame(100);
        Assert.True(src.IsPlaying);
        src.Node.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var w = new TestWorld();
        var src = w.Scene.CreateNode("s").AddComponent<AudioSource>();
        src.Play();
        Assert.False(src.IsPlaying);
        // There is no assertion after this; the test passes if the null clip causes no exception.
        src.PlayOneShot(null!);
    }

    [Fact]
    public void ResourcesAreMadeOnceByNameAndMissingOnesAreLoggedOnce()
    {
        var w = new TestWorld();
        int made = 0;
        w.Runtime.Resources.Register("Avatars/3", () => { made++; return new Texture2D("Avatars/3", 4, 4); });
        var a = w.Runtime.Resources.Load<Texture2D>("Avatars/3");
        var b = w.Runtime.Resources.Load<Texture2D>("Avatars/3");
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Null(w.Runtime.Resources.Load<AudioClip>("Avatars/3")); // wrong type
        // Loading the missing name twice is what tests the logging: the second miss must stay
        // silent. The filter on the name keeps messages about other resources out of the count.
        Assert.Null(w.Runtime.Resources.Load<Texture2D>("Avatars/99"));
        Assert.Null(w.Runtime.Resources.Load<Texture2D>("Avatars/99"));
        Assert.Single(w.Log.Lines, l => l.Contains("Avatars/99"));
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyOfTheSharedOne()
    {
        var w = new TestWorld();
        var shared = new Material("table", Shading.Reflective);
        var a = w.Scene.CreateNode("a").AddComponent<MeshRenderer>();
        var b = w.Scene.CreateNode("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        Assert.True(shared.HasProperty(Material.ReflectionTex));
        Assert.False(new Material("plain").HasProperty(Material.ReflectionTex));
        // Reading Material gives the renderer its own copy, so the colour change does not reach
        // shared or b. Later reads must return that same copy, or changes made through it would be
        // lost.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.Material);
        Assert.True(a.Material.HasProperty(Material.ReflectionTex));
    }

    [Fact]
    public void MeshVersionChangesWithItsData()
    {
        var m = new Mesh("quad");
        int v0 = m.Version;
        // The winding fixes the normal's sign: Cross(UnitY, UnitX) is -UnitZ, and swapping two
        // indices would flip it.
        m.Positions = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX };
        m.Indices = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.True(m.Version > v0);
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]); // Cross(b - a, c - a)
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);
    }

    [Fact]
    public void APictureWithASourceIsMadeOnFirstReadOnceAndAgainAfterItsPixelsWereDropped()
    {
        int made = 0;
        // The sleep holds the first reader inside the source long enough for others to arrive, and
        // the counter is atomic because several threads could get here at once. Two pixels of four
        // bytes make 8, so pixel (1, 0) starts at the fifth byte, 5.
        byte[] Make() { Interlocked.Increment(ref made); Thread.Sleep(20); return [1, 2, 3, 4, 5, 6, 7, 8]; }
        var t = new Texture2D("t", 2, 1, Make);
        Assert.False(t.HasPixels);
        Assert.Equal(0, made);
        // Workers painting ahead and the frame thread may read it at the same time: it is made once.
        Parallel.For(0, 8, _ => Assert.Equal(5, t.GetPixel(1, 0).ToBytes().r));
        Assert.Equal(1, made);
        Assert.True(t.HasPixels && t.CanDiscardPixels);
        t.DiscardPixels();
        Assert.False(t.HasPixels);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, t.Pixels);
        Assert.Equal(2, made);
    }

    [Fact]
    public void AChangedPictureKeepsItsPixelsAndASourceOfTheWrongSizeIsRefused()
    {
        var t = new Texture2D("t", 2, 1, () => new byte[8]);
        // After this the source can no longer rebuild the picture, so discarding must be a no-op
        // or the red pixel would be lost.
        t.SetPixel(0, 0, Color.Red);
        Assert.False(t.CanDiscardPixels);
        t.DiscardPixels();
        Assert.Equal(Color.Red, t.GetPixel(0, 0));

        // Pixels written through the array and applied are the picture's own too.
        var u = new Texture2D("u", 2, 1, () => new byte[8]);
        u.Pixels[0] = 9;
        // The texture cannot notice a write into its array; Apply is what marks the pixels as its
        // own, so it must come before the discard.
        u.Apply();
        u.DiscardPixels();
        Assert.Equal(9, u.Pixels[0]);

        var wrong = new Texture2D("w", 2, 2, () => new byte[8]);
        // A 2 by 2 picture needs 16 bytes and the source gives 8. The size is checked when the
        // source runs, so reading throws and not the constructor.
        Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
        // A plain picture has nothing to make itself again from.
        var plain = new Texture2D("p", 1, 1);
        plain.DiscardPixels();
        Assert.True(plain.HasPixels && !plain.CanDiscardPixels);
    }

    [Fact]
    public void AClipWithASourceKnowsItsLengthBeforeItsSamplesAreMade()
    {
        int made = 0;
        // 500 frames in 2 channels need 1000 floats, while the length is 500 / 1000 = 0.5 s
        // whatever the channel count.
        var c = new AudioClip("m", 500, 1000, 2, () => { made++; return new float[1000]; });
        Assert.Equal(0.5f, c.Length);
        Assert.False(c.HasSamples);
        Assert.Equal(0, made);
        Assert.Equal(1000, c.Samples.Length);
        c.DiscardSamples();
        Assert.False(c.HasSamples);
        _ = c.Samples;
        Assert.Equal(2, made);
        Assert.Throws<InvalidOperationException>(() => new AudioClip("bad", 10, 1000, 1, () => new float[9]).Samples);
    }

    [Fact]
    public void TexturePixelsCountFromTheBottomRow()
    {
        var t = new Texture2D("t", 2, 2);
        t.SetPixel(1, 0, Color.Red);
        // With four bytes a pixel, (1, 0) starts at (0 * 2 + 1) * 4 = 4, and its first byte is
        // red.
        Assert.Equal(255, t.Pixels[4]);   // row 0, x 1
        Assert.Equal(Color.Red, t.GetPixel(1, 0));
        // Taken after SetPixel, so the rise can only come from Apply.
        int v = t.Version;
        t.Apply();
        Assert.True(t.Version > v);
    }

    [Fact]
    public void ParticlesLiveTheirLifetimeInGameTime()
    {
        var w = new TestWorld();
        var ps = w.Scene.CreateNode("ParticlePromotion").AddComponent<ParticleSystem>();
        ps.StartLifetime = 0.5f;
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);
        w.Frame(10);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.Particles[0].Position.Y > 0); // they fly up their cone
        // That makes 35 frames in all, past the 0.5 s lifetime, so all 20 particles are gone.
        w.Frame(25);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ScriptedWebRepliesArriveAtTheStartOfTheNextFrame()
    {
        var w = new TestWorld();
        var web = (ScriptedWebRequests)w.Services.Web;
        web.Handler = r => r.Url.EndsWith("/top") ? ScriptedReply.Ok("a,1,2") : ScriptedReply.Fail("HTTP 404", 404);
        var ok = web.GetText("http://scores/top");
        var bad = web.PostForm("http://scores/add", new[] { KeyValuePair.Create("name", "Ann") });
        // The handler's answer is held back until a frame starts, so code under test has to cope
        // with a pending request. Requests are recorded in the order they were made, which puts
        // the form post at index 1.
        Assert.False(ok.IsDone);
        w.Frame();
        Assert.True(ok.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal("a,1,2", ok.Text);
        Assert.Equal("HTTP 404", bad.Error);
        Assert.Equal("Ann", web.Requests[1].Fields[0].Value);
    }
}
