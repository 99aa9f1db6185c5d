using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop;

/// <summary>
/// The "--control" channel for automated checks: commands from standard input, one a line, each answered by
/// exactly one line on standard output. The end of the input quits the game. <c>events</c> lists button clicks
/// ("click:PATH"), drops ("drop:TARGET:DRAGGED"), drop-down values ("value:PATH:VALUE"), Back presses and the
/// after-screenshot step of a burning transition that <c>burn</c> started ("burn:after");
/// <c>text PATH</c> answers a label's text and <c>texts</c> the texts of the labels drawn in the last frame;
/// <c>scene</c> answers the active scene's name and <c>await PATH N</c> "found" once the object is active in the
/// hierarchy, or "timeout" after N seconds of real time.
/// <c>audio</c> answers the frames mixed, the device's underruns and the sources playing;
/// <c>quads PATH</c> answers the picture quads that the object at PATH drew in the last frame.
/// <c>battle</c> answers the running battle's wave, clock, result, pauses, skill, speed and living units.
/// <c>presses</c> lists, since the last call, what lay on top under each press ("down:PATH") and release
/// ("up:PATH"; "-" where nothing hittable lay), so a tap that clicked nothing shows what took it.
/// <c>pointer</c> answers the pointer as the last frame's input saw it: "pointer X Y BUTTONS" (window pixels from the
/// top-left; buttons 1 primary, 2 secondary, 4 middle, added).
/// <c>stepped on</c> makes each later frame last one frame of the frame-rate cap in game time however long it
/// really takes, so that waits of N frames mean the same game time on a slow machine; <c>stepped off</c> goes back to
/// the frames' real lengths.
/// In builds with the sample content, <c>battle-case NAME</c> loads the battle scene over the packaged debug case NAME.
/// </summary>
/// <remarks>
/// A background thread reads the lines and posts them to the main thread; <see cref="Pump"/> carries them out
/// there between frames, in order, a "wait" holding back the commands after it.
/// </remarks>
internal sealed class ControlChannel
{
    private readonly Queue<string> commands = new();
    private readonly List<string> events = [];
    private readonly List<string> presses = [];
    private readonly ConditionalWeakTable<UiButton, object> watched = [];
    private readonly Func<IReadOnlyList<UiLabel>> drawnLabels;
    private UiEventHub? watchedHub;
    private readonly TextWriter output;
    private readonly int windowHeight;
    private readonly Func<string, string> screenshot;
    private readonly Func<string> stats;
    private readonly Func<string>? draws;
    private readonly Func<string>? pointer;
    private int waitFrames;
    private (string Path, long Deadline)? awaiting;
    private readonly RuntimeHost host;

    /// <summary>Where the game's frame lies in the window, for answers in window pixels; none: the frame is the window.</summary>
    public Func<WindowFit>? Fit { get; init; }

    /// <summary>The frame times that "stepped on" set; null while frames take their real lengths.</summary>
    public SteppedFrames? Stepped { get; private set; }

    public ControlChannel(RuntimeHost host, TextReader input, TextWriter output, int windowHeight, Func<string, string> screenshot, Func<string> stats, Func<IReadOnlyList<UiLabel>> drawnLabels, Func<string>? draws = null, Func<string>? pointer = null)
    {
        this.host = host;
        this.draws = draws;
        this.pointer = pointer;
        this.output = output;
        this.drawnLabels = drawnLabels;
        this.windowHeight = windowHeight;
        this.screenshot = screenshot;
        this.stats = stats;
        host.Hook(FramePhase.Late, Watch);
        var reader = new Thread(() =>
        {
            while (input.ReadLine() is { } line)
            {
                host.Post(() => commands.Enqueue(line));
            }

            host.Post(() => commands.Enqueue("quit"));
        })
        {
            IsBackground = true,
            Name = "control channel",
        };
        reader.Start();
    }

    /// <summary>Runs the commands that may run now; called on the main thread after each frame.</summary>
    public void Pump()
    {
        if (waitFrames > 0 && --waitFrames == 0)
        {
            Answer("ok");
        }

        if (awaiting is { } pending)
        {
            if (SceneObject.FindByPath(pending.Path) is not null)
            {
                awaiting = null;
                Answer("found");
            }
            else if (Environment.TickCount64 >= pending.Deadline)
            {
                awaiting = null;
                Answer("timeout");
            }
        }

        while (waitFrames == 0 && awaiting is null && commands.Count > 0)
        {
            Answer(Run(commands.Dequeue().Trim()));
        }
    }

    private string? Run(string line)
    {
        int space = line.IndexOf(' ');
        string verb = space < 0 ? line : line[..space];
        string argument = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait" when int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out int n):
                if (n == 0)
                {
                    return "ok";
                }

                waitFrames = n;
                return null;
            case "await":
                return Await(argument);
            case "scene":
                return "scene " + Scenes.Active.Name;
            case "shot" when argument.Length > 0:
                return screenshot(argument);
            case "where" when argument.Length > 0:
                return Where(argument);
            case "events":
                return Drain("events", events);
            case "presses":
                return Drain("presses", presses);
            case "stats":
                return stats();
            case "draws" when draws is not null:
                return draws();
            case "pointer" when pointer is not null:
                return pointer();
            case "quads" when argument.Length > 0:
                return Ferrum.Desktop.Rendering3D.DrawReport.Quads(RenderFrame.Last, argument, windowHeight);
            case "text" when argument.Length > 0:
                return SceneObject.FindByPath(argument)?.Get<UiLabel>() is { } label ? "text " + label.Text : "none";
            case "texts":
                return "texts " + JsonSerializer.Serialize(drawnLabels().Select(static l => l.Text));
            case "audio":
                return AudioCounters();
            case "sounds":
                return Sounds();
            case "counts":
                return Counts();
            case "routines":
                return "routines " + string.Join(' ', host.RunningRoutineGroups().Take(16).Select(static g => g.Where.Replace(' ', '_') + "=" + g.Count.ToString(CultureInfo.InvariantCulture)));
            case "roots":
                return argument.Length == 0 ? Roots() : Children(argument);
            case "burn":
                return Burn();
            case "battle":
                return Ferrum.Client.Battle.Flow.BattleManager.instance?.mainlogicController is Ferrum.Client.Battle.Flow.BattleLogicController battle ? battle.ReportLine() : "battle none";
#if FERRUM_SAMPLE_CONTENT
            case "battle-case":
                return BattleCase(argument);
#endif
            case "stepped" when argument is "on" or "off":
                Stepped = argument == "on" ? Stepped ?? new SteppedFrames() : null;
                return "ok";
            case "quit":
                AppHost.Quit();
                return "ok";
            default:
                return "error unknown command: " + line;
        }
    }

#if FERRUM_SAMPLE_CONTENT
    // "battle-case NAME": the battle scene over the packaged case NAME, without a server battle.
    private static string BattleCase(string name)
    {
        // The name becomes a package path: plain names only.
        if (!ZorBattle.BattleCommon.IsPlainName(name))
        {
            return "error usage: battle-case NAME";
        }

        // The launcher's debug entry hides the main scene's layers for the battle and brings them back after it.
        Ferrum.Client.Battle.Flow.BattleLauncher.startDebugBattle(name, null);
        return "ok";
    }
#endif

    // "await PATH N": the path may hold spaces, so the seconds are the last word.
    private string? Await(string argument)
    {
        int cut = argument.LastIndexOf(' ');
        if (cut <= 0 || !int.TryParse(argument[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
        {
            return "error usage: await PATH SECONDS";
        }

        string path = argument[..cut].TrimEnd();
        if (SceneObject.FindByPath(path) is not null)
        {
            return "found";
        }

        // Real time, so a stalled frame loop still times out.
        awaiting = (path, Environment.TickCount64 + (seconds * 1000L));
        return null;
    }

    /// <summary>Starts the UI root's burning transition; its after-screenshot step notes "burn:after" and lets the burn go on at once.</summary>
    private string Burn()
    {
        if (SceneObject.FindObject("UI") is null || UIManager.Instance is not { } ui)
        {
            return "error no UI root";
        }

        UIManager.StartBurningTransition(() =>
        {
            events.Add("burn:after");
            ui.continueEffect = true;
        });
        return "ok";
    }

    /// <summary>The frames mixed so far, the device's underruns and the sources playing now.</summary>
    // What a long session may leave behind: live components, routines, timers, the scripts' heap and handles, the managed heap.
    private string Counts()
    {
        var lua = Ferrum.Client.Lua.LuaExecuter.Instance is { HasMainEnv: true } executer && !executer.mainluaEnv.IsDisposed ? executer.mainluaEnv : null;
        long timers = Ferrum.Foundation.Async.HelpDelayer.Instance?.nowRuningInterval ?? 0;
        return string.Create(CultureInfo.InvariantCulture, $"counts components {host.LiveComponentCount} routines {host.RunningRoutineCount} timers {timers} lua_kb {lua?.MemoryKilobytes ?? 0} lua_held {lua?.HeldFunctionCount ?? 0} managed_kb {GC.GetTotalMemory(false) / 1024} playing {AudioOut.PlayingSources}");
    }

    // Where the components live: the loaded scenes' roots with the most components under them, then those under no root.
    private string Roots()
    {
        var roots = Scenes.LoadedScenes.Append(Scenes.Kept).Append(Scenes.Templates).Distinct()
            .SelectMany(static scene => scene.Roots.Select(root => (Where: scene.Name + ":" + root.Name, Count: Under(root.Placement))))
            .ToList();
        int outside = host.LiveComponentCount - roots.Sum(static r => r.Count);
        return "roots " + string.Join(' ', roots.OrderByDescending(static r => r.Count).Take(16).Select(static r => r.Where.Replace(' ', '_') + "=" + r.Count.ToString(CultureInfo.InvariantCulture)))
            + " outside=" + outside.ToString(CultureInfo.InvariantCulture);
    }

    // "roots PATH": the object's children with the components under each.
    private static string Children(string path)
    {
        if (SceneObject.FindByPath(path) is not { } found)
        {
            return "none";
        }

        return "roots " + string.Join(' ', found.Placement.Children.GroupBy(static c => c.Owner.Name)
            .Select(static g => g.Key.Replace(' ', '_') + "×" + g.Count().ToString(CultureInfo.InvariantCulture) + "=" + g.Sum(Under).ToString(CultureInfo.InvariantCulture)));
    }

    private static int Under(Placement p) => p.Owner.Components.Count + p.Children.Sum(Under);

    private string AudioCounters() =>
        string.Create(CultureInfo.InvariantCulture, $"audio frames {AudioOut.FramesMixed} underruns {Underruns(host.Options.AudioSink)} playing {AudioOut.PlayingSources}");

    // What is heard now: each playing source's object, clip, level (before the master), time and loop.
    private static string Sounds()
    {
        var line = new System.Text.StringBuilder(string.Create(CultureInfo.InvariantCulture, $"sounds master {AudioOut.Volume:0.###}"));
        foreach (var source in AudioOut.Playing)
        {
            line.Append(CultureInfo.InvariantCulture, $" {source.Owner.Name.Replace(' ', '_')}|{source.Clip?.Name.Replace(' ', '_')}|{source.Volume:0.###}|{source.Time:0.##}|{(source.Loop ? "loop" : "once")}");
        }

        return line.ToString();
    }

    private static long Underruns(IAudioSink? sink) => sink switch
    {
        Ferrum.Desktop.Audio.RaylibAudioSink device => device.Underruns,
        SplitAudioSink split => split.Sinks.Sum(Underruns),
        _ => 0,
    };

    private string Where(string path)
    {
        if (SceneObject.FindByPath(path) is not { Placement: UiRect rect })
        {
            return "none";
        }

        var canvas = rect.Owner.FindInParents<UiCanvas>();
        var camera = canvas is null || canvas.Mode == CanvasMode.Overlay ? null : canvas.Camera ?? ViewCamera.Main;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in rect.WorldCorners())
        {
            var p = camera is null ? corner : camera.WorldToScreen(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Window pixels from the top-left, through the frame's place in a resized window.
        (float X, float Y, float W, float H) frame = (min.X, windowHeight - max.Y, max.X - min.X, max.Y - min.Y);
        var (x, y, w, h) = Fit is { } fit ? fit().ToWindow(frame.X, frame.Y, frame.W, frame.H) : frame;
        return string.Create(CultureInfo.InvariantCulture, $"rect {x:0.##} {y:0.##} {w:0.##} {h:0.##}");
    }

    private void Watch()
    {
        foreach (var button in SceneObject.FindAll<UiButton>(includeInactive: true))
        {
            if (!watched.TryGetValue(button, out _))
            {
                watched.Add(button, button);
                string path = PathOf(button.Owner);
                button.Clicked.Add(() => events.Add("click:" + path));
                if (button is UiDropDown dropDown)
                {
                    dropDown.ValueChanged.Add(v => events.Add(string.Create(CultureInfo.InvariantCulture, $"value:{path}:{v}")));
                }
            }
        }

        if (UiEventHub.Current is { } hub && !ReferenceEquals(hub, watchedHub))
        {
            watchedHub = hub;
            hub.Dropped.Add(d => events.Add($"drop:{PathOf(d.Target)}:{PathOf(d.Dragged)}"));
            hub.Presses.Add(p => presses.Add((p.Down ? "down:" : "up:") + (p.Top is { } top ? PathOf(top) : "-")));
        }

        if (Keys.Back)
        {
            events.Add("back");
        }
    }

    private static string Drain(string name, List<string> lines)
    {
        string answer = lines.Count == 0 ? name : name + " " + string.Join(' ', lines);
        lines.Clear();
        return answer;
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var p = obj.Placement; p is not null; p = p.Parent)
        {
            names.Add(p.Owner.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private void Answer(string? line)
    {
        if (line is not null)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }
}
