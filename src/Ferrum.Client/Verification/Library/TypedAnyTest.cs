using System.Collections;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Library;

/// <summary>Values returned by a script function reach compiled code with the expected text forms.</summary>
public sealed class TypedAnyTest
{
    /// <summary>The chunk of <see cref="NorTest"/>, line ends and indentation included.</summary>
    public const string NorChunk = "require('Testing/TypedAnyTest')\r\n\t\t\treturn tt()\r\n";

    private static readonly string?[] Expected = ["123", "wawa", "True", "{\"x\":1,\"y\":2}", "{\"wa\":\"wawa\"}", null, "[1,2,3,4]", "wawa"];

    /// <summary>Set once the base start-up has answered; it then runs no more for this fixture.</summary>
    public bool systemReady;

    /// <summary>Runs the base start-up once, without message boxes.</summary>
    public IEnumerator InitBattle() => ScriptFixtures.BaseStartOnce(() => systemReady, () => systemReady = true);

    /// <summary>The eight values of the test module's <c>tt</c> and their text forms.</summary>
    public IEnumerator NorTest()
    {
        yield return InitBattle();
        var results = LuaExecuter.Instance!.NewTableDoString(NorChunk, "test", out _);
        Scenario.True(results.Count >= Expected.Length, "tt returned " + results.Count + " values");
        for (int i = 0; i < Expected.Length; i++)
        {
            Scenario.Equal(Expected[i], ScriptValueText.Of(results[i]), "value " + (i + 1));
        }
    }
}

/// <summary>The start-up the script fixtures share.</summary>
internal static class ScriptFixtures
{
    /// <summary>Runs <see cref="GameMain.baseGameStartStep"/> with messages off unless <paramref name="ready"/>, then logs "systemReady" and marks it.</summary>
    public static IEnumerator BaseStartOnce(Func<bool> ready, Action markReady)
    {
        if (ready())
        {
            yield break;
        }

        yield return GameMain.baseGameStartStep(false).SetCB(_ =>
        {
            Log.Info("systemReady");
            markReady();
            return LinkCallBack<object?>.DirectExec(null);
        }).ToYield();
    }

    /// <summary>Runs <see cref="GameMain.loginGameStartStep"/> unless <paramref name="ready"/>, then logs <paramref name="line"/> and marks it.</summary>
    public static IEnumerator LoginStartOnce(Func<bool> ready, Action markReady, string line)
    {
        if (ready())
        {
            yield break;
        }

        yield return GameMain.loginGameStartStep().SetCB(_ =>
        {
            Log.Info(line);
            markReady();
            return LinkCallBack<object?>.DirectExec(null);
        }).ToYield();
    }
}
