using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Raylib_cs;

namespace Ferrum.Desktop.Audio;

/// <summary>
/// Plays the mix through one Raylib audio stream (48000 Hz, 16 bits, stereo), fed from a queue of mixed
/// blocks whenever the stream has room, about 100 ms ahead of what is heard.
/// </summary>
/// <remarks>
/// Fed from the frame loop on the main thread: no audio callback runs our code on another thread. A stream
/// that drains plays silence; the underruns are counted and logged once a minute at most.
/// </remarks>
internal sealed class RaylibAudioSink : IAudioSink, IDisposable
{
    // Raylib keeps two buffers of this many frames; with one more queued the lead is about 100 ms.
    private const int BufferFrames = 1600;
    private const int LeadFrames = BufferFrames * 3;
    private const int MaxQueuedFrames = BufferFrames * 8;
    private const int Channels = AudioOut.Channels;

    private readonly short[] queue = new short[MaxQueuedFrames * Channels];
    private readonly short[] buffer = new short[BufferFrames * Channels];
    private AudioStream stream;
    private int head;
    private int queued;
    private bool primed;
    private long lastUnderrunLog = long.MinValue;
    private long underrunsLogged;
    private bool open;

    private RaylibAudioSink(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    /// <summary>The times the stream needed more than was queued.</summary>
    public long Underruns { get; private set; }

    /// <summary>Opens the device and the stream; null when no device opens.</summary>
    public static RaylibAudioSink? TryOpen()
    {
        // The caller logs the outcome in one line of its own.
        QuietSoundLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(AudioOut.SampleRate, 16, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        Raylib.PlayAudioStream(stream);
        return new RaylibAudioSink(stream);
    }

    // The Linux sound library writes every probe of a missing or busy device straight to the standard error (some 35
    // lines a start); a handler of our own drops them. Elsewhere, or without that library, nothing changes.
    private static unsafe void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropSoundLibraryMessage);
    }

    // The handler is variadic; the arguments past the format are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropSoundLibraryMessage(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <inheritdoc/>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        if (!open)
        {
            return;
        }

        Enqueue(interleaved);
        Feed();
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
    }

    private void Enqueue(ReadOnlySpan<short> samples)
    {
        int capacity = queue.Length;
        if (samples.Length > capacity)
        {
            samples = samples[^capacity..];
        }

        // A stall must not build up delay: the oldest blocks go first.
        int overflow = queued + samples.Length - capacity;
        if (overflow > 0)
        {
            head = (head + overflow) % capacity;
            queued -= overflow;
        }

        int tail = (head + queued) % capacity;
        int first = Math.Min(samples.Length, capacity - tail);
        samples[..first].CopyTo(queue.AsSpan(tail));
        samples[first..].CopyTo(queue);
        queued += samples.Length;
    }

    private unsafe void Feed()
    {
        if (!primed)
        {
            if (queued < LeadFrames * Channels)
            {
                return;
            }

            primed = true;
        }

        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int take = Math.Min(queued, buffer.Length);
            int first = Math.Min(take, queue.Length - head);
            queue.AsSpan(head, first).CopyTo(buffer);
            queue.AsSpan(0, take - first).CopyTo(buffer.AsSpan(first));
            head = (head + take) % queue.Length;
            queued -= take;
            if (take < buffer.Length)
            {
                buffer.AsSpan(take).Clear();
                Underrun();
            }

            fixed (short* data = buffer)
            {
                Raylib.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    private void Underrun()
    {
        Underruns++;
        long now = Stopwatch.GetTimestamp();
        if (lastUnderrunLog == long.MinValue || Stopwatch.GetElapsedTime(lastUnderrunLog, now) >= TimeSpan.FromMinutes(1))
        {
            Log.Warning($"audio underruns: {Underruns - underrunsLogged} since the last report ({Underruns} in all)");
            lastUnderrunLog = now;
            underrunsLogged = Underruns;
        }
    }
}
