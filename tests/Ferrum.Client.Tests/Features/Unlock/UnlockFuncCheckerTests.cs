/*
 * Drives UnlockFuncChecker components through a fixture with three table rows and a scripted
 * condition answer, and checks what they lock, log and show. Start puts a MainUI checker on a new
 * scene object and runs one step. After that, the tests change the condition or the tables and
 * call an update. The checkers share the static unlockRecords and InitedCheckers, so the number of
 * ConditionCalls tells whether an answer came from the memo or from the condition. Map has value
 * 4, which has no row, while the guild's value 5 has two rows and RightFuncBar uses value 1.
 */
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features.Unlock;

/// <summary>
/// The checker's records and list are static, and xUnit does not run classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class UnlockFuncCheckerTests
{
    /// <summary>
    /// These ids link a table row to the condition a test opens with f.Open. They must match the
    /// ConditionExpendID values in Tables.
    /// </summary>
    private const int BarCondition = 101;
    private const int GuildCondition = 105;

    /// <summary>
    /// Rows 2 and 3 deliberately share the pair (1, 5). Condition 999 is not opened by these tests,
    /// so a lookup that took the last row would keep the guild locked after GuildCondition opens.
    /// </summary>
    private static DSStuff Tables() => new()
    {
        unlockFunctionDSList =
        [
            new UnlockFunctionDS { ID = 1, FunctionType = 1, Value = 1, ConditionExpendID = BarCondition, Unlockmsg = "Unlock_Bar" },
            new UnlockFunctionDS { ID = 2, FunctionType = 1, Value = 5, ConditionExpendID = GuildCondition, Unlockmsg = "Unlock_Guild" },
            new UnlockFunctionDS { ID = 3, FunctionType = 1, Value = 5, ConditionExpendID = 999, Unlockmsg = "Unlock_Other" },
        ],
    };

    private static FeatureFixture Fixture(bool tablesLoaded = true)
    {
        var f = new FeatureFixture(Tables(), tablesLoaded);
        f.Data.DescriptionDataMap = new() { ["Unlock_Guild"] = new DescriptionDS { ID = "Unlock_Guild", Lang_HK = "通關第三章後開放公會" } };
        return f;
    }

    /// <summary>
    /// The setUp callback runs after the defaults and before the step, so its targets and flags are
    /// in place when the checker first evaluates its lock.
    /// </summary>
    private static UnlockFuncChecker Start(FeatureFixture f, MainUIFuncTypeValue value, bool lockButton = true, Action<UnlockFuncChecker>? setUp = null)
    {
        var panel = new SceneObject("panel");
        var checker = panel.Add<UnlockFuncChecker>();
        checker.unlockFuncType = (int)UnlockFuncType.MainUI;
        checker.unlockFuncValue = (int)value;
        // Preset to the opposite of a locked result, so that a later false proves the start has
        // reset it.
        checker.isUnlocked = true;
        if (lockButton)
        {
            checker.lockingBtn = new SceneObject("lock").Add<UiButton>();
        }

        setUp?.Invoke(checker);
        f.Host.Step();
        return checker;
    }

    [Fact]
    public void Memo_PairWithoutRowIsOpen_FalseIsAskedAgain_TrueIsNeverAskedAgain()
    {
        using var f = Fixture();
        using var log = new LogCapture();

        var map = Start(f, MainUIFuncTypeValue.Map);
        Assert.True(map.isUnlocked);
        Assert.Equal(0, f.ConditionCalls);
        // A pair without a row is recorded as open without asking the condition, which is why the
        // call count is still 0.
        Assert.True(UnlockFuncChecker.unlockRecords[(1, 4)]);

        // isUnlocked set before the start is reset: the guild starts locked and asks once.
        var guild = Start(f, MainUIFuncTypeValue.Guild);
        Assert.False(guild.isUnlocked);
        Assert.Equal(1, f.ConditionCalls);
        Assert.Contains("FuncType: 1 | FuncValue: 5 | isUnlocked: False", log.Texts(LogKind.Log));

        // A false record does not stop the next question, so the count goes from 1 to 2 while the
        // stored answer stays false.
        UnlockFuncChecker.UpdateUnlockFunc();
        Assert.Equal(2, f.ConditionCalls);
        Assert.False(UnlockFuncChecker.unlockRecords[(1, 5)]);

        // The first row of the pair decides.
        f.Open(GuildCondition);
        UnlockFuncChecker.UpdateUnlockFunc();
        Assert.True(guild.isUnlocked);
        Assert.Equal(3, f.ConditionCalls);
        Assert.Contains("FuncType: 1 | FuncValue: 5 | isUnlocked: True", log.Texts(LogKind.Log));

        // The line count is taken before the second guild checker starts. An equal count
        // afterwards shows that the remembered true answer neither asks nor logs again.
        int lines = log.Texts(LogKind.Log).Count(t => t.StartsWith("FuncType: 1 | FuncValue: 5", StringComparison.Ordinal));
        var second = Start(f, MainUIFuncTypeValue.Guild);
        Assert.True(second.isUnlocked);
        Assert.Equal(3, f.ConditionCalls);
        Assert.Equal(lines, log.Texts(LogKind.Log).Count(t => t.StartsWith("FuncType: 1 | FuncValue: 5", StringComparison.Ordinal)));
        // The list keeps the order in which the checkers started, and discarding an owner takes
        // its checker out without disturbing the rest.
        Assert.Equal([map, guild, second], UnlockFuncChecker.InitedCheckers);

        SceneObject.DiscardNow(guild.Owner);
        Assert.Equal([map, second], UnlockFuncChecker.InitedCheckers);
    }

    [Fact]
    public void UpdateUnlockFunc_OnAnUnlockedChecker_WritesOnlyTheAlreadyUnlockedLine()
    {
        using var f = Fixture();
        var map = Start(f, MainUIFuncTypeValue.Map);
        // Capturing begins after the start, so the lines written by the first evaluation cannot
        // appear in the exact list below.
        using var log = new LogCapture();

        UnlockFuncChecker.UpdateUnlockFunc();

        Assert.Equal(["already unlocked FuncType: 1 | FuncValue: 4"], log.Texts(LogKind.Log));
        Assert.False(map.lockingBtn!.Owner.IsSelfActive);
    }

    // setBtnActive, setBtnInteractable, setObjActive -> while locked: button active, button input, object active
    [Theory]
    [InlineData(true, true, true, false, true, false)]
    [InlineData(true, false, false, false, true, true)]
    [InlineData(false, true, true, true, false, false)]
    [InlineData(false, false, false, true, true, true)]
    public void Apply_ButtonsThenObjectsThenLockButton_ByTheFlags(bool btnActive, bool btnInteractable, bool objActive, bool lockedBtnOn, bool lockedBtnInput, bool lockedObjOn)
    {
        using var f = Fixture();
        UiButton target = null!;
        SceneObject obj = null!;
        var guild = Start(f, MainUIFuncTypeValue.Guild, setUp: c =>
        {
            target = new SceneObject("target").Add<UiButton>();
            obj = new SceneObject("obj");
            c.targetLockBtns = [target];
            c.targetLockObjs = [obj];
            c.setBtnActive = btnActive;
            c.setBtnInteractable = btnInteractable;
            c.setObjActive = objActive;
        });

        // setBtnActive takes precedence over setBtnInteractable: with both true the button is
        // hidden but still accepts input, and with (false, true) it stays visible and loses input.
        // setObjActive hides the object independently of them, and the lock button shows in all
        // four cases.
        Assert.Equal((lockedBtnOn, lockedBtnInput, lockedObjOn, true), (target.Owner.IsSelfActive, target.AcceptsInput, obj.IsSelfActive, guild.lockingBtn!.Owner.IsSelfActive));

        f.Open(GuildCondition);
        UnlockFuncChecker.UpdateUnlockFunc();

        // Opening gives the same end state for each flag combination, so whatever the lock
        // switched off has to be switched back on.
        Assert.Equal((true, true, true, false), (target.Owner.IsSelfActive, target.AcceptsInput, obj.IsSelfActive, guild.lockingBtn.Owner.IsSelfActive));
    }

    [Fact]
    public void CheckerWithoutTargets_StillShowsAndHidesItsLockButton()
    {
        using var f = Fixture();
        var guild = Start(f, MainUIFuncTypeValue.Guild);
        Assert.True(guild.lockingBtn!.Owner.IsSelfActive);

        f.Open(GuildCondition);
        // Calls the instance method directly, where other tests go through the static update over
        // the started checkers.
        guild.UpdateLock();

        Assert.False(guild.lockingBtn.Owner.IsSelfActive);
    }

    [Fact]
    public void LockButtonTap_ShowsTheLocalisedUnlockMessage_AndWithoutARowDoesNothing()
    {
        using var f = Fixture();
        var guild = Start(f, MainUIFuncTypeValue.Guild);
        var map = Start(f, MainUIFuncTypeValue.Map);

        // Invoking Clicked proves that the start wired the button to its handler. The map's
        // handler is called directly, and since its pair has no row there is no message to add to
        // the single one expected.
        guild.lockingBtn!.Clicked.Invoke();
        map.OnLockBtnClick();

        Assert.Equal(["通關第三章後開放公會"], f.Shown);
    }

    [Fact]
    public void AfterTheLogoutTeardown_TheMemoIsEmptyAndTheNextCheckAsksTheScriptAgain()
    {
        using var f = Fixture();
        f.Open(BarCondition);
        Start(f, MainUIFuncTypeValue.RightFuncBar);
        // The condition is already open at the first start, so true is remembered and this second
        // checker adds no call.
        Start(f, MainUIFuncTypeValue.RightFuncBar);
        Assert.Equal(1, f.ConditionCalls);

        // Replacing the dictionary drops the remembered true, so the next start has to ask again
        // and the count becomes 2.
        UnlockFuncChecker.unlockRecords = [];
        var fresh = Start(f, MainUIFuncTypeValue.RightFuncBar);

        Assert.True(fresh.isUnlocked);
        Assert.Equal(2, f.ConditionCalls);
    }

    [Fact]
    public void StartedBeforeTheTablesLoad_IsLockedWithNothingMemoised_AndOpensWhenTheyArrive()
    {
        using var f = Fixture(tablesLoaded: false);
        f.Open(BarCondition);
        var bar = Start(f, MainUIFuncTypeValue.RightFuncBar);
        var map = Start(f, MainUIFuncTypeValue.Map);

        Assert.False(bar.isUnlocked);
        // Even the pair without a row is locked here. Without tables a missing row cannot be told
        // from unloaded data, so nothing may be recorded yet.
        Assert.False(map.isUnlocked);
        Assert.Empty(UnlockFuncChecker.unlockRecords);
        Assert.Equal(0, f.ConditionCalls);

        // Signals that the tables are ready, and both waiting checkers re-evaluate. The bar asks
        // once and the map finds no row, hence one call in total.
        f.Data.onDsReadyLCB.Trigger(null);

        Assert.True(bar.isUnlocked);
        Assert.True(map.isUnlocked);
        Assert.False(bar.lockingBtn!.Owner.IsSelfActive);
        Assert.Equal(1, f.ConditionCalls);
    }
}
