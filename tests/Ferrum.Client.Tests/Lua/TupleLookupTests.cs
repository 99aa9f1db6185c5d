using System.Collections;
using Ferrum.Client.Lua;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Tests.Lua;

/// <summary>The tuple-key look-ups and the generic set, closed with <c>CS.generic</c> from real scripts.</summary>
[Collection(nameof(Common))]
public sealed class TupleLookupTests
{
    // One stored key part and one missing key part per key kind, in the order the look-ups combine them.
    private static readonly (Type Kind, object Stored, string Lua, string Missing)[] Kinds =
    [
        (typeof(int), 1, "1", "9"),
        (typeof(long), 2L, "2", "9"),
        (typeof(string), "a", "'a'", "'A'"),
        (typeof(float), 1.5f, "1.5", "2.5"),
        (typeof(bool), true, "true", "false"),
    ];

    private const string Prelude = """
        C = CS.LuaCallCsCommon
        V = CS.Ferrum.Protocol.RobotInstance
        T = { CS.System.Int32, CS.System.Int64, CS.System.String, CS.System.Single, CS.System.Boolean }
        """;

    private static object Dictionary(Type[] parts, object?[] key, RobotInstance? value)
    {
        Type keyType = parts.Length switch
        {
            1 => parts[0],
            2 => typeof(ValueTuple<,>).MakeGenericType(parts),
            _ => typeof(ValueTuple<,,>).MakeGenericType(parts),
        };
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, typeof(RobotInstance)))!;
        dict.Add(parts.Length == 1 ? key[0]! : Activator.CreateInstance(keyType, key)!, value);
        return dict;
    }

    [Fact]
    public void EveryKeyShape_IsReachableFromAScript_AndFindsOnlyItsKey()
    {
        using var scope = new ServiceScope();
        var value = new RobotInstance();
        var dicts = scope.Vm.NewTable();
        var indices = Enumerable.Range(0, Kinds.Length).ToArray();
        foreach (int a in indices)
        {
            dicts.Set("" + a, Dictionary([Kinds[a].Kind], [Kinds[a].Stored], value));
            foreach (int b in indices)
            {
                dicts.Set("" + a + b, Dictionary([Kinds[a].Kind, Kinds[b].Kind], [Kinds[a].Stored, Kinds[b].Stored], value));
                foreach (int c in indices)
                {
                    dicts.Set("" + a + b + c, Dictionary([Kinds[a].Kind, Kinds[b].Kind, Kinds[c].Kind], [Kinds[a].Stored, Kinds[b].Stored, Kinds[c].Stored], value));
                }
            }
        }

        scope.Vm.SetGlobal("dicts", dicts);
        scope.Vm.SetGlobal("value", value);
        scope.Vm.SetGlobal("def", new RobotInstance());
        string stored = "{ " + string.Join(", ", Kinds.Select(k => k.Lua)) + " }";
        string missing = "{ " + string.Join(", ", Kinds.Select(k => k.Missing)) + " }";
        scope.Run(Prelude + "S = " + stored + " M = " + missing + """

            calls = 0
            local function check(found, expected, what)
              if found ~= expected then error(what .. ' answered wrongly') end
              calls = calls + 1
            end
            for a = 1, 5 do
              local get = CS.generic(C.DictionaryGetValueOrDef, T[a], V)
              local d = dicts[tostring(a - 1)]
              check(get(d, S[a], def), value, 'plain ' .. a)
              for b = 1, 5 do
                local key = tostring(a - 1) .. (b - 1)
                local get2 = CS.generic(C.DictionaryGetValueOrDefTuple2, T[a], T[b], V)
                local has2 = CS.generic(C.DictionaryContainsKeyTuple2, T[a], T[b], V)
                check(get2(dicts[key], S[a], S[b], def), value, 'pair ' .. key)
                check(get2(dicts[key], S[a], M[b], def), def, 'pair miss ' .. key)
                check(has2(dicts[key], S[a], S[b]), true, 'has pair ' .. key)
                for c = 1, 5 do
                  local key3 = key .. (c - 1)
                  local get3 = CS.generic(C.DictionaryGetValueOrDefTuple3, T[a], T[b], T[c], V)
                  local has3 = CS.generic(C.DictionaryContainsKeyTuple3, T[a], T[b], T[c], V)
                  check(get3(dicts[key3], S[a], S[b], S[c], def), value, 'triple ' .. key3)
                  check(has3(dicts[key3], S[a], S[b], S[c]), true, 'has triple ' .. key3)
                  check(has3(dicts[key3], S[a], S[b], M[c]), false, 'has triple miss ' .. key3)
                end
              end
            end
            """);

        Assert.Equal(5 + (25 * 3) + (125 * 3), scope.Global<int>("calls"));
    }

    [Fact]
    public void Lookups_SwapStoredNullAndCase_AsWritten()
    {
        using var scope = new ServiceScope();
        var stored = new RobotInstance();
        scope.Vm.SetGlobal("pairs12", new Dictionary<(int, int), RobotInstance?> { [(1, 2)] = stored, [(3, 4)] = null });
        scope.Vm.SetGlobal("names", new Dictionary<(string, string), RobotInstance?> { [("Ab", "c")] = stored });
        scope.Vm.SetGlobal("triples", new Dictionary<(bool, float, string), RobotInstance?> { [(true, 0.5f, "x")] = stored });
        scope.Vm.SetGlobal("stored", stored);
        scope.Vm.SetGlobal("def", new RobotInstance());
        scope.Run(Prelude + """
            local get2 = CS.generic(C.DictionaryGetValueOrDefTuple2, CS.System.Int32, CS.System.Int32, V)
            local has2 = CS.generic(C.DictionaryContainsKeyTuple2, CS.System.Int32, CS.System.Int32, V)
            local getNames = CS.generic(C.DictionaryGetValueOrDefTuple2, CS.System.String, CS.System.String, V)
            local get3 = CS.generic(C.DictionaryGetValueOrDefTuple3, CS.System.Boolean, CS.System.Single, CS.System.String, V)
            swapped = get2(pairs12, 2, 1, def) == def and not has2(pairs12, 2, 1)
            storedNull = get2(pairs12, 3, 4, def) == nil and has2(pairs12, 3, 4)
            caseKept = getNames(names, 'ab', 'c', def) == def and getNames(names, 'Ab', 'c', def) == stored
            triple = get3(triples, true, 0.5, 'x', def) == stored
            local wrong = CS.generic(C.DictionaryGetValueOrDefTuple2, CS.System.Int32, CS.System.Int64, V)
            mismatchOk, mismatch = pcall(wrong, pairs12, 1, 2, def)
            emptyOk = pcall(get2, nil, 1, 2, def)
            """);

        Assert.True(scope.Global<bool>("swapped"));
        Assert.True(scope.Global<bool>("storedNull"));
        Assert.True(scope.Global<bool>("caseKept"));
        Assert.True(scope.Global<bool>("triple"));
        Assert.False(scope.Global<bool>("mismatchOk"));
        Assert.Contains("argument 1 (dict)", scope.Global<string>("mismatch"), StringComparison.Ordinal);
        Assert.False(scope.Global<bool>("emptyOk"));
    }

    [Fact]
    public void AddRange_AppendsInOrder_DoublesOntoItself_AndRefusesAnEmptyTarget()
    {
        using var scope = new ServiceScope();
        var (a, b) = (new RobotInstance(), new RobotInstance());
        var list = new List<RobotInstance> { a, b };
        scope.Vm.SetGlobal("list", list);
        scope.Vm.SetGlobal("none", new List<RobotInstance>());
        scope.Run(Prelude + """
            local add = CS.generic(C.AddRange, V)
            add(list, none)
            add(list, list)
            emptyOk = pcall(add, list, nil)
            """);

        Assert.Equal([a, b, a, b], list);
        Assert.False(scope.Global<bool>("emptyOk"));
    }

    [Fact]
    public void EveryRecordTypeOfTheSet_ClosesTheGenericOperations_AndNetworkSerialTakesAny()
    {
        using var scope = new ServiceScope();
        Assert.Equal(120, LuaGenericSet.RecordTypes.Count);
        Assert.Equal(120, LuaGenericSet.RecordTypes.Distinct().Count());
        var names = scope.Vm.NewTable();
        for (int i = 0; i < LuaGenericSet.RecordTypes.Count; i++)
        {
            names.Set(i + 1L, LuaGenericSet.RecordTypes[i].FullName);
        }

        scope.Vm.SetGlobal("names", names);
        scope.Run(Prelude + """
            closed = 0
            for _, name in ipairs(names) do
              local R = CS
              for part in name:gmatch('[^.]+') do R = R[part] end
              for k = 1, 5 do CS.generic(C.DictionaryGetValueOrDef, T[k], R) end
              CS.generic(C.DictionaryGetValueOrDefTuple2, T[5], T[1], R)
              CS.generic(C.DictionaryContainsKeyTuple3, T[3], T[2], T[4], R)
              CS.generic(C.AddRange, R)
              CS.generic(CS.NetworkManager.GetOneTimeRespondLCB, R)
              CS.generic(CS.NetworkManager.GetOneTimeRespondLCB_WithName, R)
              CS.generic(CS.NetworkManager.RemoveOneTimeRespondLCB, R)
              closed = closed + 1
            end
            serial = CS.NetClient.Serial(CS.Ferrum.Protocol.NormalExpeditionData())
            """);

        Assert.Equal(120, scope.Global<int>("closed"));
        Assert.NotNull(scope.Vm.GetGlobal("serial"));
    }
}
