/// <summary>The disconnect and re-login policy.</summary>
public sealed partial class DisconnectHandler
{
    /// <summary>The live handler.</summary>
    public static DisconnectHandler? instance => null;
}
