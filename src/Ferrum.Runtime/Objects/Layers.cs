namespace Ferrum.Runtime.Objects;

/// <summary>The project's table of the 32 object layers. Every number 0 to 31 is a layer; some carry names.</summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    private static readonly string[] Names = BuildNames();

    /// <summary>The layer number named <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int LayerOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length == 0 ? -1 : Array.IndexOf(Names, name);
    }

    /// <summary>The name of layer <paramref name="layer"/>; empty for unnamed layers.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The bit mask of the named layers; unknown names add nothing.</summary>
    public static int MaskOf(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string n in names)
        {
            int layer = LayerOf(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Whether <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool InMask(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    private static string[] BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[5] = "UI";
        names[8] = "Model";
        names[9] = "BattleRunningModel";
        names[10] = "OverModel";
        names[11] = "OverModel2";
        names[12] = "Outline";
        names[13] = "CutIn";
        names[14] = "TopUI";
        names[15] = "Terrain";
        names[16] = "Shadow";
        return names;
    }
}
