namespace Ferrum.Protocol;

/// <summary>
/// Marks a field that carries a password, a login token, a login name or another bearer secret. Log writers mask
/// such fields wherever the record appears, nested or inside lists; they are never written in the clear.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class SecretAttribute : Attribute;
