using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;

namespace Ferrum.Runtime.Story;

/// <summary>The reader's choices for a running story.</summary>
public sealed class StoryConfig
{
    /// <summary>Waits, fades and read pages finish at once.</summary>
    public bool Skip { get; set; }

    /// <summary>With <see cref="Skip"/>, unread pages finish at once too.</summary>
    public bool SkipUnread { get; set; }

    public bool AutoPage { get; set; }

    /// <summary>Seconds a typed page stays before the auto page moves on.</summary>
    public float AutoPageDelay { get; set; } = 1.5f;

    /// <summary>Characters typed a second; 0 shows a page at once.</summary>
    public float TextSpeed { get; set; } = 40;
}

/// <summary>Builds a program's own command for a row, or answers null to leave it to the engine's table.</summary>
public delegate StoryCommand? StoryCustomCommandHook(string id, StoryRow row, string settingData);

/// <summary>
/// Runs story chapters: boots them, then plays one scenario's rows a frame at a time on real time.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="StartScenario"/> runs no row; the first rows run in the next frame call.
/// Every call into program code (hooks, commands, message receivers) is caught and logged, and the story
/// goes on with the next row.
/// </remarks>
public sealed class StoryEngine : Component
{
    private State? state;
    private StoryCommand?[] rows = [];
    private int next;
    private StoryCommand? current;
    private StoryPage? page;
    private bool running;

    public StoryConfig Config => Own.Config;
    public StoryStage Stage => Own.Stage;
    public StoryLanguages Languages => Own.Languages;
    public StoryCommandTable Commands => Own.Commands;
    public StoryFileManager Files => Own.Files ??= new StoryFileManager(Owner);
    public StorySound Sound => Own.Sound ??= new StorySound(Owner);

    /// <summary>Asked first for every row's command when its chapter is booted or added.</summary>
    public StoryCustomCommandHook? CustomCommand { get; set; }

    /// <summary>A flag for the program; the background command turns it off, nothing built in turns it on.</summary>
    public bool EventMode { get; set; }

    /// <summary>The most rows one frame call runs, so rows that never wait cannot hold the frame.</summary>
    public int MaxRowsPerFrame { get; set; } = 1000;

    /// <summary>True from a scenario's start until its rows end or "End" runs.</summary>
    public bool ScenarioEnded { get; private set; } = true;

    /// <summary>True while booted chapters' files are still loading.</summary>
    public bool BootLoading => Own.Files is { Loading: > 0 };

    public bool IsBooted { get; private set; }

    /// <summary>Real seconds the engine has run; the story's clock, untouched by the time scale.</summary>
    public float Now { get; private set; }

    /// <summary>How far from 0 to 1 a span of <paramref name="seconds"/> begun at <paramref name="start"/> has run.</summary>
    /// <remarks>Snaps the last ten microseconds to 1, since the summed frame steps carry float error.</remarks>
    public float Progress(float start, float seconds)
    {
        var left = start + seconds - Now;
        return seconds <= 0 || left <= 1e-5f ? 1 : Math.Clamp((Now - start) / seconds, 0, 1);
    }

    public bool HasScenario(string label) => Own.Scenarios.ContainsKey(label);

    /// <summary>Registers every scenario of <paramref name="set"/> and starts loading the files its chapters list.</summary>
    public void Boot(StoryChapterSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!Own.BootInitDone)
        {
            Own.BootInitDone = true;
            foreach (var custom in Owner.Components.OfType<StoryCustomCommands>())
            {
                Guard(custom.OnBootInit);
            }
        }

        foreach (var chapter in set.Chapters)
        {
            AddChapter(chapter);
        }

        IsBooted = true;
    }

    /// <summary>Registers one more chapter after boot (replacing one of the same name).</summary>
    public void AddChapter(StoryChapter chapter)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        var (chapters, scenarios) = (Own.Chapters, Own.Scenarios);
        if (chapters.ContainsKey(chapter.Name))
        {
            RemoveChapter(chapter.Name);
        }

        chapters[chapter.Name] = chapter;
        foreach (var (kind, map) in chapter.Files)
        {
            foreach (var file in map.Values)
            {
                Files.Use(file, TypeOf(kind));
            }
        }

        foreach (var scenario in chapter.Scenarios)
        {
            var built = new StoryCommand?[scenario.Rows.Count];
            for (var i = 0; i < built.Length; i++)
            {
                built[i] = Build(chapter.Name, scenario.Label, i + 1, scenario.Rows[i]);
            }

            scenarios[scenario.Label] = (chapter, built);
        }
    }

    /// <summary>Forgets a chapter and gives up its files (unloaded by <see cref="StoryFileManager.UnloadUnused"/>).</summary>
    public void RemoveChapter(string name)
    {
        var scenarios = Own.Scenarios;
        if (!Own.Chapters.Remove(name, out var chapter))
        {
            return;
        }

        foreach (var scenario in chapter.Scenarios)
        {
            if (scenarios.TryGetValue(scenario.Label, out var held) && held.Chapter == chapter)
            {
                scenarios.Remove(scenario.Label);
            }
        }

        foreach (var file in chapter.Files.Values.SelectMany(m => m.Values))
        {
            Files.Release(file);
        }
    }

    /// <summary>The booted chapter named <paramref name="name"/>, or null.</summary>
    public StoryChapter? Chapter(string name) => Own.Chapters.GetValueOrDefault(name);

    /// <summary>Stops the running scenario and starts <paramref name="label"/> from its first row in the next frame call.</summary>
    public bool StartScenario(string label)
    {
        if (!Own.Scenarios.TryGetValue(label, out var scenario))
        {
            Log.Error("story scenario not found: " + label);
            return false;
        }

        Sound.StopVoice(0);
        rows = scenario.Rows;
        next = 0;
        current = null;
        page = null;
        running = true;
        ScenarioEnded = false;
        return true;
    }

    /// <summary>Ends the running scenario now.</summary>
    public void EndScenario()
    {
        running = false;
        current = null;
        page = null;
        ScenarioEnded = true;
    }

    /// <summary>The reader's click (or Space, Enter): completes the typing of a page, then moves on; ends a video.</summary>
    public void Advance()
    {
        if (current is StoryVideo video)
        {
            video.Click();
        }
        else
        {
            page?.Advance(this);
        }
    }

    /// <summary>The skip control: turns <see cref="StoryConfig.Skip"/> and <see cref="StoryConfig.SkipUnread"/> on.</summary>
    public void SkipAll()
    {
        Config.Skip = true;
        Config.SkipUnread = true;
    }

    public bool IsRead((string Chapter, string Label, int Row) page) => Own.Read.Contains(page);

    internal void MarkRead((string, string, int) key) => Own.Read.Add(key);

    internal void BeginPage(StoryPage shown) => page = shown;

    /// <summary>The shared file of the running chapter's sound <paramref name="label"/> (empty when not listed).</summary>
    internal StoryFile SoundFile(string label) => FileOf("sounds", label, StoryFileType.Sound);

    internal StoryFile TextureFile(string file) => Files.Peek(file) ?? new StoryFile(new StoryFileInfo(file, StoryFileType.Texture));

    protected override void OnFrame()
    {
        var step = Clock.RealStep;
        Now += step;
        Sound.Step(step);
        if (!running)
        {
            return;
        }

        if (Keys.WentDown(Key.Space) || Keys.WentDown(Key.Enter))
        {
            Advance();
        }

        RunRows();
    }

    /// <summary>Runs rows until one waits, the rows end, or the frame's row budget is spent.</summary>
    internal void RunRows()
    {
        var budget = MaxRowsPerFrame;
        while (running)
        {
            if (current is null)
            {
                if (next >= rows.Length)
                {
                    EndScenario();
                    return;
                }

                if (budget-- <= 0)
                {
                    return;
                }

                current = rows[next++];
                if (current is null)
                {
                    continue;
                }

                var started = current;
                try
                {
                    started.DoCommand(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    current = null;
                    continue;
                }

                if (!running || current != started)
                {
                    current = null;
                    continue;
                }
            }

            // Plain try blocks here rather than a guard lambda: this loop runs for every row of a skip.
            var waiting = current;
            bool wait;
            try
            {
                wait = waiting.Wait(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                wait = false;
            }

            if (wait && running)
            {
                return;
            }

            if (current == waiting)
            {
                current = null;
                if (page == waiting)
                {
                    page = null;
                }
            }
        }
    }

    // A copy of a template shares the template's reference fields; the first use by the copy gives it its own
    // stage, chapters and reader's state, so one host's last page, skip flags and loaded chapters never reach the next.
    private State Own => state is { } held && ReferenceEquals(held.Engine, this) ? held : state = new State(this);

    private StoryCommand? Build(string chapter, string label, int number, StoryRow row)
    {
        var id = row.Command;
        StoryCommand? command = null;
        if (CustomCommand is { } hook)
        {
            Guard(() => command = hook(id, row, string.Empty));
        }

        if (command is null && Commands.Has(id))
        {
            Guard(() => command = Commands.Create(id, row));
        }

        if (command is null)
        {
            Log.Error("unknown story command: " + id + " in " + chapter + " row " + number);
            return null;
        }

        command.Row = row;
        command.Chapter = chapter;
        command.Label = label;
        command.RowNumber = number;
        return command;
    }

    private StoryFile FileOf(string kind, string label, StoryFileType type)
    {
        var chapter = current?.Chapter is { } name ? Chapter(name) : null;
        var file = chapter?.FileFor(kind, label);
        return (file is null ? null : Files.Peek(file)) ?? new StoryFile(new StoryFileInfo(label, type));
    }

    private static StoryFileType TypeOf(string kind) => kind switch
    {
        "textures" => StoryFileType.Texture,
        "sounds" => StoryFileType.Sound,
        _ => StoryFileType.Object,
    };

    private sealed class State(StoryEngine engine)
    {
        public readonly StoryEngine Engine = engine;
        public readonly Dictionary<string, (StoryChapter Chapter, StoryCommand?[] Rows)> Scenarios = new(StringComparer.Ordinal);
        public readonly Dictionary<string, StoryChapter> Chapters = new(StringComparer.Ordinal);
        public readonly HashSet<(string, string, int)> Read = [];
        public readonly StoryConfig Config = new();
        public readonly StoryStage Stage = new();
        public readonly StoryLanguages Languages = new();
        public readonly StoryCommandTable Commands = new();
        public StoryFileManager? Files;
        public StorySound? Sound;
        public bool BootInitDone;
    }

    private static bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
