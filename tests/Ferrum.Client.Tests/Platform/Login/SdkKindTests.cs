/*
 * Checks how the publisher and operator login kinds react to SDK answers, which reach a plugin
 * object as a method name and a JSON string. Apart from the purchase string test, a test installs
 * one kind in a TestHost, drives it, and reads the outcome from the requests the local server
 * recorded, the log lines, the message boxes or the manager's events. Tests that need a server
 * start the fixture first and run their body through OwnThread, stepping frames by hand until the
 * request arrives. LoginManager.logining is static, so the test that sets it also resets it.
 */
using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>The publisher and operator kinds, their SDKs' answers sent as messages to the plugin objects.</summary>
// The server id is process-wide; the device tests change it.
[Collection(nameof(Common))]
public sealed class SdkKindTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Distinctive enough to search for: a log line containing this text means the token was
    /// written to the log.
    /// </summary>
    private const string Token = "tok-5d1e8a";

    /// <summary>
    /// The columns are whether a login is running, the reply's JSON, and the token expected in the
    /// request. An empty string expects a request with an empty token, while null expects no
    /// request.
    /// </summary>
    public static TheoryData<bool, string, string?> PublisherReplies => new()
    {
        // While logging in, with and without a token; outside a login nothing is sent.
        { true, "{\"uid\":\"u1\",\"token\":\"" + Token + "\"}", Token },
        { true, "{\"uid\":\"u1\"}", "" },
        { false, "{\"token\":\"" + Token + "\"}", null },
    };

    [Theory]
    [MemberData(nameof(PublisherReplies))]
    public async Task PublisherLoginReply_SendsTheTokenOnlyWhileLoggingIn_AndNoLineHoldsIt(bool logining, string json, string? sentToken)
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            using var log = new LogCapture();
            var plugin = LoginKinds.Install(host, fixture, "publisher", VTSDKPlugin.ObjectName);
            LoginManager.logining = logining ? LoginManager.loginStatus.Logining : LoginManager.loginStatus.None;
            try
            {
                Assert.True(Messages.Send(plugin, "OnLoginReplyVTSDK", json));
                // With no request expected, only the connection can be waited for; otherwise the
                // wait also needs the first request.
                host.StepUntil(() => fixture.Server.Connections.Count > 0 && (sentToken is null || fixture.Server.Requests.Count > 0), Limit);
                // Another 0.5 s of frames gives an unwanted or second request time to arrive
                // before the count is checked.
                host.StepFrames(10, 0.05f);

                var sent = fixture.Server.Requests.Where(r => r.Name == "RequestVTSDKLogin").Select(r => (RequestVTSDKLogin)r.Record).ToList();
                if (sentToken is null)
                {
                    Assert.Empty(sent);
                    return;
                }

                var login = Assert.Single(sent);
                Assert.Equal((sentToken, "android", "AN", Common.buildVersion, Common.serverID), (login.token, login.userFrom, login.platform, login.version_num, login.domainID));
                Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Token, StringComparison.Ordinal));
            }
            finally
            {
                // Runs on the early return and on a failed assertion too, so a later test does not
                // start with a login in progress.
                LoginManager.logining = LoginManager.loginStatus.None;
            }
        });
    }

    [Fact]
    public void PublisherStoreAnswers_ReadPricesAndStatuses_AndAnUnreadableLoginEndsTheLogin()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var plugin = LoginKinds.Install(host, null, "publisher", VTSDKPlugin.ObjectName);
        var sdk = Game2SDKManager.Instance!;
        var answers = new List<List<CommonInventory>?>();
        var statuses = new List<int>();
        sdk.OnGetInventoryEvent += answers.Add;
        sdk.OnBuyItemEvent += statuses.Add;

        // No frame is stepped between these messages and the assertions, so the handlers must
        // finish their work within Send. The answers arrive in sending order: answers[0] belongs
        // to the empty array, which is reported as null and not as an empty list.
        Messages.Send(plugin, "HandleVTGetInventoryReply", "[]");
        Messages.Send(plugin, "HandleVTGetInventoryReply", """[{"productID":"a","productPrice":"12.5"},{"productID":"b","productPrice":"abc","productPriceStr":"NT$?"}]""");
        Messages.Send(plugin, "HandleVTPurchaseReply", "x");
        Messages.Send(plugin, "OnLoginReplyVTSDK", "not json");

        Assert.Null(answers[0]);
        // The text "12.5" is read as a number; "abc" leaves the price at 0 but keeps the product
        // in the list, and the error line names it.
        Assert.Equal([12.5, 0], answers[1]!.Select(p => p.productPrice));
        Assert.Contains("HandleVTGetInventoryReply VTInventoryArray empty", log.Texts(LogKind.Log));
        Assert.Contains("VTSDK Inv product price parse double error. IAP: b | price: abc | priceStr: NT$?", log.Texts(LogKind.Error));
        Assert.Equal([0], statuses);
        Assert.Contains("DeserializeObject<VTLoginReply> fail", log.Texts(LogKind.Error));
    }

    [Fact]
    public void PurchaseString_IsTheShopIdAnd16NumbersFrom1To99_AndDiffersBetweenTwoCallsInOneSecond()
    {
        string first = VTSDKHandler.PurchaseString(7);
        string second = VTSDKHandler.PurchaseString(7);

        // The numbers follow each other without a separator, so the part after "7_" has 16 to 32
        // digits and no number starts with 0.
        Assert.Matches("^7_([1-9][0-9]?){16}$", first);
        // A string made only from the shop id and the current second would normally repeat here.
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void PublisherLogin_OffThePhone_LogsItsStartAndEndOnly()
    {
        using var host = new TestHost();
        LoginKinds.Install(host, null, "publisher", VTSDKPlugin.ObjectName);
        // Opened after the install so that lines logged while installing stay out of the exact
        // comparison below.
        using var log = new LogCapture();

        Game2SDKManager.Instance!.mainSDKHandle!.Login();

        Assert.Equal(["VTSDK Login begin", "VTSDK Login end"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public async Task OperatorLoginReply_QueuesOneLoginWithUserAndToken_AndAnUnreadableReplyShowsTheBoxOnce()
    {
        await using var fixture = await LocalServerFixture.StartAsync();
        await OwnThread.Run(() =>
        {
            using var host = new TestHost();
            using var log = new LogCapture();
            var boxes = BoxCapture.Install();
            var plugin = LoginKinds.Install(host, fixture, "operator", QBSDKPlugin.ObjectName);

            // "{{" cannot be parsed as JSON. The 0.25 s of frames that follow would reveal a
            // second box or a request sent in spite of the failure.
            Messages.Send(plugin, "OnLoginReplyQBSDK", "{{");
            host.StepFrames(5, 0.05f);
            Assert.Single(boxes.Boxes);
            Assert.Empty(fixture.Server.Requests);

            Messages.Send(plugin, "OnLoginReplyQBSDK", "{\"user_id\":\"qb-7\",\"token\":\"" + Token + "\"}");
            host.StepUntil(() => fixture.Server.Requests.Any(r => r.Name == "RequestQuobitLogin"), Limit);

            // Single fails on a second login request as well as on none, which is what proves that
            // one reply queues one login.
            var login = (RequestQuobitLogin)Assert.Single(fixture.Server.Requests, r => r.Name == "RequestQuobitLogin").Record;
            Assert.Equal(("qb-7", Token, "AN", Common.serverID), (login.user_id, login.token, login.platform, login.domainID));
            // Still the box from the unreadable reply: the good reply must not add another.
            Assert.Single(boxes.Boxes);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Token, StringComparison.Ordinal));

            Game2SDKManager.Instance!.mainSDKRequest!.RequestSDKRelatedAcc(default);
            Assert.Contains("QBSDKRequest do not support RequestSDKRelatedAcc", log.Texts(LogKind.Error));
        });
    }
}
