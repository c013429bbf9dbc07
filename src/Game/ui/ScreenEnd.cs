/*
 * Fills the end screen when GameManager raises OnGameEnd, and pays out its coins. UIEndGame rolls
 * the amount; the collect button then hides itself and hands over to a sequence on UIManager.
 * CollectCoinsCoutdownEnd puts the coins into the record and saves before it animates anything, so
 * the counting is only display and an interrupted animation loses no coins.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>The end-of-game screen: outcome texts and a handful of coins to collect.</summary>
public class ScreenEnd : ScreenUI
{
    public Text titleText, buttonText, collectedCoinsText;
    public Button collectBtn;
    public long collectedCoins;
    public bool isSessionSucces;

    static readonly WaitForSeconds countdownStep = new(0.02f);
    bool subscribed;

    protected internal override void Start()
    {
        GameManager.OnGameEnd += UIEndGame;
        subscribed = true;
    }

    protected internal override void OnDestroy()
    {
        // The event belongs to the class, not to a scene object, so without this it would go on
        // calling a destroyed screen.
        if (subscribed) GameManager.OnGameEnd -= UIEndGame;
        subscribed = false;
    }

    public void UIEndGame(bool _b_succes)
    {
        isSessionSucces = _b_succes;
        if (collectBtn != null) collectBtn.gameObject.SetActive(true);
        collectedCoins = Rand.Range(30, 99);
        if (collectedCoinsText != null) collectedCoinsText.text = collectedCoins.ToString(CultureInfo.InvariantCulture);
        if (titleText != null) titleText.text = LanguageManager.GetText(_b_succes ? 53 : 54);
        if (buttonText != null) buttonText.text = LanguageManager.GetText(_b_succes ? 15 : 19);
    }

    public void OnClickCollectEndScreen()
    {
        if (collectBtn != null) collectBtn.gameObject.SetActive(false);
        var m = UIManager.Instance;
        // Started on the manager, so the sequence does not depend on this screen staying active.
        if (m != null) m.StartCoroutine(m.CollectEndScreenSequence(isSessionSucces));
    }

    /// <summary>
    /// Credits the coins to the record at once, then counts them over into the coin counter for at
    /// most one second of level time.
    /// </summary>
    public IEnumerator CollectCoinsCoutdownEnd()
    {
        float t0 = Time.timeSinceLevelLoad;
        long a0 = collectedCoins;
        var progression = SaveManager.saveContainer.progression;
        // Taken before the credit, so the counter starts from the old total.
        long shown = progression.coins;
        progression.coins += collectedCoins;
        // Comes before the save, so that a raised maxCoins is stored together with the coins.
        SyncLedger(progression);
        SaveManager.Save(false);

        var hud = UIManager.Instance != null ? UIManager.Instance.hudLowScreen : null;
        while (Time.timeSinceLevelLoad < t0 + 1f && collectedCoins > 0)
        {
            // Below 200 coins the step is 1. With 80 coins and a 0.02 s wait, about 50 are counted
            // within the second.
            long step = a0 / 100;
            if (step == 0) step = 1;
            if (step > collectedCoins) step = collectedCoins;
            shown += step;
            collectedCoins -= step;
            if (collectedCoinsText != null) collectedCoinsText.text = collectedCoins.ToString(CultureInfo.InvariantCulture);
            if (hud != null && hud.totalCoinsText != null) hud.totalCoinsText.text = shown.ToString(CultureInfo.InvariantCulture);
            yield return countdownStep;
        }
        // Whatever the time limit left uncounted is skipped here, and both texts jump to their
        // final values.
        collectedCoins = 0;
        if (collectedCoinsText != null) collectedCoinsText.text = "0";
        if (hud != null && hud.totalCoinsText != null) hud.totalCoinsText.text = progression.coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The ledger owns the coin count; keep it equal to the record so the next change does not drop these coins.</summary>
    static void SyncLedger(SaveContainer.Progression progression)
    {
        var ledger = ResourceManager.Instance;
        if (ledger == null) return;
        ledger.coinCount = progression.coins;
        if (progression.coins > progression.maxCoins) progression.maxCoins = progression.coins;
    }
}
