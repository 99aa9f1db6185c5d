using System.Numerics;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Ui;

/// <summary>A host whose package folder is the test's own output, where the client's package files are copied.</summary>
internal static class UiHosts
{
    public static TestHost Make() => new(o => o with { PackagePath = AppContext.BaseDirectory });

    /// <summary>A press and a release at <paramref name="at"/> (screen pixels), one frame each.</summary>
    public static void Click(TestHost host, Vector2 at)
    {
        InputInjector.MovePointer(at);
        InputInjector.PressPointer();
        host.Step();
        InputInjector.ReleasePointer();
        host.Step();
    }
}

/// <summary>Makes fake panels, at once or when the test delivers them; every request and answer goes to <see cref="Log"/>.</summary>
internal sealed class FakePanelFactory : IUiPanelFactory
{
    public List<string> Log { get; } = [];

    /// <summary>Box requests not delivered yet, oldest first.</summary>
    public List<(SceneObject? Parent, LinkCallBack<IMessageBoxPanel?> Answer)> PendingBoxes { get; } = [];

    public List<FakeBoxPanel> Boxes { get; } = [];

    public bool BoxesAtOnce { get; set; } = true;

    public bool AnswerNothing { get; set; }

    public int ToastRequests { get; private set; }

    public FakeToastPanel? Toast { get; set; }

    public FakeFadingPanel? Fading { get; set; }

    public LinkCallBack<IMessageBoxPanel?> CreateMessageBoxPanel(SceneObject? parent, bool safe)
    {
        Log.Add("request");
        var answer = new LinkCallBack<IMessageBoxPanel?>(true);
        PendingBoxes.Add((parent, answer));
        if (BoxesAtOnce)
        {
            Deliver();
        }

        return answer;
    }

    /// <summary>Answers the oldest box request with a new panel (or nothing, with <see cref="AnswerNothing"/>).</summary>
    public FakeBoxPanel? Deliver()
    {
        var (parent, answer) = PendingBoxes[0];
        PendingBoxes.RemoveAt(0);
        var panel = AnswerNothing ? null : new FakeBoxPanel(parent, Log);
        if (panel is not null)
        {
            Boxes.Add(panel);
        }

        answer.Trigger(panel);
        return panel;
    }

    public LinkCallBack<IToastPanel?> CreateToastPanel(SceneObject? parent, bool safe)
    {
        ToastRequests++;
        return LinkCallBack<IToastPanel?>.DirectExec(AnswerNothing ? null : Toast);
    }

    public IFadingPanel? SetupFadingPanelStatic() => Fading;
}

/// <summary>A box panel: an object with a "Panel" child holding its buttons; it records its lay-outs and answers like the script panel.</summary>
internal sealed class FakeBoxPanel : IMessageBoxPanel
{
    private readonly List<string> log;
    private Action? confirm;
    private Action? cancel;
    private Action? close;

    public FakeBoxPanel(SceneObject? parent, List<string> log)
    {
        this.log = log;
        Object = new SceneObject("NUI_MessageBoxPanel(Clone)", o => new UiRect(o));
        Object.Placement.Reparent(parent?.Placement, false);
        var panel = new SceneObject("Panel", o => new UiRect(o));
        panel.Placement.Reparent(Object.Placement, false);
        new SceneObject("ButtonConfirm", o => new UiRect(o)).Placement.Reparent(panel.Placement, false);
    }

    public SceneObject Object { get; }

    public List<(string Content, bool Confirm, bool Cancel, string Title)> Layouts { get; } = [];

    public (int ConfirmType, int CancelType, string ConfirmText, string CancelText) Buttons { get; private set; }

    public bool WasInitialised => confirm is not null;

    public void Init(string contentText, bool isConfirm, bool isCancel, Action confirmAction, Action cancelAction, Action closeAction, int confirmBtnType, int cancelBtnType, string confirmBtnText, string cancelBtnText, string titleText)
    {
        log.Add("init " + contentText);
        Layouts.Add((contentText, isConfirm, isCancel, titleText));
        Buttons = (confirmBtnType, cancelBtnType, confirmBtnText, cancelBtnText);
        (confirm, cancel, close) = (confirmAction, cancelAction, closeAction);
    }

    public void InitLayout(string contentText, bool isConfirm, bool isCancel, string titleText) =>
        Layouts.Add((contentText, isConfirm, isCancel, titleText));

    public SceneObject? GetSceneItem() => SceneObject.IsAlive(Object) ? Object : null;

    public void Confirm() => Answer(confirm);

    public void Cancel() => Answer(cancel);

    public void Close() => Answer(close);

    private void Answer(Action? action)
    {
        SceneObject.Discard(Object);
        action!();
    }
}

/// <summary>A toast panel whose show and hide finish when the test says.</summary>
internal sealed class FakeToastPanel : IToastPanel
{
    public List<string> Log { get; } = [];

    public LinkCallBack<bool>? Showing { get; private set; }

    public LinkCallBack<bool>? Hiding { get; private set; }

    public bool ShowsAtOnce { get; set; } = true;

    public bool HidesAtOnce { get; set; } = true;

    public LinkCallBack<bool> Show(string text)
    {
        Log.Add("show " + text);
        Showing = new LinkCallBack<bool>(true);
        if (ShowsAtOnce)
        {
            Showing.Trigger(false);
        }

        return Showing;
    }

    public LinkCallBack<bool> Hide()
    {
        Log.Add("hide");
        Hiding = new LinkCallBack<bool>(true);
        if (HidesAtOnce)
        {
            Hiding.Trigger(true);
        }

        return Hiding;
    }
}

/// <summary>The fade panel: the class side answers with a bound panel when the test says.</summary>
internal sealed class FakeFadingPanel(SceneObject? item) : IFadingPanel
{
    public Action<IFadingPanel>? Made { get; private set; }

    public List<bool> Released { get; } = [];

    public void CallPanel(Action<IFadingPanel> made) => Made = made;

    public SceneObject? GetSceneItem() => item;

    public void releaseAllBinding(bool withDispose) => Released.Add(withDispose);
}
