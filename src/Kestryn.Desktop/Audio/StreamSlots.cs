using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestryn.Desktop.Audio;

/// <summary>
/// The device-thread entry points of the streamed clips. raylib's stream callback carries no user data, so
/// each stream gets its own function, bound to one slot here.
/// </summary>
internal static unsafe class StreamSlots
{
    public const int Count = 4;
    private static readonly StreamFeeder?[] feeders = new StreamFeeder?[Count];

    /// <summary>The callback of a free slot now bound to <paramref name="feeder"/>, or -1 when all are taken.</summary>
    public static int Bind(StreamFeeder feeder, out delegate* unmanaged[Cdecl]<void*, uint, void> callback)
    {
        lock (feeders)
            for (int i = 0; i < Count; i++)
            {
                if (feeders[i] != null) continue;
                Volatile.Write(ref feeders[i], feeder);
                callback = Callback(i);
                return i;
            }
        callback = null;
        return -1;
    }

    public static void Release(int slot)
    {
        if (slot >= 0 && slot < Count) lock (feeders) Volatile.Write(ref feeders[slot], null);
    }

    private static delegate* unmanaged[Cdecl]<void*, uint, void> Callback(int slot) => slot switch
    {
        0 => &Feed0,
        1 => &Feed1,
        2 => &Feed2,
        _ => &Feed3,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Feed0(void* data, uint frames) => Feed(0, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Feed1(void* data, uint frames) => Feed(1, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Feed2(void* data, uint frames) => Feed(2, data, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Feed3(void* data, uint frames) => Feed(3, data, frames);

    private static void Feed(int slot, void* data, uint frames)
    {
        // An exception must not cross into the audio thread's native frames: it would end the process.
        // A slot is released only after its stream is unloaded, so an empty one is never asked to play.
        try
        {
            var feeder = Volatile.Read(ref feeders[slot]);
            if (feeder != null) feeder.Read(new Span<short>(data, checked((int)frames * feeder.Channels)));
        }
        catch (Exception) { }
    }
}
