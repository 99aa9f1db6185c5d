using System.Globalization;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Web;

namespace Ferrum.Testing;

/// <summary>
/// A headless runtime host for tests: a manual clock, a fixed seed, screen and locale, in-memory
/// secrets, a private temporary folder, stepped frame by frame.
/// </summary>
/// <remarks>
/// Create it inside the test method (it becomes the current host of the test's flow) and dispose it at
/// the end. Frames never sleep: the clock moves by the step given.
/// </remarks>
public sealed class TestHost : IDisposable
{
    /// <summary>The default frame length, 60 frames a second.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Creates the host; <paramref name="configure"/> may replace any option.</summary>
    public TestHost(Func<RuntimeOptions, RuntimeOptions>? configure = null, string? persistentDataPath = null, IHttpTransport? transport = null, IPreferenceStore? preferences = null, int sceneLoadFrames = 1)
    {
        Clock = new ManualClock();
        var options = new RuntimeOptions
        {
            TimeSource = Clock,
            RandomSeed = 12345,
            Platform = PlatformKind.Headless,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            Language = "en",
            Region = "US",
            DeviceId = persistentDataPath is null ? "00000000-0000-0000-0000-000000000001" : null,
            PersistentDataPath = persistentDataPath,
            HttpTransport = transport,
            PreferenceStore = preferences,
            SceneLoadFrames = sceneLoadFrames,
            ThreadChecks = true,
            AudioSink = new CaptureAudioSink(),
        };
        Host = new RuntimeHost(configure is null ? options : configure(options));
    }

    /// <summary>The manual clock the host reads.</summary>
    public ManualClock Clock { get; }

    /// <summary>The host itself.</summary>
    public RuntimeHost Host { get; }

    /// <summary>The mix, when the host's sink is the default capture (or another capture given).</summary>
    public CaptureAudioSink? Audio => Host.Options.AudioSink as CaptureAudioSink;

    /// <summary>Runs one frame of <paramref name="seconds"/>, moving the clock first.</summary>
    public void Step(float seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        Host.Step(seconds);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each.</summary>
    public void StepFrames(int count, float seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, waiting (without sleeping) for work that other
    /// threads post between frames; fails once <paramref name="timeout"/> of real time has passed and, when the frames
    /// move the clock, as much game time too. Frames of 0 s, which hold the game clock still while other threads work,
    /// each wait up to 50 ms for posted work.
    /// </summary>
    /// <remarks>
    /// Frames never run ahead of the real clock, but on a loaded machine they fall behind it: a wait that only frames
    /// can end (a fade, a timer, a scene loaded in frames) then gets its full time-out of game time all the same.
    /// </remarks>
    public void StepUntil(Func<bool> condition, TimeSpan timeout, float seconds = FrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var began = DateTime.UtcNow;
        var deadline = began + timeout;
        var pace = new FramePace(Host);
        double stepped = 0;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero && (seconds <= 0f || stepped >= timeout.TotalSeconds))
            {
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"the condition did not hold within {timeout.TotalSeconds} s ({stepped:0.##} s of game time stepped, {(DateTime.UtcNow - began).TotalSeconds:0.#} s of real time passed)"));
            }

            if (left < FramePace.MostPerFrame)
            {
                // Past the real deadline the frames that make up the game time still keep to the real clock.
                left = FramePace.MostPerFrame;
            }

            if (seconds > 0f)
            {
                pace.WaitBeforeFrame(left);
            }
            else
            {
                // Frames that stand the clock still only wait for other threads: no need to spin a core for them.
                Host.WaitForWork(left < FramePace.MostPerFrame ? left : FramePace.MostPerFrame);
            }

            Step(seconds);
            pace.Stepped(seconds);
            stepped += seconds;
        }
    }

    /// <summary>
    /// Measures the game's own wait of <paramref name="wait"/> seconds of real time from <paramref name="from"/> (the
    /// clock's real time when it began) to sending something that <paramref name="seen"/> then sees arrive. Frames of
    /// <paramref name="seconds"/> run until the wait and two frames more have passed (the wait may begin in the next
    /// frame, and float sums may end it a frame late), then frames of 0 s until it is seen: the time other threads take to
    /// carry it (to a local server, say) adds no game time. Answers the real time from <paramref name="from"/> to the
    /// frame in which it was seen: at most the wait and two frames.
    /// </summary>
    public float WaitUntilSeen(float from, float wait, Func<bool> seen, TimeSpan timeout, float seconds)
    {
        ArgumentNullException.ThrowIfNull(seen);
        // Half a frame short of the last frame allowed, so that the float sums of the clock cannot step one past it.
        float last = from + wait + (1.5f * seconds);
        StepUntil(() => Ferrum.Runtime.Timing.Clock.RealTime >= last || seen(), timeout, seconds);
        StepUntil(seen, timeout, 0f);
        return Ferrum.Runtime.Timing.Clock.RealTime - from;
    }

    /// <summary>Disposes the host (running its quit: destroyed calls, preferences saved).</summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Keeps stepped frames to the real clock: before a frame that would run ahead of the time really passed, it waits
/// for work that other threads post (50 ms at most), so those threads get at least the time the game sees pass;
/// slow frames are not made up by faster ones, and frames of the game's own timers are not held back further.
/// </summary>
public sealed class FramePace(RuntimeHost host)
{
    /// <summary>The longest a frame waits for other threads' work.</summary>
    public static readonly TimeSpan MostPerFrame = TimeSpan.FromMilliseconds(50);
    private readonly System.Diagnostics.Stopwatch real = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan game;

    /// <summary>Waits, before the next frame, while the frames stepped so far are ahead of the real clock; <paramref name="left"/> bounds the wait.</summary>
    public void WaitBeforeFrame(TimeSpan left)
    {
        var now = real.Elapsed;
        var ahead = game - now;
        if (ahead > TimeSpan.Zero)
        {
            host.WaitForWork(new[] { ahead, left, MostPerFrame }.Min());
        }
        else
        {
            // A slow frame does not make the next ones hurry: the game never runs faster than the real clock.
            game = now;
        }
    }

    /// <summary>Counts a frame of <paramref name="seconds"/> stepped.</summary>
    public void Stepped(float seconds) => game += TimeSpan.FromSeconds(seconds);
}
