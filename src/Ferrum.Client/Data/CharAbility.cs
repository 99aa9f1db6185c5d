/// <summary>The ability totals of one character, as the character screens show them.</summary>
public sealed class CharAbility
{
    /// <summary>Final strength.</summary>
    public float totalSTR;

    /// <summary>Final intelligence.</summary>
    public float totalINT;

    /// <summary>Final command.</summary>
    public float totalCOM;

    /// <summary>Final attack.</summary>
    public float totalATK;

    /// <summary>Final defence.</summary>
    public float totalDEF;

    /// <summary>Troop count.</summary>
    public float totalARMY;

    /// <summary>Hit.</summary>
    public float totalTAR;

    /// <summary>Evasion.</summary>
    public float totalMISS;

    /// <summary>Critical.</summary>
    public float totalCRI;

    /// <summary>Toughness against criticals.</summary>
    public float totalTOUL;

    /// <summary>The character's power as the server sent it.</summary>
    public float pow;
}
