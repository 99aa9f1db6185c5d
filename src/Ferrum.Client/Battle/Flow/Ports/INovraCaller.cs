namespace Ferrum.Client.Battle.Flow.Ports;

/// <summary>The story chapter that frames a battle, as the battle flow drives it.</summary>
/// <remarks>
/// Main thread only. Break points are reported as "WaveStart" or "WaveEnd" and a wave number, "EndBattle", or the
/// empty string when the chapter has ended.
/// </remarks>
public interface INovraCaller
{
    /// <summary>True while a story object exists.</summary>
    bool HasInstance { get; }

    /// <summary>The action the story calls when its chapter ends; settable only while a story object exists.</summary>
    Action<string>? endScriptCallBack { get; set; }

    /// <summary>The action a restart of the chapter reports its break points to; settable only while a story object exists.</summary>
    Action<string>? restartCallBack { get; set; }

    /// <summary>Starts <paramref name="chapterName"/> ("" or "0": none) and reports the break point where it stops.</summary>
    void LuaCallStartScript(string chapterName, Action<string>? callback);

    /// <summary>Lets the waiting chapter go on; <paramref name="callback"/> receives its next break point.</summary>
    void ResumeAction(Action<string>? callback);

    /// <summary>Ends the chapter and removes the story object; with false, first calls <see cref="endScriptCallBack"/>.</summary>
    void EndScriptCallBack(bool noNeedCallBack);

    /// <summary>Restarts the current chapter; <see cref="restartCallBack"/> hears "" at once and later the first break point.</summary>
    void Restart();
}

/// <summary>No story: every chapter ends at once.</summary>
public sealed class NoNovraCaller : INovraCaller
{
    /// <summary>The one instance.</summary>
    public static readonly NoNovraCaller Instance = new();

    private NoNovraCaller()
    {
    }

    /// <inheritdoc/>
    public bool HasInstance => false;

    /// <inheritdoc/>
    public Action<string>? endScriptCallBack
    {
        get => null;
        set { }
    }

    /// <inheritdoc/>
    public Action<string>? restartCallBack
    {
        get => null;
        set { }
    }

    /// <inheritdoc/>
    public void LuaCallStartScript(string chapterName, Action<string>? callback) => callback?.Invoke(string.Empty);

    /// <inheritdoc/>
    public void ResumeAction(Action<string>? callback) => callback?.Invoke(string.Empty);

    /// <inheritdoc/>
    public void EndScriptCallBack(bool noNeedCallBack)
    {
    }

    /// <inheritdoc/>
    public void Restart()
    {
    }
}
