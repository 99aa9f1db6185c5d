/*
 * Stands in for the factory and panels of LoadingManager, so that a test decides when a panel
 * arrives and when its animation ends. A create call logs itself and queues an unanswered chain;
 * the matching Deliver method takes the oldest one, builds a fake panel under the stored parent
 * and triggers the chain, or triggers it with null. The panels record what they are told, and
 * their show, hide and cloud calls go into the factory's one log, so the order of calls across
 * panels can be checked.
 */
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Startup;

/// <summary>Loading panels made when the test delivers them (or never, or as nothing); every call goes to <see cref="Log"/>.</summary>
internal sealed class FakeLoadingPanels : ILoadingPanelFactory
{
    public List<string> Log { get; } = [];

    /// <summary>
    /// Requests without an answer yet, oldest first. The parent is kept because the panel is made
    /// at delivery, not at the request.
    /// </summary>
    public List<(SceneObject? Parent, LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?> Answer)> PendingProgress { get; } = [];

    public List<(SceneObject? Parent, LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?> Answer)> PendingMini { get; } = [];

    public List<(SceneObject? Parent, LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?> Answer)> PendingCloud { get; } = [];

    /// <summary>
    /// Makes a progress or mini request deliver inside the create call. Cloud requests wait for
    /// DeliverCloud whatever this says.
    /// </summary>
    public bool AtOnce { get; set; }

    /// <summary>Whether a progress panel's show or hide plays at once; otherwise <see cref="FakeProgressPanel.Play"/> ends it.</summary>
    public bool PlaysAtOnce { get; set; } = true;

    /// <summary>
    /// The LoadingManager must exist already, so call this after the host is up and before the
    /// first panel is asked for.
    /// </summary>
    public static FakeLoadingPanels Install()
    {
        var panels = new FakeLoadingPanels();
        LoadingManager.Instance!.Panels = panels;
        return panels;
    }

    public LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?> CreateProgressPanel(SceneObject? parent, bool safe)
    {
        Log.Add("create progress");
        var answer = new LinkCallBack<LoadingPanelMade<ILoadingProgressPanel>?>(true);
        // Queued before the check of AtOnce, because DeliverProgress takes its request from this
        // list. In that mode the chain has been triggered before the caller receives it.
        PendingProgress.Add((parent, answer));
        if (AtOnce)
        {
            DeliverProgress();
        }

        return answer;
    }

    public LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?> CreateMiniPanel(SceneObject? parent, bool safe)
    {
        Log.Add("create mini");
        var answer = new LinkCallBack<LoadingPanelMade<IMiniLoadingPanel>?>(true);
        PendingMini.Add((parent, answer));
        if (AtOnce)
        {
            DeliverMini();
        }

        return answer;
    }

    public LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?> CreateCloudPanel(SceneObject? parent, bool safe)
    {
        Log.Add("create cloud");
        var answer = new LinkCallBack<LoadingPanelMade<ICloudLoadingPanel>?>(true);
        PendingCloud.Add((parent, answer));
        return answer;
    }

    /// <summary>
    /// Answers the oldest request; with none waiting, the index throws. With nothing set to true
    /// the chain gets null and no scene object is made, which plays a panel that could not be
    /// loaded.
    /// </summary>
    public FakeProgressPanel? DeliverProgress(bool nothing = false)
    {
        var (parent, answer) = PendingProgress[0];
        // Removed before the trigger, so a callback that asks for another panel or delivers one
        // does not meet this request again.
        PendingProgress.RemoveAt(0);
        var panel = nothing ? null : new FakeProgressPanel(parent, this);
        answer.Trigger(panel is null ? null : new LoadingPanelMade<ILoadingProgressPanel>(panel, panel.Object));
        return panel;
    }

    public FakeMiniPanel? DeliverMini(bool nothing = false)
    {
        var (parent, answer) = PendingMini[0];
        PendingMini.RemoveAt(0);
        var panel = nothing ? null : new FakeMiniPanel(parent, Log);
        answer.Trigger(panel is null ? null : new LoadingPanelMade<IMiniLoadingPanel>(panel, panel.Object));
        return panel;
    }

    /// <summary>
    /// Returns the log instead of the panel, since the fake cloud panel keeps no record of its own:
    /// what it was told is found there.
    /// </summary>
    public List<string> DeliverCloud(bool nothing = false)
    {
        var (parent, answer) = PendingCloud[0];
        PendingCloud.RemoveAt(0);
        var panel = nothing ? null : new FakeCloudPanel(parent, Log);
        answer.Trigger(panel is null ? null : new LoadingPanelMade<ICloudLoadingPanel>(panel, panel.Object));
        return Log;
    }
}

internal sealed class FakeProgressPanel(SceneObject? parent, FakeLoadingPanels owner) : ILoadingProgressPanel
{
    /// <summary>
    /// Shows and hides that have not ended, oldest first; Play takes them from the front.
    /// </summary>
    private readonly List<LinkCallBack<bool>> playing = [];

    public SceneObject Object { get; } = Made("LoadingPanel(Clone)", parent);

    public List<bool> Shows { get; } = [];

    public List<float> Percentages { get; } = [];

    public (long Done, long Total) Download { get; private set; }

    public int Fixes { get; private set; }

    public bool Released { get; private set; }

    /// <summary>
    /// Logs "show True" or "show False" and hands back a chain that ends when Play is called. With
    /// PlaysAtOnce that happens before the return; without it a test can hold the panel in
    /// mid-animation.
    /// </summary>
    public LinkCallBack<bool>? SetShowLCB(bool show)
    {
        owner.Log.Add("show " + show);
        Shows.Add(show);
        var played = new LinkCallBack<bool>(true);
        playing.Add(played);
        if (owner.PlaysAtOnce)
        {
            Play();
        }

        return played;
    }

    /// <summary>Ends the oldest show or hide that is still playing.</summary>
    public void Play()
    {
        // Throws if nothing is playing, so a test that ends an animation too many fails here. The
        // entry leaves the list before the trigger, because the callback may start the next show
        // or hide.
        var played = playing[0];
        playing.RemoveAt(0);
        played.Trigger(false);
    }

    public void SetPercentage(float percent) => Percentages.Add(percent);

    public void SetDLProgress(long dledByte, long totalByte) => Download = (dledByte, totalByte);

    public void FixImageBug() => Fixes++;

    public void releaseAllBinding() => Released = true;

    /// <summary>
    /// Makes the scene object for all three kinds of fake panel. Without a parent the placement
    /// passed on is null.
    /// </summary>
    internal static SceneObject Made(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        obj.Placement.Reparent(parent?.Placement, false);
        return obj;
    }
}

internal sealed class FakeMiniPanel(SceneObject? parent, List<string> log) : IMiniLoadingPanel
{
    public SceneObject Object { get; } = FakeProgressPanel.Made("NUI_MiniLoadingPanel(Clone)", parent);

    public bool Shown { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public bool Released { get; private set; }

    public void SetText(string text) => Text = text;

    public void SetShow(bool show)
    {
        // Written to the factory's log, so the order against progress and cloud calls can be
        // checked; Shown keeps just the last state.
        log.Add("mini " + show);
        Shown = show;
    }

    public void releaseAllBinding() => Released = true;
}

internal sealed class FakeCloudPanel(SceneObject? parent, List<string> log) : ICloudLoadingPanel
{
    public SceneObject Object { get; } = FakeProgressPanel.Made("NUI_CloudLoading(Clone)", parent);

    public void SetAni(bool isActive, Action? action)
    {
        log.Add("clouds " + isActive);
        // Runs within the call, so the animation takes no time and what follows it happens before
        // SetAni returns. A null action is allowed.
        action?.Invoke();
    }
}
