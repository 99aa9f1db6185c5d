namespace Ferrum.Foundation.Storage;

/// <summary>Something that turns a value into protected bytes.</summary>
/// <typeparam name="T">The type of the values.</typeparam>
public interface IEncryptor<in T>
{
    /// <summary>The name of the algorithm, when it has one.</summary>
    string? AlgorithmName { get; }

    /// <summary>The protected bytes of <paramref name="buffer"/>.</summary>
    byte[] Encrypt(T buffer);
}
