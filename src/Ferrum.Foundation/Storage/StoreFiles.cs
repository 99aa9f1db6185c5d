using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Storage;

/// <summary>File removal shared by the stores: missing files are no error, other failures are logged.</summary>
internal static class StoreFiles
{
    public static void Delete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not delete " + path + ": " + e.Message);
        }
    }
}
