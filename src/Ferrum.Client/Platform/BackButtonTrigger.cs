using Ferrum.Client.Net;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

/// <summary>
/// The device's back key (Escape released on the desktop): it presses the closing button of the top-most panel,
/// the special button of an open special panel, or asks whether to log out (quit, on the title).
/// </summary>
/// <remarks>
/// Main thread only. One trigger lives per run: a later one destroys itself. The search visits at most about
/// 9999 objects per press, the last child first, so the most recently added panel wins.
/// </remarks>
public sealed class BackButtonTrigger : Component
{
    /// <summary>The names of closing buttons, in order.</summary>
    public static readonly IReadOnlyList<string> BtnNameList = ["Button Close", "ButtonClose", "ButtonBack", "Button Back"];

    /// <summary>Special panels by object name, in order, with the button the back key presses on each.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> ExceptionGONameBtnDict =
    [
        new("DrawAniPanel(Clone)", "ButtonSkip"),
        new("CutScene(Clone)", "ButtonSkip"),
        new("BattlePausePanel(Clone)", "battle_pause_return"),
        new("BattleMainPanel(Clone)", "Setup Button"),
    ];

    private const int Budget = 9999;

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The live trigger of this host, or null.</summary>
    public static BackButtonTrigger? instance
    {
        get => slots.Current?.Instance;
        private set
        {
            if (slots.Current is { } slot)
            {
                slot.Instance = value;
            }
        }
    }

    /// <summary>The search budget left (9999 at every press).</summary>
    public static int limiter
    {
        get => slots.Current?.Limiter ?? Budget;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.Limiter = value;
            }
        }
    }

    /// <summary>The back-key action.</summary>
    public void OnBackButtonPressed()
    {
        limiter = Budget;
        if (LoadingManager.Instance is not { } loading || loading.IsShowing)
        {
            return;
        }

        string scene = Scenes.Active.Name;
        if (scene == nameof(Common.Scene.BattleScene))
        {
            ExceptionGONameBtnDictCheck();
            return;
        }

        if (scene is not (nameof(Common.Scene.MainGameScene) or nameof(Common.Scene.NullScene) or nameof(Common.Scene.LoginScene)))
        {
            return;
        }

        if (UIManager.UIInstance is not { } root || ExceptionGONameBtnDictCheck())
        {
            return;
        }

        if (FindLastTargetBtnFunc(root.Placement, BtnNameList) is { } found && found.Owner.IsActiveInTree)
        {
            Press(found);
            return;
        }

        bool title = scene == nameof(Common.Scene.LoginScene);
        MessageBoxManager.Boxes?.ShowMsgbox(new MessageBoxManager.MessageBoxPara
        {
            contentText = DataManager.getDescription(title ? "SYS_Login_QuitGame" : "SYS_SettingPanel_0032"),
            isConfirm = true,
            isCancel = true,
            confirmAction = title ? AppHost.Quit : static () => NetSessionHooks.Current?.DelayLogout(),
        });
    }

    /// <summary>Presses the special button of the first open special panel; whether one was pressed.</summary>
    public bool ExceptionGONameBtnDictCheck()
    {
        foreach (var (panelName, buttonName) in ExceptionGONameBtnDict)
        {
            if (SceneObject.FindObject(panelName) is not { IsActiveInTree: true } panel)
            {
                continue;
            }

            if (FindLastTargetBtnFunc(panel.Placement, [buttonName]) is { } button && button.Owner.IsActiveInTree)
            {
                Press(button);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The first active object named in <paramref name="names"/>, searched depth first from the last child of
    /// <paramref name="root"/>, within the budget <see cref="limiter"/>; null when none is found.
    /// </summary>
    public static Placement? FindLastTargetBtnFunc(Placement? root, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);

        // The budget is counted in a local and written back once: the walk visits thousands of objects.
        int budget = limiter;
        var found = Search(root, names, ref budget);
        limiter = budget;
        return found;
    }

    /// <summary>Logs the path of <paramref name="btn"/> from its root, at error level.</summary>
    public static void PrintBtnPath(Placement btn)
    {
        ArgumentNullException.ThrowIfNull(btn);
        var names = new List<string>();
        for (var p = btn; p is not null; p = p.Parent)
        {
            names.Add(p.Owner.Name);
        }

        names.Reverse();
        Log.Error(string.Join("/", names));
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (instance is { } other && SceneObject.IsAlive(other) && !ReferenceEquals(other, this))
        {
            SceneObject.Discard(Owner);
            return;
        }

        instance = this;
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (ReferenceEquals(instance, this) && Keys.Back)
        {
            OnBackButtonPressed();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static Placement? Search(Placement? root, IReadOnlyList<string> names, ref int budget)
    {
        if (root is null || !root.Owner.IsActiveInTree)
        {
            return null;
        }

        if (budget-- < 0)
        {
            return null;
        }

        var children = root.Children;
        for (int i = children.Count - 1; i >= 0 && budget > 0; i--)
        {
            var child = children[i];
            if (child.Owner.IsActiveInTree && Named(names, child.Owner.Name))
            {
                return child;
            }

            if (child.Children.Count > 0 && Search(child, names, ref budget) is { } found)
            {
                return found;
            }

            budget--;
        }

        return null;
    }

    private static bool Named(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void Press(Placement button)
    {
        PrintBtnPath(button);
        button.Owner.Get<UiButton>()?.Clicked.Invoke();
    }

    private sealed class Slot
    {
        public BackButtonTrigger? Instance;
        public int Limiter = Budget;
    }
}
