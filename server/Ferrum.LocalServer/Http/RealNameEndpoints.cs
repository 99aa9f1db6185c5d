using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The mainland operator's real-name API as the sample serves it: "/api/Checkcard/checkRealName" answers whether an
/// account is verified and its owner's age, "/api/Checkcard/requestRealName" verifies a name and an ID-card number
/// (the age is the card's birth date's). Both are GET with a signed query; a query whose channel or signature does
/// not match is refused with 403, and neither the name nor the card number is ever logged. Without a signing key
/// in the options the API is not offered.
/// </summary>
internal static class RealNameEndpoints
{
    public const string CheckPath = "/api/Checkcard/checkRealName";

    public const string RequestPath = "/api/Checkcard/requestRealName";

    /// <summary>The description key of the answer to a card number that does not read.</summary>
    public const string BadCardKey = "SYS_RealName_BadCard";

    /// <summary>Serves the request when it is one of the API's; answers whether it did.</summary>
    public static async Task<bool> TryServeAsync(LocalServerHost host, HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        if (path is not (CheckPath or RequestPath) || host.Options.RealNameKey is not { } key)
        {
            return false;
        }

        var response = context.Response;
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return true;
        }

        var query = context.Request.Query;
        string Value(string name) => query[name].ToString();
        string channel = host.Options.RealNameChannel;
        string accountText = Value("accountId");
        bool account = long.TryParse(accountText, NumberStyles.None, CultureInfo.InvariantCulture, out long accountId);
        string expected = path == CheckPath
            ? Md5(accountText + channel + key)
            : Md5(accountText + Value("cardno") + channel + Value("name") + key);
        if (!account || Value("channel") != channel || !SameText(Value("sign"), expected))
        {
            host.Log.Write("real-name " + path + " refused: a bad account, channel or signature");
            response.StatusCode = StatusCodes.Status403Forbidden;
            return true;
        }

        object answer;
        if (path == CheckPath)
        {
            int? age = host.RealNames.Age(accountId);
            answer = new { result = 1, age = age ?? 0, isAuth = age is not null };
        }
        else if (AgeOf(Value("cardno"), host.Options.Clock.UtcNow) is { } age && Value("name").Trim().Length > 0)
        {
            host.RealNames.Verify(accountId, age);
            host.Log.Write("real-name account " + accountId + " verified");
            answer = new { result = 1, msg = string.Empty, age, isAuth = true };
        }
        else
        {
            answer = new { result = 0, msg = BadCardKey, age = 0, isAuth = false };
        }

        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(answer);
        response.ContentType = "application/json";
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The age on <paramref name="now"/> of the owner of an 18-character ID-card number (17 digits and a digit or X,
    /// the birth date at characters 7 to 14); none for a number that does not read or a birth date after now.
    /// </summary>
    public static int? AgeOf(string card, DateTimeOffset now)
    {
        if (card.Length != 18 || !card[..17].All(char.IsAsciiDigit) || !(char.IsAsciiDigit(card[17]) || card[17] is 'X' or 'x')
            || !DateTime.TryParseExact(card.Substring(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth))
        {
            return null;
        }

        var today = now.UtcDateTime.Date;
        if (birth > today)
        {
            return null;
        }

        int age = today.Year - birth.Year;
        return birth.AddYears(age) > today ? age - 1 : age;
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}

/// <summary>The verified ages by account: the sample's "realnames.json" ({"ages": {"UID": age}}), then those verified during the run.</summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class RealNameBook
{
    private readonly ConcurrentDictionary<long, int> ages = new();

    public RealNameBook(string folder)
    {
        string file = Path.Combine(folder, "realnames.json");
        if (!File.Exists(file))
        {
            return;
        }

        var sample = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, int>>>(File.ReadAllText(file))
            ?? throw new InvalidDataException(file + ": no object");
        foreach (var (uid, age) in sample.GetValueOrDefault("ages") ?? [])
        {
            ages[long.Parse(uid, NumberStyles.None, CultureInfo.InvariantCulture)] = age;
        }
    }

    /// <summary>The verified age of <paramref name="accountId"/>, or none when it is not verified.</summary>
    public int? Age(long accountId) => ages.TryGetValue(accountId, out int age) ? age : null;

    /// <summary>Records <paramref name="accountId"/> as verified with <paramref name="age"/>.</summary>
    public void Verify(long accountId, int age) => ages[accountId] = age;
}
