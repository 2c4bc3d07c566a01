/*
 * Captures microphone audio through native ALSA calls. TryOpen is the way in: it opens, configures
 * and starts the device, then gives the handle to a new instance, or returns false with a reason
 * that Microphone puts in its log warning. Recorder then calls Read from its Update, which drains
 * what is waiting and returns. The handle doubles as the state: zero means closed, by Dispose or
 * by a failed Read, and from then on Read returns -1.
 */
using System.Runtime.InteropServices;

namespace Platform.Voice;

/// <summary>ALSA's default capture device as 16-bit mono at the asked rate (ALSA's plug layer
/// converts), opened non-blocking so that reading never holds up a frame.</summary>
internal sealed partial class AlsaMicrophone : IMicrophone
{
    private const string Library = "libasound.so.2";
    private const int StreamCapture = 1;
    private const int NonBlock = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;
    /// <summary>
    /// Linux's EAGAIN, negated as ALSA returns its errors; on a non-blocking device it means no
    /// samples are waiting.
    /// </summary>
    private const int TryAgain = -11;

    private IntPtr pcm;

    private AlsaMicrophone(IntPtr pcm) => this.pcm = pcm;

    public string Name => "ALSA default";

    public static bool TryOpen(int sampleRate, out AlsaMicrophone? mic, out string why)
    {
        mic = null;
        try
        {
            var err = snd_pcm_open(out var pcm, "default", StreamCapture, NonBlock);
            if (err < 0)
            {
                why = "ALSA has no capture device: " + Describe(err);
                return false;
            }
            // A tenth of a second of buffering: enough for a slow frame, little delay.
            err = snd_pcm_set_params(pcm, FormatS16Le, AccessRwInterleaved, 1, (uint)sampleRate, 1, 100_000);
            if (err < 0)
            {
                // No instance owns the handle yet, so it has to be closed here or it would leak.
                snd_pcm_close(pcm);
                why = "the capture device refused 16-bit mono at " + sampleRate + " Hz: " + Describe(err);
                return false;
            }
            snd_pcm_start(pcm);
            mic = new AlsaMicrophone(pcm);
            why = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no ALSA library";
            return false;
        }
    }

    public int Read(Span<short> samples)
    {
        if (pcm == IntPtr.Zero) return -1;
        var total = 0;
        while (total < samples.Length)
        {
            nint got;
            unsafe
            {
                // In mono one ALSA frame is one sample, so counts pass unconverted: after 320 of
                // 3200 are read, the next call writes from index 320 and asks for 2880.
                fixed (short* at = samples[total..]) got = snd_pcm_readi(pcm, at, (nuint)(samples.Length - total));
            }
            if (got > 0)
            {
                total += (int)got;
                continue;
            }
            if (got == TryAgain || got == 0) break;
            // An overrun after a long frame: start again; anything else ends the capture.
            if (snd_pcm_recover(pcm, (int)got, 1) < 0)
            {
                Dispose();
                // Samples already copied are still delivered; the closed handle makes the next
                // call return -1.
                return total > 0 ? total : -1;
            }
        }
        return total;
    }

    public void Dispose()
    {
        // A failed Read has already closed the handle, and Recorder disposes again on seeing -1; a
        // second close would pass ALSA a freed handle.
        if (pcm == IntPtr.Zero) return;
        snd_pcm_close(pcm);
        pcm = IntPtr.Zero;
    }

    private static string Describe(int err) => Marshal.PtrToStringUTF8(snd_strerror(err)) ?? ("error " + err);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Library)]
    private static partial int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Library)]
    private static partial int snd_pcm_start(IntPtr pcm);

    [LibraryImport(Library)]
    private static unsafe partial nint snd_pcm_readi(IntPtr pcm, short* buffer, nuint frames);

    [LibraryImport(Library)]
    private static partial int snd_pcm_recover(IntPtr pcm, int err, int silent);

    [LibraryImport(Library)]
    private static partial int snd_pcm_close(IntPtr pcm);

    [LibraryImport(Library)]
    private static partial IntPtr snd_strerror(int errnum);
}
