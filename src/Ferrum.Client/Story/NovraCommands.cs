using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Story;

namespace Ferrum.Client.Story;

/// <summary>The game's story commands: "Break" and "PlayEventSkill", and its own background command in the engine's table.</summary>
public sealed class CustomNovraCommand : StoryCustomCommands
{
    /// <inheritdoc/>
    public override void OnBootInit()
    {
        var story = Owner.Get<StoryEngine>() ?? SceneObject.FindFirst<StoryEngine>(includeInactive: true);
        if (story is null)
        {
            Log.Error("Novra engine is null!!!");
            return;
        }

        story.CustomCommand = CreateCustomCommand;
        story.Commands.Replace("Bg", static _ => new AdvCommandBg());
    }

    /// <summary>The game's command for <paramref name="id"/>, or none to leave the row to the engine.</summary>
    public StoryCommand? CreateCustomCommand(string id, StoryRow row, string settingData) => id switch
    {
        "Break" => new AdvCommandBreak(row),
        "PlayEventSkill" => new AdvCommandEventSkill(row),
        _ => null,
    };
}

/// <summary>Holds the story at the break point named by the row's "Text" until the host resumes it.</summary>
public sealed class AdvCommandBreak(StoryRow row) : StoryCommand
{
    public string breakPoint { get; } = row.Cell("Text");

    public bool isWaiting { get; private set; }

    /// <inheritdoc/>
    public override void DoCommand(StoryEngine engine)
    {
        isWaiting = true;
        if (engine?.Config is { } config)
        {
            config.Skip = false;
            config.AutoPage = false;
        }
        else
        {
            Log.Error("Novra engine is null!!!");
        }

        // Nothing could ever release a break without a name or without a host: it logs and lets the story go on.
        if (breakPoint.Length == 0)
        {
            Log.Error("Novra break without a break point");
            isWaiting = false;
            return;
        }

        if (NovraCaller.instance is { } host)
        {
            host.BreakAction(breakPoint, this);
        }
        else
        {
            Log.Error("NovraCaller.instance is null!!!");
            isWaiting = false;
        }
    }

    /// <inheritdoc/>
    public override bool Wait(StoryEngine engine) => isWaiting;

    public void SetIsWaiting(bool waiting) => isWaiting = waiting;
}

/// <summary>Plays the event-skill cut-scene "Arg1" (skill "Arg2") inside the story and holds the rows while it plays.</summary>
public sealed class AdvCommandEventSkill(StoryRow row) : StoryCommand
{
    public bool isPlaying { get; private set; }

    public string sceneName { get; } = row.Cell("Arg1");

    public string skillName { get; } = row.Cell("Arg2");

    /// <inheritdoc/>
    public override void DoCommand(StoryEngine engine)
    {
        isPlaying = true;
        if (sceneName.Length == 0)
        {
            isPlaying = false;
            return;
        }

        if (NovraCaller.instance is { } host)
        {
            host.PlayEventSkillAction(this, sceneName, skillName);
        }
        else
        {
            Log.Error("NovraCaller.instance is null!!!");
            isPlaying = false;
        }
    }

    /// <inheritdoc/>
    public override bool Wait(StoryEngine engine) => isPlaying;

    public void SetIsPlaying(bool playing) => isPlaying = playing;
}

/// <summary>The engine's background command, showing the host's background blocker first.</summary>
public sealed class AdvCommandBg : StoryBackground
{
    /// <inheritdoc/>
    public override void DoCommand(StoryEngine engine)
    {
        NovraCaller.ShowBg(true);
        base.DoCommand(engine);
    }
}

/// <summary>Lets a "SendMessage" row set which characters a speaker never greys out.</summary>
public sealed class CharacterGrayOutControllerRecieveMessage : Component
{
    /// <summary>The row's "Arg3", a comma-separated list (empty when absent), becomes the characters exempt from gray-out.</summary>
    [StoryMessage]
    public void ChangeNoGrayoutCharacter(StoryCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var story = Owner.FindInParents<StoryEngine>() ?? Owner.FindInChildren<StoryEngine>(includeInactive: true);
        if (story is null)
        {
            Log.Error("Novra engine is null!!!");
            return;
        }

        var exempt = story.Stage.NoGrayoutCharacters;
        exempt.Clear();
        foreach (var name in command.Arg3.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            exempt.Add(name);
        }
    }
}

/// <summary>A marker of the story templates; it does nothing.</summary>
public sealed class NovraUguiStartChapter : Component;
