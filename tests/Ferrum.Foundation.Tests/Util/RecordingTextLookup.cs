using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

/// <summary>Answers "key(arg,arg...)" so that a test sees which keys were filled with what.</summary>
internal sealed class RecordingTextLookup : ITextLookup
{
    public string Get(string key) => key;

    public string Get(string key, params object[] args) => key + "(" + string.Join(",", args) + ")";
}
