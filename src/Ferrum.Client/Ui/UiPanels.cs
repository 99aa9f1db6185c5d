using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Ui;

/// <summary>The message-box panel as the box queue drives it: the script panel "NUIV2/UI/MessageBox/NUI_MessageBoxPanel".</summary>
/// <remarks>Main thread only. The panel calls exactly one of its three actions per answer and removes its own object.</remarks>
public interface IMessageBoxPanel
{
    /// <summary>Lays the panel out and binds its three button actions.</summary>
    void Init(string contentText, bool isConfirm, bool isCancel, Action confirmAction, Action cancelAction, Action closeAction, int confirmBtnType, int cancelBtnType, string confirmBtnText, string cancelBtnText, string titleText);

    /// <summary>Lays the panel out again, keeping its actions.</summary>
    void InitLayout(string contentText, bool isConfirm, bool isCancel, string titleText);

    /// <summary>The panel's scene object, or null once it is gone.</summary>
    SceneObject? GetSceneItem();
}

/// <summary>The toast panel as the toast manager drives it: the script panel "NUIV2/UI/Toast/NUI_ToastPanel".</summary>
/// <remarks>Main thread only.</remarks>
public interface IToastPanel
{
    /// <summary>Shows <paramref name="text"/>; the answer fires once it has appeared, with true when the showing was interrupted.</summary>
    LinkCallBack<bool> Show(string text);

    /// <summary>Hides the panel; the answer fires once it is hidden.</summary>
    LinkCallBack<bool> Hide();

    /// <summary>Lets go of the panel's script functions and its object.</summary>
    void Release()
    {
    }
}

/// <summary>The common fade panel: the script panel "NUIV2/UI/Battle/FadingPanel".</summary>
/// <remarks>Main thread only.</remarks>
public interface IFadingPanel
{
    /// <summary>Asks the scripts to make the panel; <paramref name="made"/> gets the panel bound to its script object.</summary>
    void CallPanel(Action<IFadingPanel> made);

    /// <summary>The panel's scene object, or null for the class's static side.</summary>
    SceneObject? GetSceneItem();

    /// <summary>Drops every script function binding; with <paramref name="withDispose"/> false the script object stays alive.</summary>
    void releaseAllBinding(bool withDispose);
}

/// <summary>Makes the script panels that the compiled UI shows. The script UI layer installs the real one; tests install fakes.</summary>
/// <remarks>Main thread only.</remarks>
public interface IUiPanelFactory
{
    /// <summary>Creates a message-box panel under <paramref name="parent"/>; the answer fires with the panel, or null when none could be made.</summary>
    LinkCallBack<IMessageBoxPanel?> CreateMessageBoxPanel(SceneObject? parent, bool safe);

    /// <summary>Creates the toast panel under <paramref name="parent"/>; the answer fires with the panel, or null when none could be made.</summary>
    LinkCallBack<IToastPanel?> CreateToastPanel(SceneObject? parent, bool safe);

    /// <summary>The fade panel's class side (its module required in a fresh environment), or null when it cannot be reached.</summary>
    IFadingPanel? SetupFadingPanelStatic();
}

/// <summary>The class paths of the script panels and the installed factory, per runtime host.</summary>
public static class UiPanels
{
    /// <summary>The message-box panel's class path.</summary>
    public const string MessageBoxPanelPath = "NUIV2/UI/MessageBox/NUI_MessageBoxPanel";

    /// <summary>The toast panel's class path.</summary>
    public const string ToastPanelPath = "NUIV2/UI/Toast/NUI_ToastPanel";

    /// <summary>The fade panel's class path.</summary>
    public const string FadingPanelPath = "NUIV2/UI/Battle/FadingPanel";

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The panel factory of the current host; none until the script UI layer (or a test) installs one.</summary>
    public static IUiPanelFactory? Factory
    {
        get => slots.Current?.Factory;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Factory = value;
            }
        }
    }

    private sealed class Slot
    {
        public IUiPanelFactory? Factory;
    }
}
