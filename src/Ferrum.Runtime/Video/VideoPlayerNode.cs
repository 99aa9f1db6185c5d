using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Timing;

namespace Ferrum.Runtime.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="Image"/> and, when set, <see cref="Target"/>, with the
/// clip's sound track on a source of its own. Time is real time: a video goes on while the game is paused.
/// </summary>
/// <remarks>
/// Frames are decoded ahead on one pool thread into a ring of four pixel buffers; the results come back
/// through the main thread's queue and the frame that is due is copied on the main thread. A frame not
/// decoded in time leaves the previous one shown and counts in <see cref="LateFrames"/>; of the frames that come
/// back after their time, the newest is shown. Main thread only.
/// </remarks>
public sealed class VideoPlayerNode : Component
{
    private const int RingSize = 4;

    private static readonly float[] ByteUnits = [.. Enumerable.Range(0, 256).Select(static b => b / 255f)];

    private readonly Slot[] ring = new Slot[RingSize];
    private VideoClip? clip;
    private double time;
    private State state;
    private bool playWhenReady;
    private bool failed;
    private int generation;
    private int shownFrame = -1;
    private int lateCounted = -1;
    private Task? decoding;
    private SoundSource? track;
    private int[]? columns;
    private int columnsFrom;

    private enum State
    {
        Stopped,
        Preparing,
        Playing,
        Paused,
    }

    /// <summary>Raised once each time the time passes the clip's end (the loop point).</summary>
    public event Action<VideoPlayerNode>? ReachedEnd;

    /// <summary>Raised once with its message when the clip is missing or a frame cannot be decoded; the node stops.</summary>
    public event Action<VideoPlayerNode, string>? Failed;

    /// <summary>The clip played; changing it stops the node.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
                IsReady = false;
                failed = false;
                Image = null;
                shownFrame = -1;
                for (int i = 0; i < RingSize; i++)
                {
                    ring[i] = default;
                }

                if (track is not null)
                {
                    track.Clip = null;
                }
            }
        }
    }

    /// <summary>Whether the first frame is decoded and shown, so <see cref="Play"/> starts at once.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Whether the node plays (not stopped, paused, or still preparing).</summary>
    public bool IsPlaying => state == State.Playing;

    /// <summary>Whether the play wraps to 0 at the end.</summary>
    public bool Looping { get; set; }

    /// <summary>The play position in seconds; setting it seeks (clamped to the clip's length).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            double length = clip?.Length ?? 0;
            time = float.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            DropRing();
            if (track is { Clip: not null })
            {
                track.Time = (float)time;
            }
        }
    }

    /// <summary>The frame shown, as a texture of the clip's size; null before the node prepares.</summary>
    public ImageTexture? Image { get; private set; }

    /// <summary>A target that receives each new frame: straight when the sizes match, nearest-neighbour scaled otherwise.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>With 1 or more, the clip's sound track plays in step with <see cref="Time"/>.</summary>
    public int ControlledAudioTrackCount { get; set; }

    /// <summary>The index of the frame shown, or −1.</summary>
    public int ShownFrame => shownFrame;

    /// <summary>How many frames were due before they were decoded.</summary>
    public int LateFrames { get; private set; }

    /// <summary>The source of the sound track, once the track has played.</summary>
    public SoundSource? AudioSource => track;

    /// <summary>A test hook run on the decoder thread before each frame is decoded.</summary>
    internal Action<int>? BeforeDecode { get; set; }

    /// <summary>Starts decoding the frame at <see cref="Time"/>; <see cref="IsReady"/> turns true in a later frame.</summary>
    public void Preload()
    {
        Owner.Host.CheckThread();
        if (!CheckClip() || IsReady || state == State.Preparing)
        {
            return;
        }

        state = State.Preparing;
        Schedule(RingSize);
    }

    /// <summary>Plays from <see cref="Time"/> (from 0 after the end); prepares first when not ready.</summary>
    public void Play()
    {
        Owner.Host.CheckThread();
        if (!CheckClip() || state == State.Playing)
        {
            return;
        }

        if (time >= clip!.Length)
        {
            Time = 0;
        }

        if (!IsReady)
        {
            playWhenReady = true;
            state = State.Preparing;
            Schedule(RingSize);
            return;
        }

        state = State.Playing;
        SyncTrack();
    }

    /// <summary>Holds the play (and the track), keeping <see cref="Time"/>.</summary>
    public void Pause()
    {
        playWhenReady = false;
        if (state is State.Playing or State.Preparing)
        {
            state = IsReady ? State.Paused : State.Stopped;
        }

        track?.Pause();
    }

    /// <summary>Ends the play and puts <see cref="Time"/> back to 0.</summary>
    public void Stop()
    {
        playWhenReady = false;
        state = State.Stopped;
        time = 0;
        DropRing();
        track?.Stop();
    }

    /// <summary>Waits until the decoder has no work in flight; for tests and tools stepping frames by hand.</summary>
    internal bool WaitForDecoder(TimeSpan timeout) => decoding?.Wait(timeout) ?? true;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (clip is null || failed)
        {
            return;
        }

        if (state == State.Playing)
        {
            Advance(Clock.RealStep);
        }

        if (state is State.Playing or State.Preparing or State.Paused || shownFrame != DueFrame())
        {
            ShowDue();
        }

        if (state == State.Playing)
        {
            SyncTrack();
        }

        if (state is State.Playing or State.Preparing)
        {
            Schedule(RingSize);
        }
        else if (IsReady && shownFrame != DueFrame())
        {
            // A seek while held, or the end of a play, still shows its one frame.
            Schedule(1);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Pause();

    private void Advance(float step)
    {
        time += step;
        double length = clip!.Length;
        if (time < length)
        {
            return;
        }

        if (Looping)
        {
            // The ring already holds the first frames: the decoder reads ahead across the loop point.
            time %= length;
            if (track is { Clip: not null })
            {
                track.Time = (float)time;
            }
        }
        else
        {
            time = length;
            state = State.Stopped;
            track?.Stop();
        }

        Handlers.Raise(ReachedEnd, this);
    }

    private int DueFrame() => clip is null ? -1 : Math.Clamp((int)Math.Floor(time * clip.Fps), 0, clip.FrameCount - 1);

    private void ShowDue()
    {
        int due = DueFrame();
        if (due == shownFrame)
        {
            return;
        }

        int at = Array.FindIndex(ring, s => s.Ready && s.Frame == due && s.Generation == generation);
        if (at < 0)
        {
            if (IsReady && shownFrame >= 0 && lateCounted != due && state == State.Playing)
            {
                lateCounted = due;
                LateFrames++;
            }

            // A decoder that fell behind hands back frames whose time has passed. Waiting for the exact one would wait
            // for ever, as each comes late again, and the passed ones would hold every slot: show the newest of them.
            at = NewestPassed(due);
            if (at < 0)
            {
                DropPassed(due);
                return;
            }
        }
        else if (ring[at].Error is { } error)
        {
            Fail("video frame cannot be played: " + error);
            return;
        }

        Present(ring[at].Pixels!);
        shownFrame = ring[at].Frame;
        DropPassed(due);

        if (!IsReady)
        {
            IsReady = true;
            if (playWhenReady)
            {
                playWhenReady = false;
                state = State.Playing;
                SyncTrack();
            }
            else
            {
                state = State.Paused;
            }
        }
    }

    // Frames at or before the due one will not be due again until a seek or a wrap drops the ring.
    private void DropPassed(int due)
    {
        for (int i = 0; i < RingSize; i++)
        {
            if (ring[i].Ready && (ring[i].Frame == due || ring[i].Generation != generation || !Ahead(ring[i].Frame, due)))
            {
                ring[i].Ready = false;
                ring[i].Frame = -1;
            }
        }
    }

    // The decoded frame of this generation nearest before the due one and after the shown one, or -1; broken ones are skipped.
    private int NewestPassed(int due)
    {
        int best = -1;
        int nearest = shownFrame >= 0 ? Behind(shownFrame, due) : int.MaxValue;
        for (int i = 0; i < RingSize; i++)
        {
            var slot = ring[i];
            int behind = Behind(slot.Frame, due);
            if (slot.Ready && slot.Generation == generation && slot.Error is null && behind > 0 && behind < nearest && !Ahead(slot.Frame, due))
            {
                best = i;
                nearest = behind;
            }
        }

        return best;
    }

    // How many frames <paramref name="frame"/> lies before <paramref name="due"/>, across the loop point when looping.
    private int Behind(int frame, int due)
    {
        int behind = due - frame;
        return behind < 0 && Looping ? behind + clip!.FrameCount : behind;
    }

    /// <summary>Shows decoded <paramref name="pixels"/> in <see cref="Image"/> and <see cref="Target"/>.</summary>
    internal void Present(byte[] pixels)
    {
        Image ??= new ImageTexture(clip!.Width, clip.Height, clip.Name);
        Image.WriteRawPixels(pixels);
        Image.Upload();
        CopyToTarget();
    }

    /// <summary>Whether <paramref name="frame"/> is among the frames the ring reads ahead of <paramref name="due"/>, across the loop point when looping.</summary>
    private bool Ahead(int frame, int due)
    {
        int forward = frame - due;
        if (forward < 0 && Looping)
        {
            forward += clip!.FrameCount;
        }

        return forward is > 0 and < RingSize;
    }

    private void CopyToTarget()
    {
        if (Target is not { IsReleased: false } target || Image is null)
        {
            return;
        }

        var raw = Image.RawPixels;
        int sw = Image.Width, sh = Image.Height, tw = target.Width, th = target.Height;
        if (columns is null || columns.Length != tw || columnsFrom != sw)
        {
            // Nearest neighbour at pixel centres; the same size maps every pixel to itself.
            columns = new int[tw];
            columnsFrom = sw;
            for (int x = 0; x < tw; x++)
            {
                columns[x] = (int)(((x + 0.5) * sw) / tw) * 4;
            }
        }

        // Bytes over 255 are within 0 to 1, so the pixels go straight into the target's store. A scaled-up frame
        // repeats each source row over several target rows: those are converted once and copied.
        var unit = ByteUnits;
        var into = target.StoredPixelsForWriting();
        int lastSource = -1;
        for (int y = 0; y < th; y++)
        {
            int source = (int)(((y + 0.5) * sh) / th);
            var line = into.Slice(y * tw, tw);
            if (source == lastSource)
            {
                into.Slice((y - 1) * tw, tw).CopyTo(line);
                continue;
            }

            lastSource = source;
            var row = raw.Slice(source * sw * 4, sw * 4);
            for (int x = 0; x < line.Length; x++)
            {
                int s = columns[x];
                line[x] = new Rgba(unit[row[s]], unit[row[s + 1]], unit[row[s + 2]], unit[row[s + 3]]);
            }
        }
    }

    private void Schedule(int count)
    {
        if (decoding is { IsCompleted: false } || clip is null || failed)
        {
            return;
        }

        int due = DueFrame();
        var work = new List<(int Frame, int Slot)>(RingSize);
        for (int ahead = 0; ahead < count; ahead++)
        {
            int frame = due + ahead;
            if (frame >= clip.FrameCount)
            {
                if (!Looping)
                {
                    break;
                }

                frame %= clip.FrameCount;
            }

            if ((frame == shownFrame && ahead == 0) || Array.Exists(ring, s => s.Frame == frame && s.Generation == generation && (s.Ready || s.Busy)))
            {
                continue;
            }

            int free = Array.FindIndex(ring, s => !s.Busy && (!s.Ready || s.Generation != generation));
            if (free < 0)
            {
                break;
            }

            ring[free].Pixels ??= new byte[clip.Width * clip.Height * 4];
            ring[free] = ring[free] with { Frame = frame, Generation = generation, Busy = true, Ready = false, Error = null };
            work.Add((frame, free));
        }

        if (work.Count == 0)
        {
            return;
        }

        var video = clip;
        int gen = generation;
        var hook = BeforeDecode;
        var buffers = work.ConvertAll(w => ring[w.Slot].Pixels!);
        var host = Owner.Host;
        // The worker only fills pixel buffers; every object is touched back on the main thread.
        decoding = Task.Run(() =>
        {
            for (int i = 0; i < work.Count; i++)
            {
                var (frame, slot) = work[i];
                string? error = null;
                try
                {
                    hook?.Invoke(frame);
                    video.DecodeFrame(frame, buffers[i]);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    error = e.Message;
                }

                host.Post(() => Decoded(video, gen, slot, frame, error));
            }
        });
    }

    private void Decoded(VideoClip video, int gen, int slot, int frame, string? error)
    {
        if (!ReferenceEquals(video, clip) || destroyed)
        {
            return;
        }

        ring[slot].Busy = false;
        if (ring[slot].Frame != frame || gen != generation)
        {
            ring[slot].Ready = false;
            return;
        }

        // A broken frame fails when it comes due, not when the decoder reaches it ahead of time.
        ring[slot].Error = error;
        ring[slot].Ready = true;
    }

    private void Fail(string message)
    {
        if (failed)
        {
            return;
        }

        failed = true;
        Log.Error(message);
        Stop();
        Handlers.Raise(Failed, this, message);
    }

    private bool CheckClip()
    {
        if (clip is null)
        {
            Handlers.Raise(Failed, this, "video player on '" + Owner.Name + "' has no clip");
            return false;
        }

        // Made up front, so views can show the picture before the first frame arrives.
        Image ??= new ImageTexture(clip.Width, clip.Height, clip.Name);
        return !failed;
    }

    private void DropRing()
    {
        generation++;
        lateCounted = -1;
        shownFrame = IsReady ? -2 : -1;
        for (int i = 0; i < RingSize; i++)
        {
            if (!ring[i].Busy)
            {
                ring[i].Ready = false;
                ring[i].Frame = -1;
            }
        }
    }

    private void SyncTrack()
    {
        if (ControlledAudioTrackCount < 1 || clip?.Audio is not { } audio)
        {
            return;
        }

        if (track is null)
        {
            track = Owner.Add<SoundSource>();
        }

        if (!ReferenceEquals(track.Clip, audio))
        {
            track.Clip = audio;
        }

        if (time >= audio.Length)
        {
            track.Stop();
            return;
        }

        if (Math.Abs(track.Time - time) > 0.1)
        {
            track.Time = (float)time;
        }

        if (!track.IsPlaying)
        {
            track.Time = (float)time;
            track.Play();
        }
    }

    private struct Slot
    {
        public int Frame;
        public int Generation;
        public bool Busy;
        public bool Ready;
        public string? Error;
        public byte[]? Pixels;
    }
}
