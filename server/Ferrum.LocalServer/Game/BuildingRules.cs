using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// The city's buildings by the bundle's building table: a building the account has no record of stands at the
/// table's first level. An upgrade pays the current row's condition (its <c>NeedMoney</c> in gold coins), moves to
/// the next row at once and adds that row's <c>PlayerExpPlus</c> to the account; a collection adds the gold
/// coins produced since the last one, <c>FeaturesValue</c> an hour up to <c>FeaturesMax</c>.
/// </summary>
internal static class BuildingRules
{
    /// <summary>The actions of <see cref="RequestBuildingAction.action"/>.</summary>
    public const int Upgrade = 1, Collect = 2;

    /// <summary>The description keys of the refusals.</summary>
    public const string UnknownKey = "SYS_City_Not_Found", TopKey = "SYS_City_Top_Level", ShortKey = "SYS_City_Not_Enough";

    private const int SecondsPerHour = 3600;

    /// <summary>What an action changed: the reply, and the lists to store (the account record only when it gained experience).</summary>
    public sealed record Applied(ResponseBuildingAction Reply, BuildingInsList Buildings, ItemInsList Items, AccountData? Account);

    /// <summary>Applies <paramref name="request"/> at Unix time <paramref name="now"/>; none, with the refusal's key, when it cannot be.</summary>
    public static Applied? Apply(SampleAccount account, RequestBuildingAction request, DSStuff tables, long now, out string refusal)
    {
        refusal = UnknownKey;
        var rows = (tables.buildingDSList ?? []).Where(r => r.BuildingID == request.buildingID).OrderBy(static r => r.LV).ToList();
        if (rows.Count == 0 || request.action is not (Upgrade or Collect))
        {
            return null;
        }

        var stored = account.Lists.OfType<BuildingInsList>().FirstOrDefault()?.buildingInsList ?? [];
        var buildings = stored.Select(ServerBattles.Copy).ToList();
        var building = buildings.Find(b => b.BuildingID == request.buildingID);
        if (building is null)
        {
            long uid = buildings.Select(static b => b.UID).DefaultIfEmpty((account.Uid * 10000) + 9000).Max() + 1;
            var data = account.Lists.OfType<AccountData>().FirstOrDefault();
            building = new BuildingInstance { UID = uid, OwnerUid = account.Uid, BuildingID = request.buildingID, BuildingLV = rows[0].LV, LastHarvestTime = data?.CreateTime ?? now };
            buildings.Add(building);
        }

        var row = rows.Find(r => r.LV == building.BuildingLV) ?? rows[0];
        var items = GachaRules.WithItems(account, []);
        var funds = items.itemInsList!.Find(static i => i.ItemID == GameAnswers.FundsItemID);
        AccountData? raised = null;
        if (request.action == Upgrade)
        {
            var next = rows.Find(r => r.LV > row.LV);
            if (next is null)
            {
                refusal = TopKey;
                return null;
            }

            int cost = (tables.conditionExpendListDSList ?? []).FirstOrDefault(c => c.ID == row.ConditionExpendID)?.NeedMoney ?? 0;
            if (cost > 0 && (funds is null || funds.Count < cost))
            {
                refusal = ShortKey;
                return null;
            }

            if (funds is not null)
            {
                funds.Count -= cost;
            }

            building.BuildingLV = next.LV;
            building.UpgradeCompleteTime = now + Math.Max(0, next.BuildingTime);
            if (next.PlayerExpPlus > 0 && account.Lists.OfType<AccountData>().FirstOrDefault() is { } data)
            {
                raised = AccountGrowth.Gain(data, next.PlayerExpPlus, tables.growingDSList);
            }
        }
        else
        {
            long hours = Math.Max(0, now - building.LastHarvestTime) / SecondsPerHour;
            int produced = (int)Math.Min(Math.Max(0, row.FeaturesMax), hours * Math.Max(0, row.FeaturesValue));
            building.ProduceValue = produced;
            if (produced > 0)
            {
                // The hours taken, not the seconds past them, so a part-hour counts towards the next collection.
                building.LastHarvestTime = produced >= row.FeaturesMax ? now : building.LastHarvestTime + (hours * SecondsPerHour);
                items = GachaRules.WithItems(account, GameAnswers.FundsItemID, produced);
            }
        }

        var reply = new ResponseBuildingAction { resultIns = [building], stackItemInstanceList = items.itemInsList };
        return new Applied(reply, new BuildingInsList { ownerUID = account.Uid, buildingInsList = buildings }, items, raised);
    }
}
