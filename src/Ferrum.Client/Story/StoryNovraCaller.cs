using Ferrum.Client.Battle.Flow.Ports;

namespace Ferrum.Client.Story;

/// <summary>The story host's statics and live host, as the battle flow drives a chapter.</summary>
/// <remarks>Main thread only. Every call reaches the runtime host's own story host, so one instance serves every host.</remarks>
public sealed class StoryNovraCaller : INovraCaller
{
    /// <summary>The one instance.</summary>
    public static readonly StoryNovraCaller Instance = new();

    private StoryNovraCaller()
    {
    }

    /// <inheritdoc/>
    public bool HasInstance => NovraCaller.instance is not null;

    /// <inheritdoc/>
    public Action<string>? endScriptCallBack
    {
        get => NovraCaller.instance?.endScriptCallBack;
        set
        {
            if (NovraCaller.instance is { } live)
            {
                live.endScriptCallBack = value;
            }
        }
    }

    /// <inheritdoc/>
    public Action<string>? restartCallBack
    {
        get => NovraCaller.instance?.restartCallBack;
        set
        {
            if (NovraCaller.instance is { } live)
            {
                live.restartCallBack = value;
            }
        }
    }

    /// <inheritdoc/>
    public void LuaCallStartScript(string chapterName, Action<string>? callback) => NovraCaller.LuaCallStartScript(chapterName, callback);

    /// <inheritdoc/>
    public void ResumeAction(Action<string>? callback) => NovraCaller.LuaCallResumeAction(callback);

    /// <inheritdoc/>
    public void EndScriptCallBack(bool noNeedCallBack) => NovraCaller.instance?.EndScriptCallBack(noNeedCallBack);

    /// <inheritdoc/>
    public void Restart() => NovraCaller.Restart();
}
