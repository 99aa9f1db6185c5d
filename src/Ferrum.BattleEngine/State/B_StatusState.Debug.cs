using System.Text;

namespace Ferrum.BattleEngine.State;

public static partial class CLS_B_StatusState
{
    /// <summary>Each source key of the status's stacks followed by a line break, in the map's order; "" without any.</summary>
    public static string B_StatusState_printDebugInfo(B_StatusState self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.stackInfo is null || self.stackInfo.Count == 0)
            return "";
        var text = new StringBuilder();
        foreach (var (source, _) in self.stackInfo)
            text.Append(source).Append('\n');
        return text.ToString();
    }
}
