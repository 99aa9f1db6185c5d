using Ferrum.Client.Features;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Features;

/// <summary>
/// A host with the game data of the test and a real VM whose stub "GameCommon/Common" counts its condition calls,
/// answers true for the ids in <c>Common.open</c> and keeps the shown messages.
/// </summary>
internal sealed class FeatureFixture : IDisposable
{
    private const string StubCommon = """
        package.preload["GameCommon/Common"] = function()
            Common = { calls = 0, open = {}, shown = {} }
            function Common.CondQuickCheckById(id)
                Common.calls = Common.calls + 1
                return Common.open[id] == true
            end
            function Common.ShowLiteMessage(text)
                Common.shown[#Common.shown + 1] = text
            end
            return Common
        end
        require("GameCommon/Common")
        """;

    public FeatureFixture(DSStuff? tables = null, bool tablesLoaded = true, DateTime? now = null)
    {
        Host = new TestHost();
        Host.Clock.SetUtc(now ?? new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc));
        Data = DataManager.instance!;
        GameDataLinks.Current.Requests = new FakeTableRequests();
        Vm = new LuaVm(new LuaVmOptions { Name = "features" });
        Vm.DoString(StubCommon, "stub_common");
        LuaCommonFunctions.Current = new LuaVmCommonFunctions(Vm);
        if (tables is not null)
        {
            // The bundle is current at once; the map rebuild that follows is not needed by these queries.
            Data.UpdateStuffData(tables);
        }

        if (tablesLoaded)
        {
            Data.onDsReadyLCB.Trigger(null);
        }
    }

    public TestHost Host { get; }

    public DataManager Data { get; }

    public LuaVm Vm { get; }

    public long ConditionCalls => Vm.TryGetPath("Common.calls", out long calls) ? calls : -1;

    public List<string> Shown
    {
        get
        {
            var joined = Vm.DoString("return table.concat(Common.shown, '\\n')", "shown").First<string>();
            return joined.Length == 0 ? [] : [.. joined.Split('\n')];
        }
    }

    public void Open(int conditionId) => Vm.DoString("Common.open[" + conditionId + "] = true", "open");

    public void Dispose()
    {
        Vm.Dispose();
        Host.Dispose();
    }
}
