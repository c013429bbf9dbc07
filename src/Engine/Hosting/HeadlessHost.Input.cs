namespace Engine;

/// <summary>Scripted fingers, keys and typing. The feed helpers only feed; the test steps the frames.</summary>
public partial class HeadlessHost
{
    static InputSystem Feed => InputSystem.Current;

    /// <summary>Puts a finger down at a pixel (origin bottom left); it begins on the next frame.</summary>
    public void TouchDown(int finger, Vec2 pixel) { Feed.FeedPointer(finger, pixel, true); lastFed[finger] = pixel; }

    /// <summary>Moves a finger that is down.</summary>
    public void TouchMove(int finger, Vec2 pixel) { Feed.FeedPointer(finger, pixel, true); lastFed[finger] = pixel; }

    /// <summary>Lifts a finger (where it is now, or at <paramref name="pixel"/>).</summary>
    public void TouchUp(int finger, Vec2? pixel = null)
    {
        var p = pixel ?? LastFed(finger);
        Feed.FeedPointer(finger, p, false);
    }

    readonly Dictionary<int, Vec2> lastFed = new();
    Vec2 LastFed(int finger) => lastFed.TryGetValue(finger, out var p) ? p : Vec2.zero;

    /// <summary>A finger down at <paramref name="from"/> for one frame, moved to <paramref name="to"/> in
    /// <paramref name="frames"/> equal steps (one frame each), then lifted for one frame when <paramref name="release"/>.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames, int finger = 0, bool release = true)
    {
        if (frames < 1) frames = 1;
        TouchDown(finger, from); lastFed[finger] = from;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vec2.LerpUnclamped(from, to, i / (float)frames);
            TouchMove(finger, p); lastFed[finger] = p;
            Step();
        }
        if (release) { Feed.FeedPointer(finger, to, false); Step(); }
    }

    /// <summary>Down for one frame, up for one frame, at one pixel.</summary>
    public void Tap(Vec2 pixel, int finger = 0)
    {
        Feed.FeedPointer(finger, pixel, true); lastFed[finger] = pixel;
        Step();
        Feed.FeedPointer(finger, pixel, false);
        Step();
    }

    /// <summary>Taps the centre of an interface element.</summary>
    public void Tap(RectTransform target, int finger = 0) => Tap(RectTransformUtility.CenterInPixels(target), finger);

    /// <summary>Turns the mouse wheel by <paramref name="steps"/> (positive away from the user) with the mouse at a pixel.</summary>
    public void Wheel(Vec2 pixel, float steps) { Feed.FeedMousePosition(pixel); Feed.FeedScroll(new Vec2(0f, steps)); }

    public void PressKey(KeyCode key) => Feed.FeedKey(key, true);
    public void ReleaseKey(KeyCode key) => Feed.FeedKey(key, false);

    /// <summary>Presses a key for one frame and releases it for one frame.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key); Step();
        ReleaseKey(key); Step();
    }

    /// <summary>Types text; it arrives in the next frame's input string.</summary>
    public void TypeText(string text) => Feed.FeedText(text);

    /// <summary>The game pad for the coming frames: plugged in or not, its left stick and the buttons held.</summary>
    public void Pad(bool connected, Vec2 leftStick, params PadButton[] held)
    {
        int mask = 0;
        foreach (var b in held) mask |= Gamepad.Mask(b);
        Feed.FeedPad(connected, leftStick, mask);
    }

    /// <summary>Presses a pad button for one frame and lets it go for one frame, the pad plugged in and its stick at rest.</summary>
    public void TapPad(PadButton b)
    {
        Pad(true, Vec2.zero, b); Step();
        Pad(true, Vec2.zero); Step();
    }

    /// <summary>Writes every feed and frame from now on to <paramref name="recorder"/>; null stops.</summary>
    public void RecordInput(InputRecorder recorder) => Feed.Recorder = recorder;

    /// <summary>Plays every frame left in <paramref name="replay"/> with its recorded input and time steps; returns the frames played.</summary>
    public int PlayReplay(InputReplay replay)
    {
        int n = 0;
        while (replay.FeedNextFrame(Feed, out float dt)) { Runtime.Step(dt); n++; }
        return n;
    }

    /// <summary>Sets the game-view size in pixels.</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);
}
