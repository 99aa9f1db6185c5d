using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Hosting;

namespace Ferrum.Benchmarks;

/// <summary>
/// The SDK facade: the 17 analytics events (their parameter maps built and handed to the analytics sink), and the
/// inventory cache check of 500 cached products against 500 requested ids.
/// </summary>
[MemoryDiagnoser]
public class SdkFacadeBenchmarks
{
    private const int Products = 500;

    private RuntimeHost host = null!;
    private Game2SDKManager sdk = null!;
    private List<string> requested = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new RuntimeHost(new RuntimeOptions { DeviceId = "bench-device" });
        sdk = Game2SDKManager.Instance!;
        sdk.mainSDKHandle = new SilentKind();
        var cached = Enumerable.Range(0, Products).Select(i => new CommonInventory("iap." + i, "product " + i, string.Empty, "NT$30", 30, "TWD")).ToList();
        sdk.OnGetInventoryHandler(cached);
        requested = Enumerable.Range(0, Products).Select(i => "iap." + (Products - 1 - i)).ToList();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>All 17 events once; divide by 17 for one event.</summary>
    [Benchmark(OperationsPerInvoke = 17)]
    public void SeventeenEvents()
    {
        Game2SDKManager.LogEvent_PaymentSuccess(7, 1);
        Game2SDKManager.LogEvent_Login(1, 42);
        Game2SDKManager.LogEvent_AccountCreate();
        Game2SDKManager.LogEvent_MiniNewbieStep(3, true);
        Game2SDKManager.LogEvent_ClearQuestID(1001);
        Game2SDKManager.LogEvent_GetQChapterTotalStarReward(2, 11);
        Game2SDKManager.LogEvent_CharUpBigStage(3, 1001);
        Game2SDKManager.LogEvent_CharUpStar(4, 1001);
        Game2SDKManager.LogEvent_EquipmentCreate(2001);
        Game2SDKManager.LogEvent_MissionClear(501);
        Game2SDKManager.LogEvent_ArenaAttack(2, 1, 120);
        Game2SDKManager.LogEvent_WorldMonsterAttack(31, 120);
        Game2SDKManager.LogEvent_MapResourcesObtain(41, 120);
        Game2SDKManager.LogEvent_WorldPvp(51, 120);
        Game2SDKManager.LogEvent_PlayerTecProgess(61);
        Game2SDKManager.LogEvent_GuildCreate(71);
        Game2SDKManager.LogEvent_GuildLvUp(71, 3, 12);
    }

    /// <summary>500 cached products, all among the 500 requested ids: answered from the cache.</summary>
    [Benchmark]
    public void InventoryFromCache() => sdk.GetInventory(requested);

    // A kind that is never asked: every request is answered from the cache.
    private sealed class SilentKind : SDKHandlerBase
    {
        public override LinkCallBack<List<object?>> reLogin() => new(true);

        public override void Login()
        {
        }

        public override void ChangeAcc()
        {
        }

        public override void GetInventory(List<string> productIDs) => throw new InvalidOperationException("the cache should answer");

        public override void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID)
        {
        }
    }
}
