/// <summary>The technology bonuses of one army group: flat bonuses, then percentages.</summary>
public sealed class ArmyAbility
{
    /// <summary>Flat strength bonus.</summary>
    public int techSTR;

    /// <summary>Flat intelligence bonus.</summary>
    public int techINT;

    /// <summary>Flat command bonus.</summary>
    public int techCOM;

    /// <summary>Flat troop bonus.</summary>
    public int techARMY;

    /// <summary>Flat attack bonus.</summary>
    public int techATK;

    /// <summary>Flat defence bonus.</summary>
    public int techDEF;

    /// <summary>Strength bonus in percent.</summary>
    public int AdditionSTRPercentage;

    /// <summary>Intelligence bonus in percent.</summary>
    public int AdditionINTPercentage;

    /// <summary>Command bonus in percent.</summary>
    public int AdditionCOMPercentage;

    /// <summary>Attack bonus in percent.</summary>
    public int AdditionATKPercentage;

    /// <summary>Defence bonus in percent.</summary>
    public int AdditionDEFPercentage;
}
