using Ferrum.Client.Features;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

/// <summary>
/// Follows one feature of the unlock-function table on a UI object: while the feature is locked its target buttons
/// and objects are hidden or disabled and the blocking button is shown; a tap on that button shows how to unlock it.
/// A checker only goes from locked to unlocked. Results are shared by every checker in <see cref="unlockRecords"/>.
/// </summary>
/// <remarks>
/// Main thread only. Until the data tables are loaded a check answers locked and memoises nothing; when they are,
/// every started checker checks again.
/// </remarks>
public sealed class UnlockFuncChecker : Component
{
    private static readonly HostScoped<Statics> statics = new(static _ => new Statics());

    /// <summary>The feature group, a value of <see cref="UnlockFuncType"/>.</summary>
    public int unlockFuncType;

    /// <summary>The feature within the group, a value of the group's value enumeration.</summary>
    public int unlockFuncValue;

    /// <summary>Buttons locked with the feature.</summary>
    public List<UiButton> targetLockBtns = [];

    /// <summary>Objects hidden with the feature.</summary>
    public List<SceneObject> targetLockObjs = [];

    /// <summary>This checker's state; reset to false when the checker starts.</summary>
    public bool isUnlocked;

    /// <summary>A locked target button is made inactive.</summary>
    public bool setBtnActive;

    /// <summary>A locked target object is made inactive.</summary>
    public bool setObjActive;

    /// <summary>A locked target button stays visible but takes no input (only when <see cref="setBtnActive"/> is off).</summary>
    public bool setBtnInteractable;

    /// <summary>The blocking button: shown while locked; a tap shows the unlock message.</summary>
    public UiButton? lockingBtn;

    /// <summary>The memo of results per (function type, function value); the logout teardown replaces it with an empty one.</summary>
    public static Dictionary<(int, int), bool> unlockRecords
    {
        get => Slot.Records;
        set => Slot.Records = value ?? [];
    }

    /// <summary>The checkers that have started and are not destroyed, in order of starting.</summary>
    public static List<UnlockFuncChecker> InitedCheckers => Slot.Checkers;

    private static Statics Slot => statics.Current ?? throw new InvalidOperationException("UnlockFuncChecker needs a runtime host");

    /// <summary>Runs <see cref="UpdateLock"/> on every started checker, in starting order (the scripts call it after progress).</summary>
    public static void UpdateUnlockFunc()
    {
        foreach (var checker in InitedCheckers.ToArray())
        {
            checker.UpdateLock();
        }
    }

    /// <summary>Checks again while still locked and applies the result to the targets and the blocking button.</summary>
    public void UpdateLock()
    {
        if (isUnlocked)
        {
            Log.Info("already unlocked FuncType: " + unlockFuncType + " | FuncValue: " + unlockFuncValue);
            return;
        }

        isUnlocked = CheckUnlocked(unlockFuncType, unlockFuncValue);
        UpdateTargetBtns();
        UpdateTargetObjs();
        UpdateLockBtn();
    }

    /// <summary>Applies <see cref="isUnlocked"/> to the target buttons: active wins over interactable.</summary>
    public void UpdateTargetBtns()
    {
        foreach (var btn in targetLockBtns)
        {
            if (btn is null)
            {
                continue;
            }

            if (setBtnActive)
            {
                btn.Owner.SetSelfActive(isUnlocked);
            }
            else if (setBtnInteractable)
            {
                btn.AcceptsInput = isUnlocked;
            }
        }
    }

    /// <summary>Applies <see cref="isUnlocked"/> to the target objects when <see cref="setObjActive"/> is on.</summary>
    public void UpdateTargetObjs()
    {
        if (!setObjActive)
        {
            return;
        }

        foreach (var obj in targetLockObjs)
        {
            obj?.SetSelfActive(isUnlocked);
        }
    }

    /// <summary>Shows the blocking button exactly while locked.</summary>
    public void UpdateLockBtn() => lockingBtn?.Owner.SetSelfActive(!isUnlocked);

    /// <summary>A tap on the blocking button: shows the row's localised unlock message; nothing without a row.</summary>
    public void OnLockBtnClick()
    {
        if (FindRow(unlockFuncType, unlockFuncValue) is { } row)
        {
            LuaCommonFunctions.ShowLiteMessage(DataManager.getDescription(row.Unlockmsg ?? string.Empty));
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        isUnlocked = false;
        InitedCheckers.Add(this);
        WatchTablesLoaded();
        UpdateLock();
        lockingBtn?.Clicked.Add(OnLockBtnClick);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (statics.Current is { } slot)
        {
            slot.Checkers.Remove(this);
        }

        lockingBtn?.Clicked.Remove(OnLockBtnClick);
    }

    private static bool TablesLoaded() => DataManager.instance?.onDsReadyLCB.isTriggered() == true;

    // One subscription per event object: a fresh event (a new login) gets its own.
    private static void WatchTablesLoaded()
    {
        var slot = Slot;
        var ready = DataManager.instance?.onDsReadyLCB;
        if (ready is null || ReferenceEquals(slot.Watched, ready) || ready.isTriggered())
        {
            return;
        }

        slot.Watched = ready;
        var node = new LinkCallBack<object?>(true);
        node.SetCB_End(_ => UpdateUnlockFunc());
        ready.AddCB(node, true);
    }

    private static UnlockFunctionDS? FindRow(int funcType, int funcValue)
    {
        foreach (var row in DataManager.GetUnlockFunctionDSList())
        {
            if (row.FunctionType == funcType && row.Value == funcValue)
            {
                return row;
            }
        }

        return null;
    }

    private bool CheckUnlocked(int funcType, int funcValue)
    {
        if (isUnlocked)
        {
            return true;
        }

        if (FindUnlockRecord(funcType, funcValue, out bool known) && known)
        {
            return true;
        }

        if (!TablesLoaded())
        {
            // An empty table before loading would open every feature until logout.
            return false;
        }

        bool answer = FindRow(funcType, funcValue) is not { } row || LuaCommonFunctions.CondQuickCheckById(row.ConditionExpendID);
        unlockRecords[(funcType, funcValue)] = answer;
        Log.Info("FuncType: " + funcType + " | FuncValue: " + funcValue + " | isUnlocked: " + (answer ? "True" : "False"));
        return answer;
    }

    private static bool FindUnlockRecord(int funcType, int funcValue, out bool isUnlocked) =>
        unlockRecords.TryGetValue((funcType, funcValue), out isUnlocked);

    private sealed class Statics
    {
        public Dictionary<(int, int), bool> Records = [];
        public readonly List<UnlockFuncChecker> Checkers = [];
        public GroupedLinkCallbackTrigger<object?>? Watched;
    }
}
