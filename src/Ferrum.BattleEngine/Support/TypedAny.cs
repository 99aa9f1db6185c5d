namespace Ferrum.BattleEngine.Support;

/// <summary>A tagged value record; every field starts at its default.</summary>
public sealed class TypedAny
{
    /// <summary>A double value.</summary>
    public double cVF64;

    /// <summary>A flag value.</summary>
    public bool cVB;

    /// <summary>A text value.</summary>
    public string? cVStr;

    /// <summary>A vector value.</summary>
    public Vector2? cVVec2;

    /// <summary>The type code of the value held.</summary>
    public int cVType;

    /// <summary>The class name of the value held.</summary>
    public string? cClassName;

    /// <summary>Any object.</summary>
    public object? chgFastObj;
}
