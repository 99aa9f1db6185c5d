using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Scenes;

/// <summary>A sample scene's component: encrypts its text with the AES service, decrypts it again and logs the three steps.</summary>
public sealed class AESCryptDemo : Component
{
    /// <summary>The text to encrypt; a scene's own sample text, not a secret.</summary>
    public string plainText = "Hello World";

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Log.Info("Encrypting: " + plainText);
        var service = AESCryptService.Instance;
        byte[]? cipher = service?.Encrypt(plainText);
        if (service is null || cipher is null)
        {
            Log.Error("AESCryptDemo: the AES service could not encrypt");
            return;
        }

        Log.Info("Encrypted: " + cipher.Length + " bytes");
        Log.Info("Decrypted: " + service.DecryptText(cipher));
    }
}
