using Ferrum.Foundation.Util;

namespace Ferrum.Client.Lua;

/// <summary>The name check that start-up owns: (text, length restricted, max, min, language restricted, English, Chinese, Japanese, digits, space allowed) → 0, 1302 or 1303.</summary>
public delegate int LuaStringValidator(
    string targetStr,
    bool blengthRestrict,
    int maxWordLen,
    int minWordLen,
    bool bLanguageRestrict,
    bool bEnglishAllow,
    bool bChineseAllow,
    bool bJapaneseAllow,
    bool bNumAllow,
    bool bSpaceAllow);

/// <summary>
/// What the script services need of start-up, which is built on top of them: the name check, the full clean-up,
/// the loading panels and the two logouts. Start-up sets them; tests set fakes. Until set, an operation that needs
/// one fails with an error naming the hook.
/// </summary>
/// <remarks>Main thread only. Kept per runtime host.</remarks>
public static class LuaServiceHooks
{
    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>The player-text check (<c>Common.StringChecker.IsStringValid</c>).</summary>
    public static LuaStringValidator? StringValidator
    {
        get => Current.StringValidator;
        set => Current.StringValidator = value;
    }

    /// <summary>The full memory clean-up (<c>Common.FullGC</c>).</summary>
    public static Action? FullGC
    {
        get => Current.FullGC;
        set => Current.FullGC = value;
    }

    /// <summary>The loading panels (the loading manager).</summary>
    public static ILoading? Loading
    {
        get => Current.Loading;
        set => Current.Loading = value;
    }

    /// <summary>The logout that tears the UI down and returns to the login scene (<c>GameMain.Logout</c>).</summary>
    public static Action? Logout
    {
        get => Current.Logout;
        set => Current.Logout = value;
    }

    /// <summary>The logout after the logout event (<c>GameMain.DelayLogout</c>).</summary>
    public static Action? DelayLogout
    {
        get => Current.DelayLogout;
        set => Current.DelayLogout = value;
    }

    /// <summary>The tweening facility; the Lua host installs the runtime's kit at set-up.</summary>
    public static ILuaTweening? Tweening
    {
        get => Current.Tweening;
        set => Current.Tweening = value;
    }

    private static Slot Current => slots.Current ?? throw new InvalidOperationException("no runtime host");

    internal static T Required<T>(T? hook, string name)
        where T : class => hook ?? throw new InvalidOperationException(name + " is not installed");

    private sealed class Slot
    {
        public LuaStringValidator? StringValidator;
        public Action? FullGC;
        public ILoading? Loading;
        public Action? Logout;
        public Action? DelayLogout;
        public ILuaTweening? Tweening;
    }
}
