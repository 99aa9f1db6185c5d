using Ferrum.Client.Battle.Flow.Ports;

namespace Ferrum.Testing.Battle;

/// <summary>
/// A story stand-in that reports a given list of break points: the start of a chapter reports the first, each
/// resume the next, and the list's end reports "" (the chapter's end). Every call is recorded.
/// </summary>
public sealed class ScriptedNovraCaller : INovraCaller
{
    private readonly Queue<string> points;
    private readonly List<string> chapterPoints;

    /// <summary>A story whose chapters stop at <paramref name="breakPoints"/> in turn.</summary>
    public ScriptedNovraCaller(params string[] breakPoints)
    {
        chapterPoints = [.. breakPoints];
        points = new Queue<string>(breakPoints);
    }

    /// <summary>The calls, in order: "start:NAME", "resume", "end:BOOL", "restart".</summary>
    public Recorder Calls { get; } = new();

    /// <summary>False: resumes are held until <see cref="Report"/> is called.</summary>
    public bool ReportsAtOnce { get; set; } = true;

    /// <inheritdoc/>
    public bool HasInstance { get; set; }

    /// <inheritdoc/>
    public Action<string>? endScriptCallBack { get; set; }

    /// <inheritdoc/>
    public Action<string>? restartCallBack { get; set; }

    private Action<string>? held;

    /// <inheritdoc/>
    public void LuaCallStartScript(string chapterName, Action<string>? callback)
    {
        Calls.Add("start:" + chapterName);
        if (string.IsNullOrEmpty(chapterName) || chapterName == "0")
        {
            callback?.Invoke(string.Empty);
            return;
        }

        HasInstance = true;
        callback?.Invoke(Next());
    }

    /// <inheritdoc/>
    public void ResumeAction(Action<string>? callback)
    {
        Calls.Add("resume");
        if (ReportsAtOnce)
        {
            callback?.Invoke(Next());
        }
        else
        {
            held = callback;
        }
    }

    /// <summary>Reports the next break point to a held resume.</summary>
    public void Report()
    {
        var callback = held;
        held = null;
        callback?.Invoke(Next());
    }

    /// <inheritdoc/>
    public void EndScriptCallBack(bool noNeedCallBack)
    {
        Calls.Add("end:" + noNeedCallBack);
        var end = endScriptCallBack;
        HasInstance = false;
        if (!noNeedCallBack)
        {
            end?.Invoke(string.Empty);
        }
    }

    /// <inheritdoc/>
    public void Restart()
    {
        Calls.Add("restart");
        points.Clear();
        foreach (var point in chapterPoints)
        {
            points.Enqueue(point);
        }

        restartCallBack?.Invoke(string.Empty);
    }

    private string Next()
    {
        var next = points.Count > 0 ? points.Dequeue() : string.Empty;
        if (next.Length == 0)
        {
            HasInstance = false;
        }

        return next;
    }
}
