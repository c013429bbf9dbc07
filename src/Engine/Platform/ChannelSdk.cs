namespace Engine;

/// <summary>The distribution channel's SDK: ad positions, statistics events, identifiers, legal pages, exit dialog.</summary>
public interface IChannelSdk
{
    /// <summary>Opens an ad position; <paramref name="onResult"/> (may be null) gets one result, on any thread.</summary>
    void OpenAd(string position, Action<bool> onResult);
    bool IsAdReady(string position);
    /// <summary>A native ad drawn into the rectangle of <paramref name="area"/> until closed by name.</summary>
    void OpenNativeAd(RectTransform area, string position);
    void OpenAdWhenReady(RectTransform area, string position);
    void CloseAd(string position);
    void CustomEvent(string name, IReadOnlyDictionary<string, string> attributes);
    string GetChannel();
    string GetProjectId();
    bool MaterialPackage { get; }
    void OpenPrivacyPolicy();
    void OpenUserAgreement();
    bool IsExitSupported();
    void OpenExitDialog();
    void OpenMoreGames();
}

/// <summary>
/// Static entry to the channel SDK. Ad results are handed to game code on the main thread, at the
/// start of a frame after the SDK reported them.
/// </summary>
public static class ChannelSdk
{
    static IChannelSdk impl;

    /// <summary>The SDK in use; the desktop channel unless a host installs another.</summary>
    public static IChannelSdk Implementation
    {
        get => impl ??= new DesktopChannelSdk();
        set => impl = value;
    }

    static readonly IReadOnlyDictionary<string, string> noAttributes = new Dictionary<string, string>();

    /// <summary>Whether ads the player did not ask for (full-screen, banner, native) may open; the game
    /// says no once ads are bought away. Rewarded videos, which the player asks for, always may.</summary>
    public static Func<bool> UnaskedAdsAllowed;

    /// <summary>A position the player did not ask for that may not open now.</summary>
    public static bool Withheld(string position)
        => UnaskedAdsAllowed != null && DesktopChannelSdk.KindOf(position) != AdOverlayKind.Rewarded && !UnaskedAdsAllowed();

    public static void OpenAd(string position) => OpenAd(position, null);

    public static void OpenAd(string position, Action<bool> onResult)
    {
        if (Withheld(position))
        {
            if (onResult != null) MainThreadQueue.Post(() => onResult(false));
            return;
        }
        if (onResult == null) { Implementation.OpenAd(position, null); return; }
        Implementation.OpenAd(position, ok => MainThreadQueue.Post(() => onResult(ok)));
    }

    public static bool IsAdReady(string position) => Implementation.IsAdReady(position);
    public static void OpenNativeAd(RectTransform area, string position) { if (!Withheld(position)) Implementation.OpenNativeAd(area, position); }
    public static void OpenAdWhenReady(RectTransform area, string position) { if (!Withheld(position)) Implementation.OpenAdWhenReady(area, position); }
    public static void CloseAd(string position) => Implementation.CloseAd(position);
    public static void CustomEvent(string name) => Implementation.CustomEvent(name, noAttributes);
    public static void CustomEvent(string name, IReadOnlyDictionary<string, string> attributes) => Implementation.CustomEvent(name, attributes ?? noAttributes);
    public static string GetChannel() => Implementation.GetChannel();
    public static string GetProjectId() => Implementation.GetProjectId();
    public static bool MaterialPackage => Implementation.MaterialPackage;
    public static void OpenPrivacyPolicy() => Implementation.OpenPrivacyPolicy();
    public static void OpenUserAgreement() => Implementation.OpenUserAgreement();
    public static bool IsExitSupported() => Implementation.IsExitSupported();
    public static void OpenExitDialog() => Implementation.OpenExitDialog();
    public static void OpenMoreGames() => Implementation.OpenMoreGames();
}
