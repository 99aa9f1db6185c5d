/*
 * Starts an in-process server, calls its two real-name HTTP addresses and reads the JSON fields or
 * the status code. Check and Request build the query and sign it with the key the server was
 * given, so a good answer shows that both sides join the signed parts in the same order. The age
 * rules are also tested without HTTP, by calling RealNameEndpoints.AgeOf with a card and a fixed
 * day. Each HTTP test has a server of its own, so a verification made in one test does not reach
 * another.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ferrum.LocalServer.Http;

namespace Ferrum.LocalServer.Tests;

/// <summary>The sample's real-name API: signed checks and verifications, the sample minor's age, and the card's birth date.</summary>
public sealed class RealNameApiTests
{
    private const string Key = "k3y-0f-twelv";
    private const string Channel = LocalServerOptions.DefaultRealNameChannel;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task TheCheck_AnswersTheSampleMinorsAge_AndAVerificationMakesAnAccountVerifiedWithItsCardsAge()
    {
        // Ages depend on today's date, so the clock is frozen; with the real clock the expected 16
        // and 17 would go stale.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 29, 1, 0, 0, TimeSpan.Zero));
        await using var server = await Servers.StartAsync(new LocalServerOptions { RealNameKey = Key, Clock = clock, Log = _ => { } });

        var minor = await Check(server, 1008);
        // Must be read before the verification below, which changes this same account.
        var before = await Check(server, 1001);
        // Born on 30 December 2008: 17 until the next day.
        var verified = await Request(server, 1001, "110101200812300018", "王小明");
        var after = await Check(server, 1001);
        // The birth date reads 2008-13-30, and there is no month 13. Account 1002 is used so that
        // the failure cannot touch the verified 1001.
        var badCard = await Request(server, 1002, "11010120081330001X", "王小明");

        Assert.Equal((1, 16, true), (minor.GetProperty("result").GetInt32(), minor.GetProperty("age").GetInt32(), minor.GetProperty("isAuth").GetBoolean()));
        Assert.False(before.GetProperty("isAuth").GetBoolean());
        Assert.Equal((1, 17, true), (verified.GetProperty("result").GetInt32(), verified.GetProperty("age").GetInt32(), verified.GetProperty("isAuth").GetBoolean()));
        Assert.Equal(17, after.GetProperty("age").GetInt32());
        // A card that does not read is still a successful HTTP reply: the failure is told by
        // result 0 and the message key.
        Assert.Equal((0, RealNameEndpoints.BadCardKey), (badCard.GetProperty("result").GetInt32(), badCard.GetProperty("msg").GetString()));
    }

    /// <summary>
    /// The cases are a well-formed but wrong signature, a foreign channel with an empty signature,
    /// and a query with neither account nor signature.
    /// </summary>
    [Theory]
    [InlineData("accountId=1008&channel=" + Channel + "&sign=0123456789abcdef0123456789abcdef")]
    [InlineData("accountId=1008&channel=other&sign=")]
    [InlineData("channel=" + Channel)]
    public async Task AQueryWithABadSignatureChannelOrAccount_IsRefused(string query)
    {
        await using var server = await Servers.StartAsync(new LocalServerOptions { RealNameKey = Key, Log = _ => { } });

        var reply = await Http.GetAsync(Base(server) + "/api/Checkcard/checkRealName?" + query);

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
    }

    [Fact]
    public async Task WithoutASigningKey_TheApiIsNotOffered()
    {
        await using var server = await Servers.StartAsync(new LocalServerOptions { Log = _ => { } });

        var reply = await Http.GetAsync(Base(server) + "/api/Checkcard/checkRealName?accountId=1008&channel=" + Channel + "&sign=" + Md5("1008" + Channel));

        // 404 and not the 403 of a refused query: without a key the address itself is missing.
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    /// <summary>
    /// On 29 December 2026 a birth date of 29 December 2008 gives 18, since the birthday itself
    /// counts, and one of 30 December 2008 gives 17. The second card also shows that a lower-case x
    /// is read as the last character.
    /// </summary>
    [Theory]
    [InlineData("110101200812290011", 18)]
    [InlineData("11010120081230001x", 17)]
    [InlineData("110101201012300018", 15)]
    public void TheAge_IsTheCardsBirthDatesOnTheDay(string card, int age) =>
        Assert.Equal(age, RealNameEndpoints.AgeOf(card, new DateTimeOffset(2026, 12, 29, 12, 0, 0, TimeSpan.Zero)));

    /// <summary>
    /// In order: 17 characters, 19 characters, 30 February, a birth date after the given day, and a
    /// last character that is neither a digit nor X.
    /// </summary>
    [Theory]
    [InlineData("11010120081230001")]
    [InlineData("1101012008123000181")]
    [InlineData("110101200802300018")]
    [InlineData("110101203012300018")]
    [InlineData("11010120081230001Y")]
    public void ACardThatDoesNotRead_HasNoAge(string card) =>
        Assert.Null(RealNameEndpoints.AgeOf(card, new DateTimeOffset(2026, 12, 29, 12, 0, 0, TimeSpan.Zero)));

    private static string Base(LocalServerHost server) => "http://127.0.0.1:" + server.HttpPort;

    private static async Task<JsonElement> Check(LocalServerHost server, long account)
    {
        string id = account.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string url = Base(server) + "/api/Checkcard/checkRealName?accountId=" + id + "&channel=" + Channel + "&sign=" + Md5(id + Channel + Key);
        // GetStringAsync throws on an error status, so this helper suits only queries the server
        // accepts. The document is not disposed, because the returned element reads from it.
        return JsonDocument.Parse(await Http.GetStringAsync(url)).RootElement;
    }

    private static async Task<JsonElement> Request(LocalServerHost server, long account, string card, string name)
    {
        string id = account.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The name is escaped in the address but signed as plain text, so the server has to check
        // the signature on the decoded name.
        string url = Base(server) + "/api/Checkcard/requestRealName?cardno=" + card + "&name=" + Uri.EscapeDataString(name) + "&accountId=" + id
            + "&channel=" + Channel + "&sign=" + Md5(id + card + Channel + name + Key);
        return JsonDocument.Parse(await Http.GetStringAsync(url)).RootElement;
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private sealed class FixedClock(DateTimeOffset now) : IServerClock
    {
        public DateTimeOffset UtcNow => now;

        /// <summary>
        /// Only the time of day is frozen; delays still run in real time.
        /// </summary>
        public Task Delay(TimeSpan delay, CancellationToken cancel) => Task.Delay(delay, cancel);
    }
}
