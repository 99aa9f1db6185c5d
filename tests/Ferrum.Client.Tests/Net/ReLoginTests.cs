/*
 * Covers the login data that a re-login depends on. The first test pushes account records into
 * DataManager and checks which login survives the merge. The second logs in against the local
 * server, then runs a re-login with a wrong password and follows it from the error box to the
 * title, checking that the caller's link stays unanswered.
 */
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>What the re-login sends, and what a refused one leads to.</summary>
public sealed class ReLoginTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Name and password are judged separately, and null and empty both count as left out: a push
    /// of "renamed" without a password keeps "secret". The last row has another UID, so nothing of
    /// the stored login may carry over.
    /// </summary>
    public static TheoryData<long, string?, string?, string?, string?> PushedRecords => new()
    {
        // Pushed UID, login name and password; the login the re-login then sends.
        { 7, null, null, "pilot", "secret" },
        { 7, "", "", "pilot", "secret" },
        { 7, "renamed", null, "renamed", "secret" },
        { 7, "renamed", "changed", "renamed", "changed" },
        { 8, null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(PushedRecords))]
    public void ARecordOfTheSameAccountThatLeavesTheLoginOut_KeepsTheStoredLogin(long uid, string? name, string? password, string? keptName, string? keptPassword)
    {
        using var host = new TestHost();
        var data = DataManager.instance!;
        data.UpdateAccountData(new AccountData { UID = 7, LoginName = "pilot", LoginPassword = "secret", Nickname = "old", LV = 1 });

        // The second push carries a new nickname and level in each case, which shows that the
        // record itself is replaced even where the login is kept.
        data.UpdateAccountData(new AccountData { UID = uid, LoginName = name, LoginPassword = password, Nickname = "new", LV = 9 });

        var account = data.accountData!;
        Assert.Equal((uid, "new", 9, keptName, keptPassword), (account.UID, account.Nickname, account.LV, account.LoginName, account.LoginPassword));
    }

    [Fact]
    public async Task ARefusedReLogin_ShowsItsError_AndGoesBackToTheLoginPanel_WithoutAnswering()
    {
        await using var fixture = await LocalServerFixture.StartAsync("recover-key-16ch");
        await OwnThread.Run(() => RunRefused(fixture));
    }

    private static void RunRefused(LocalServerFixture fixture)
    {
        using var host = new TestHost();
        var session = RecoverySession.LogIn(host, fixture, tables: true);
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        List<object?>? answer = null;

        new WrongPasswordLogin().reLogin().SetCB_End(values => answer = values);

        host.StepUntil(() => boxes.Shown.Count == 1, Limit);
        Assert.Contains(DataManager.getDescription("SYS_Login_Err_Password"), boxes.Shown[0], StringComparison.Ordinal);
        // Showing the box must not yet lead to the title; that step waits for the player's answer,
        // given on the next line.
        Assert.Equal(0, session.Executor.Titles);
        boxes.Answers[0].Trigger(true);
        host.StepUntil(() => session.Executor.Titles == 1, Limit);
        // Ten more frames give a late answer or a second box time to appear before both are ruled
        // out.
        host.StepFrames(10);
        Assert.Null(answer);
        Assert.Single(boxes.Shown);
    }

    // The re-login of a stored record whose login was emptied: the server refuses it.
    private sealed class WrongPasswordLogin : SDKHandlerBase
    {
        /// <summary>
        /// Only the password is wrong, so the connect succeeds and the refusal comes from the
        /// server as a login error, not as a network failure.
        /// </summary>
        public override LinkCallBack<List<object?>> reLogin() =>
            ReLoginWith(true, () => true, "connected, login again", () => NetworkManager.Login(RecoverySession.Account, "not the password"));

        public override void Login()
        {
        }

        public override void ChangeAcc()
        {
        }

        public override void GetInventory(List<string> productIDs)
        {
        }

        public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
        {
        }
    }
}
