/*
 * Fills the title screen from the build and balancing settings in Start, then waits for StartTimer
 * to run a count-down coroutine that ends by calling the action it was given.
 * UIManager.OnClickStartGame goes through StartTimer only when hasTimer is set, and otherwise
 * starts the game directly. Labels and pictures that are not assigned are skipped, so the
 * count-down also works without any text.
 */
using System;
using System.Collections;
using Engine;

namespace Zelkit;

/// <summary>The title screen: game name, tutorial picture, tap-to-play message and the optional count-down.</summary>
public class StartScreen : ScreenUI
{
    public enum eTutoOnScreen { None = 0, TapSwerve = 1, TapHold = 2, TapSlide = 3, VirtualStickTuto = 4 }

    public BuildSettings buildSettings;
    public GameBalancing gameBalancing;
    public bool hasTimer;
    public Text tapToPlayMessage;
    public int startTimerDuration = 3;
    public Text startTimerText;
    public Text gameTitle;
    public GameObject tutoTapSwerve, tutoTapHold, tutoTapSlide;

    /// <summary>
    /// The latest count-down. It is not cleared at the end, so IsTimerRunning also asks whether the
    /// coroutine still runs.
    /// </summary>
    Coroutine timer;

    /// <summary>True while the count-down runs; further taps are ignored meanwhile.</summary>
    public bool IsTimerRunning => timer != null && timer.IsRunning;

    protected internal override void Start()
    {
        if (startTimerText != null) startTimerText.gameObject.SetActive(false);
        PrintGameName();
        if (gameBalancing != null)
        {
            SetVisualTutoOnScreen(gameBalancing.tutoOnStartScreen);
            if (tapToPlayMessage != null) tapToPlayMessage.gameObject.SetActive(!gameBalancing.disableTapToPlayText);
        }
    }

    public void PrintGameName()
    {
        if (gameTitle != null && buildSettings != null) gameTitle.text = buildSettings.gameName;
    }

    /// <summary>
    /// Shows at most one picture; None and VirtualStickTuto match none of the three and hide them
    /// all.
    /// </summary>
    public void SetVisualTutoOnScreen(eTutoOnScreen _tutoOnScreen)
    {
        if (tutoTapSwerve != null) tutoTapSwerve.SetActive(_tutoOnScreen == eTutoOnScreen.TapSwerve);
        if (tutoTapHold != null) tutoTapHold.SetActive(_tutoOnScreen == eTutoOnScreen.TapHold);
        if (tutoTapSlide != null) tutoTapSlide.SetActive(_tutoOnScreen == eTutoOnScreen.TapSlide);
    }

    /// <summary>Starts the count-down unless one is already running.</summary>
    public void StartTimer(Action _action)
    {
        if (IsTimerRunning) return;
        timer = StartCoroutine(LaunchTimerSequence(_action));
    }

    /// <summary>Counts down the whole seconds, shows "GO !" for a second, then runs the action.</summary>
    public IEnumerator LaunchTimerSequence(Action _action)
    {
        if (tapToPlayMessage != null) tapToPlayMessage.gameObject.SetActive(false);
        if (startTimerText != null) startTimerText.gameObject.SetActive(true);
        float r = startTimerDuration;
        // No positive r rounds up to this value, so the first pass writes the label.
        int shown = int.MinValue;
        while (r > 0f)
        {
            r -= Time.deltaTime;
            // At zero or below nothing is written, so "0" never appears. With a duration of 3 and
            // a 0.02 s frame, r is 2.98 and shows 3; a duration of zero or less goes straight to
            // "GO !".
            if (r > 0f)
            {
                int whole = Mathf.CeilToInt(r);
                // Writes the text only when the whole second changes, not on each frame.
                if (whole != shown)
                {
                    shown = whole;
                    if (startTimerText != null) startTimerText.text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            yield return null;
        }
        if (startTimerText != null) startTimerText.text = "GO !";
        yield return new WaitForSeconds(1f);
        if (startTimerText != null) startTimerText.gameObject.SetActive(false);
        if (tapToPlayMessage != null) tapToPlayMessage.gameObject.SetActive(true);
        _action?.Invoke();
    }
}
