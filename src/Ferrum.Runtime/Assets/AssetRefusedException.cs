namespace Ferrum.Runtime.Assets;

/// <summary>A loader refused its file; the message is the whole error, already naming the file.</summary>
public sealed class AssetRefusedException(string message) : Exception(message);
