namespace Ferrum.Protocol.Tests.Duplicate;

/// <summary>A second type with a record's short name.</summary>
internal sealed class LoginRequest;
