using System.Globalization;
using System.Reflection;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Video;

namespace Ferrum.Runtime.Story;

/// <summary>A row's command: built once when its chapter is booted, run by the row runner.</summary>
public abstract class StoryCommand
{
    /// <summary>The row the command was built from.</summary>
    public StoryRow Row { get; internal set; } = new(new Dictionary<string, string>());

    /// <summary>The chapter, scenario label and 1-based row number, for read pages and errors.</summary>
    public string Chapter { get; internal set; } = string.Empty;
    public string Label { get; internal set; } = string.Empty;
    public int RowNumber { get; internal set; }

    public string Text => Row.Cell("Text");
    public string Arg1 => Row.Cell("Arg1");
    public string Arg2 => Row.Cell("Arg2");
    public string Arg3 => Row.Cell("Arg3");
    public string Arg4 => Row.Cell("Arg4");
    public string Arg5 => Row.Cell("Arg5");
    public string Arg6 => Row.Cell("Arg6");
    public string Voice => Row.Cell("Voice");

    /// <summary>Does the command's work when the runner reaches its row.</summary>
    public abstract void DoCommand(StoryEngine engine);

    /// <summary>Whether the runner holds at this row; asked each frame until false.</summary>
    public virtual bool Wait(StoryEngine engine) => false;

    /// <summary>Reads <paramref name="cell"/> as seconds, or <paramref name="fallback"/> when empty or not a number.</summary>
    protected static float Seconds(string cell, float fallback) => Number(cell, fallback) is var value && value >= 0 ? value : fallback;

    /// <summary>Reads <paramref name="cell"/> as a number of either sign, or <paramref name="fallback"/> when empty or not a finite number.</summary>
    protected static float Number(string cell, float fallback) =>
        float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : fallback;
}

/// <summary>A command that runs over a span of real seconds, finished at once while skipping.</summary>
public abstract class StoryTimedCommand : StoryCommand
{
    private float start;
    private float seconds;

    /// <summary>Starts the span of <paramref name="span"/> seconds now.</summary>
    protected void Begin(StoryEngine engine, float span)
    {
        start = engine.Now;
        seconds = span;
    }

    /// <summary>How far the span has run, 0 to 1; 1 while <see cref="StoryConfig.Skip"/> is on.</summary>
    protected float Elapsed(StoryEngine engine) => engine.Config.Skip ? 1 : engine.Progress(start, seconds);
}

/// <summary>Builds a command from its row.</summary>
public delegate StoryCommand? StoryCommandFactory(StoryRow row);

/// <summary>The engine's table of command ids; a program may put its own class in place of a built-in one.</summary>
public sealed class StoryCommandTable
{
    private readonly Dictionary<string, StoryCommandFactory> factories = new(StringComparer.Ordinal)
    {
        [""] = _ => new StoryPage(),
        ["Text"] = _ => new StoryPage(),
        ["Bg"] = _ => new StoryBackground(),
        ["Chara"] = _ => new StoryCharacter(),
        ["CharaOff"] = _ => new StoryCharacterOff(),
        ["Bgm"] = _ => new StorySoundCommand(StorySoundCommand.Kind.Bgm),
        ["BgmStop"] = _ => new StorySoundCommand(StorySoundCommand.Kind.BgmStop),
        ["Se"] = _ => new StorySoundCommand(StorySoundCommand.Kind.Se),
        ["VoiceStop"] = _ => new StorySoundCommand(StorySoundCommand.Kind.VoiceStop),
        ["Wait"] = _ => new StoryWait(),
        ["FadeOut"] = _ => new StoryFade(true),
        ["FadeIn"] = _ => new StoryFade(false),
        ["Video"] = _ => new StoryVideo(),
        ["SendMessage"] = _ => new StorySendMessage(),
        ["End"] = _ => new StoryEnd(),
    };

    /// <summary>Puts <paramref name="factory"/> in place of the command <paramref name="id"/> (built-in or not).</summary>
    public void Replace(string id, StoryCommandFactory factory)
    {
        ArgumentNullException.ThrowIfNull(id);
        factories[id] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public bool Has(string id) => factories.ContainsKey(id);

    internal StoryCommand? Create(string id, StoryRow row) => factories.TryGetValue(id, out var factory) ? factory(row) : null;
}

/// <summary>
/// Base of a program's custom-command manager on the engine's object: <see cref="OnBootInit"/> runs once
/// on every such component before the first boot, typically to set <see cref="StoryEngine.CustomCommand"/>.
/// </summary>
public abstract class StoryCustomCommands : Component
{
    public virtual void OnBootInit()
    {
    }
}

/// <summary>Marks a method that the "SendMessage" command may call by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoryMessageAttribute : Attribute;

/// <summary>A page: types its text, plays its voice and waits for the reader (or the auto-page delay).</summary>
public sealed class StoryPage : StoryCommand
{
    private float shownAt;
    private bool complete;
    private bool done;

    public override void DoCommand(StoryEngine engine)
    {
        complete = false;
        done = false;
        shownAt = engine.Now;
        engine.Stage.ShowPage(Arg1, Arg2, engine.Languages.PageText(Row));
        if (Voice.Length > 0)
        {
            engine.Sound.PlayVoice(engine.SoundFile(Voice));
        }

        engine.BeginPage(this);
    }

    public override bool Wait(StoryEngine engine)
    {
        if (done)
        {
            return false;
        }

        var key = (Chapter, Label, RowNumber);
        if (engine.Config.Skip)
        {
            if (engine.Config.SkipUnread || engine.IsRead(key))
            {
                Finish(engine);
                return false;
            }

            // The first unread page stops a read-only skip and waits for the reader.
            engine.Config.Skip = false;
        }

        engine.MarkRead(key);
        var total = engine.Stage.PageLength;
        var speed = engine.Config.TextSpeed;
        var typed = speed <= 0 || complete ? total : (int)Math.Min(total, (engine.Now - shownAt) * speed);
        engine.Stage.Typed = typed;
        if (typed >= total && !complete)
        {
            complete = true;
            shownAt = engine.Now - (speed <= 0 ? 0 : total / speed);
        }

        if (engine.Config.AutoPage && complete && !engine.Sound.VoicePlaying
            && engine.Now - shownAt - (speed <= 0 ? 0 : total / speed) >= engine.Config.AutoPageDelay)
        {
            Finish(engine);
            return false;
        }

        return true;
    }

    /// <summary>A click: completes the typing first, then moves on.</summary>
    internal void Advance(StoryEngine engine)
    {
        if (!complete)
        {
            complete = true;
            engine.Stage.Typed = engine.Stage.PageLength;
            shownAt = engine.Now - (engine.Config.TextSpeed <= 0 ? 0 : engine.Stage.PageLength / engine.Config.TextSpeed);
        }
        else
        {
            done = true;
        }
    }

    private void Finish(StoryEngine engine)
    {
        engine.MarkRead((Chapter, Label, RowNumber));
        engine.Stage.Typed = engine.Stage.PageLength;
        done = true;
    }
}

/// <summary>Holds the rows for Arg6 seconds of real time.</summary>
public sealed class StoryWait : StoryTimedCommand
{

    public override void DoCommand(StoryEngine engine)
    {
        Begin(engine, Seconds(Arg6, 0));
    }

    public override bool Wait(StoryEngine engine) => Elapsed(engine) < 1;
}

/// <summary>Ends the scenario.</summary>
public sealed class StoryEnd : StoryCommand
{
    public override void DoCommand(StoryEngine engine) => engine.EndScenario();
}

/// <summary>Covers (out) or uncovers (in) the stage with a colour over Arg6 seconds.</summary>
public sealed class StoryFade(bool cover) : StoryTimedCommand
{

    public override void DoCommand(StoryEngine engine)
    {
        Begin(engine, Seconds(Arg6, 0.5f));
        engine.Stage.FadeColour = StoryStage.ParseColour(Arg1);
    }

    public override bool Wait(StoryEngine engine)
    {
        var t = Elapsed(engine);
        engine.Stage.FadeAlpha = cover ? t : 1 - t;
        return t < 1;
    }
}

/// <summary>Draws a background picture on a layer with a crossfade; turns <see cref="StoryEngine.EventMode"/> off.</summary>
public class StoryBackground : StoryTimedCommand
{
    private StoryStage.Picture? picture;

    public override void DoCommand(StoryEngine engine)
    {
        engine.EventMode = false;
        var layer = Arg3.Length == 0 ? StoryStage.DefaultLayer : Arg3;
        var file = engine.Chapter(Chapter)?.FileFor("textures", Arg1);
        if (file is null)
        {
            Log.Error(Chapter + " row " + RowNumber + ": " + Arg1 + " is not contained in file setting");
            return;
        }

        if (!engine.Stage.Layers.Contains(layer))
        {
            Log.Error(Chapter + " row " + RowNumber + ": " + layer + " is not contained in layer setting");
            return;
        }

        Begin(engine, Seconds(Arg6, 0.2f));
        picture = engine.Stage.ShowBackground(layer, Arg1, engine.TextureFile(file), Number(Arg4, 0), Number(Arg5, 0));
    }

    public override bool Wait(StoryEngine engine)
    {
        if (picture is null)
        {
            return false;
        }

        var t = Elapsed(engine);
        engine.Stage.Crossfade(picture, t);
        return t < 1;
    }
}

/// <summary>Shows a character at "left", "center" or "right", fading it in over Arg6 seconds.</summary>
public sealed class StoryCharacter : StoryTimedCommand
{
    private StoryStage.Character? shown;

    public override void DoCommand(StoryEngine engine)
    {
        var chapter = engine.Chapter(Chapter);
        var (file, sprite) = chapter?.FileFor("characters", Arg1) is { } character ? (engine.Files.Peek(character), false)
            : chapter?.FileFor("textures", Arg1) is { } texture ? (engine.TextureFile(texture), true)
            : (null, false);
        shown = engine.Stage.ShowCharacter(Arg1, Arg2, Arg3.Length == 0 ? "center" : Arg3, file, sprite);
        Begin(engine, Seconds(Arg6, 0.2f));
    }

    public override bool Wait(StoryEngine engine)
    {
        var t = Elapsed(engine);
        shown!.Alpha = Math.Max(shown.Alpha, t);
        return t < 1;
    }
}

/// <summary>Fades out and hides one character, or all when Arg1 is empty.</summary>
public sealed class StoryCharacterOff : StoryTimedCommand
{
    private List<StoryStage.Character> leaving = [];

    public override void DoCommand(StoryEngine engine)
    {
        leaving = engine.Stage.CharactersOf(Arg1);
        Begin(engine, Seconds(Arg6, 0.2f));
    }

    public override bool Wait(StoryEngine engine)
    {
        if (leaving.Count == 0)
        {
            return false;
        }

        var t = Elapsed(engine);
        foreach (var character in leaving)
        {
            character.Alpha = Math.Min(character.Alpha, 1 - t);
        }

        if (t < 1)
        {
            return true;
        }

        engine.Stage.HideCharacters(leaving);
        leaving = [];
        return false;
    }
}

/// <summary>Plays a video on the stage's video surface and holds the rows until its end or a click.</summary>
public sealed class StoryVideo : StoryTimedCommand
{
    private bool clicked;

    public override void DoCommand(StoryEngine engine)
    {
        clicked = false;
        var file = engine.Chapter(Chapter)?.FileFor("videos", Arg1);
        if (file is null)
        {
            Log.Error(Chapter + " row " + RowNumber + ": " + Arg1 + " is not contained in file setting");
            return;
        }

        if (engine.Files.Peek(file)?.Object is not VideoClip clip)
        {
            return;
        }

        engine.Stage.Video = clip;
        engine.Stage.VideoPlays++;
        Begin(engine, (float)clip.Length);
    }

    public override bool Wait(StoryEngine engine)
    {
        if (engine.Stage.Video is null)
        {
            return false;
        }

        if (!clicked && Elapsed(engine) < 1)
        {
            return true;
        }

        engine.Stage.Video = null;
        return false;
    }

    /// <summary>A click ends the video.</summary>
    internal void Click() => clicked = true;
}

/// <summary>Music, its stop, an effect and the voice's stop.</summary>
public sealed class StorySoundCommand(StorySoundCommand.Kind kind) : StoryCommand
{
    public enum Kind
    {
        Bgm,
        BgmStop,
        Se,
        VoiceStop,
    }

    public override void DoCommand(StoryEngine engine)
    {
        switch (kind)
        {
            case Kind.Bgm:
                engine.Sound.PlayBgm(engine.SoundFile(Arg1));
                break;
            case Kind.BgmStop:
                engine.Sound.StopBgm(Seconds(Arg6, 0));
                break;
            case Kind.Se:
                engine.Sound.PlaySe(engine.SoundFile(Arg1));
                break;
            default:
                engine.Sound.StopVoice(Seconds(Arg6, 0));
                break;
        }
    }
}

/// <summary>Calls a <see cref="StoryMessageAttribute"/> method by name on an object of the engine's own tree.</summary>
public sealed class StorySendMessage : StoryCommand
{
    public override void DoCommand(StoryEngine engine)
    {
        var target = Find(engine.Owner, Arg1);
        var (component, method) = target is null ? (null, null) : Method(target, Arg2);
        if (component is null || method is null)
        {
            Log.Error($"story message refused: object {Arg1} method {Arg2}");
            return;
        }

        try
        {
            method.Invoke(component, method.GetParameters().Length == 0 ? [] : [this]);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Placement.Children)
        {
            if (Find(child.Owner, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static (Component?, MethodInfo?) Method(SceneObject target, string name)
    {
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (method?.GetCustomAttribute<StoryMessageAttribute>() is not null
                && method.GetParameters() is var parameters
                && (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(StoryCommand))))
            {
                return (component, method);
            }
        }

        return (null, null);
    }
}
