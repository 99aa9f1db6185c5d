using System.Text.Json;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Battle.Flow;

/// <summary>Turns a recorded battle into the controller's state and held events, so the battle plays without computing.</summary>
/// <remarks>Main thread only.</remarks>
public static class BattleReplayReader
{
    /// <summary>The fatal error of a recording that lacks a text or holds one that does not parse.</summary>
    public const string UnreadableText = "replay buffer unreadable";

    /// <summary>The error line of a recording without its initial state.</summary>
    public const string NoStateLine = "replayBuffer.initBattleStateJson is null";

    /// <summary>The error line of a recording without its events.</summary>
    public const string NoEventsLine = "replayBuffer.battleEventResultJson is null";

    /// <summary>
    /// Makes the recording's initial state the controller's current state and its events the held events, and marks
    /// the battle a replay. A text that is absent or does not parse is logged, then reported through the battle's
    /// fatal error; the clock then stands until the battle is given up.
    /// </summary>
    /// <param name="controller">The battle that plays the recording; its engine is already set up.</param>
    /// <param name="buffer">The recording; null counts as one without texts.</param>
    /// <param name="logMissing">Whether an absent text is told by its own error line before the fatal error.</param>
    /// <returns>The initial state; null when the recording is unreadable.</returns>
    public static BattleState? Load(BattleLogicController controller, BattleReplayBuffer? buffer, bool logMissing)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var stateText = buffer?.initBattleStateJson;
        if (stateText is null && logMissing)
        {
            Log.Error(NoStateLine);
        }

        var state = stateText is null ? null : Parse(stateText, static t => BattleCaseFile.ReadState(t, "replay state"));
        controller.currentState.Value = state;

        var eventsText = buffer?.battleEventResultJson;
        if (eventsText is null && logMissing)
        {
            Log.Error(NoEventsLine);
        }

        var events = eventsText is null ? null : Parse(eventsText, BattleEventStreamJson.Read);
        controller.currentEvents.Value = events;
        controller.isReplay = true;
        if (state is null || events is null)
        {
            controller.isSystemPausing = true;
            controller.battleMain?.handleFatalError(UnreadableText, null);
            return null;
        }

        return state;
    }

    private static T? Parse<T>(string text, Func<string, T> read)
        where T : class
    {
        try
        {
            return read(text);
        }
        catch (Exception e) when (e is JsonException or BattleCaseFileException or NotSupportedException)
        {
            Log.Error("replay text unreadable: " + e.Message);
            return null;
        }
    }
}
