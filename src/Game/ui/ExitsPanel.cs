using Engine;

namespace Zelkit;

/// <summary>
/// The back key: it first closes the topmost screen or panel that has a way out; with none open it
/// hands over to the channel's own exit dialog, or shows the game's exit panel (stay or quit) with
/// an ad. The game is paused while the panel is shown.
/// </summary>
public class ExitsPanel : Component
{
    static ExitsPanel instance;

    public static ExitsPanel Instance
    {
        get
        {
            if (instance == null) instance = FindObjectOfType<ExitsPanel>(true);
            return instance;
        }
        set => instance = value;
    }

    public GameObject panel;
    /// <summary>The dimming background.</summary>
    public Image bgImg;
    public bool isShow;
    /// <summary>The push video was on when the panel opened.</summary>
    public bool isPushEnable;
    /// <summary>The time scale when the panel opened, given back when it closes.</summary>
    public float beforeTimeScale = 1f;

    protected internal override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (isShow) Time.timeScale = beforeTimeScale;
    }

    protected internal override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (ChannelSdk.Implementation is DesktopChannelSdk desk && desk.CoversGame) return;
        if (isShow)
        {
            OnStayClick();
            return;
        }
        if (UIManager.Instance != null && UIManager.Instance.CloseTopmostByBack()) return;
        if (ChannelSdk.IsExitSupported())
        {
            ChannelSdk.OpenExitDialog();
            return;
        }
        Show();
    }

    void Show()
    {
        // Over whatever screen or panel is open, the debug console included.
        transform.SetAsLastSibling();
        if (panel != null) panel.SetActive(true);
        beforeTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        if (bgImg != null) bgImg.enabled = true;
        ChannelSdk.OpenAd("exit_game");
        OriginAdsRect.Show();
        var frame = OriginAdsRect.Instance;
        isPushEnable = frame != null && frame.ShowPush;
        if (isPushEnable) frame.EnablePush(false);
        isShow = true;
    }

    void Close()
    {
        isShow = false;
        if (panel != null) panel.SetActive(false);
        if (bgImg != null) bgImg.enabled = false;
        OriginAdsRect.Hide();
        Time.timeScale = beforeTimeScale;
    }

    public void OnStayClick()
    {
        Close();
        if (isPushEnable && OriginAdsRect.Instance != null) OriginAdsRect.Instance.EnablePush(true);
        isPushEnable = false;
    }

    public void OnExitClick()
    {
        Close();
        Application.Quit();
        if (isPushEnable && OriginAdsRect.Instance != null) OriginAdsRect.Instance.EnablePush(true);
        isPushEnable = false;
    }
}
