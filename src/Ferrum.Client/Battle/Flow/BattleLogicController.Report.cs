using System.Globalization;

namespace Ferrum.Client.Battle.Flow;

public abstract partial class BattleLogicController
{
    /// <summary>
    /// One line for automated checks: "battle wave=W clock=T result=R pause=P system=S skill=K speed=V units=A/B",
    /// the clock in battle milliseconds, the pauses 1 or 0, K <see cref="PlayingSkillID"/>, A and B the living units
    /// of sides 1 and 2 in the current state.
    /// </summary>
    public string ReportLine()
    {
        var state = currentState.Value;
        var units = m_meta?.Units;
        int side1 = 0;
        int side2 = 0;
        foreach (var (uid, unit) in state?.UnitStates ?? [])
        {
            if (unit is null || unit.hp <= 0 || units is null || !units.TryGetValue(uid, out var input) || input is null)
            {
                continue;
            }

            if (input.side == 1)
            {
                side1++;
            }
            else if (input.side == 2)
            {
                side2++;
            }
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"battle wave={state?.wave ?? 0} clock={mainTime?.NowL() ?? 0} result={state?.battleResultNumber ?? 0} pause={(isPausing ? 1 : 0)} system={(isSystemPausing ? 1 : 0)} skill={PlayingSkillID} speed={timeSpeed:0.###} units={side1}/{side2}");
    }
}
