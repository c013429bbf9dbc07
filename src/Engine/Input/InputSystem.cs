namespace Engine;

/// <summary>
/// Turns what the host feeds each frame (pointer state per finger, key state, typed text) into
/// touches with phases and key edges. Hosts call the Feed methods before <see cref="Runtime.Step"/>;
/// the state of the frame is taken at the start of the frame and read through <see cref="Input"/>.
/// A fed state holds until it is fed again: a finger fed down stays down (Stationary) until it
/// is fed up. A press and release fed between two frames still gives one Began and one Ended frame.
/// A touch begins where it was pressed; if it moved before the frame, the next frame reports the move.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    public override int Order => -1000;

    public static InputSystem Current => Runtime.Current.GetSystem<InputSystem>();

    /// <summary>
    /// When set, every feed of the host and every frame's time step is written to it (a replayable
    /// recording). What game code feeds during a frame (the keyboard's and the pad's stick) is left
    /// out: the replay makes it again from the recorded keys and pad.
    /// </summary>
    public InputRecorder Recorder { get => inFrame ? null : recorder; set => recorder = value; }
    InputRecorder recorder;
    bool inFrame;

    /// <summary>State of one finger for the coming frame: position in game-view pixels (origin bottom left) and whether it touches.</summary>
    public void FeedPointer(int fingerId, Vec2 positionPixels, bool down)
    {
        int i = IndexOfFed(fingerId);
        if (i < 0 && !down) return;
        // A fed state holds until fed again, so only changes need recording.
        if (Recorder != null && (i < 0 || fed[i].down != down || fed[i].pos.x != positionPixels.x || fed[i].pos.y != positionPixels.y))
            Recorder.Pointer(fingerId, positionPixels, down);
        if (i < 0)
        {
            if (fedCount == fed.Length) Array.Resize(ref fed, fed.Length * 2);
            i = fedCount++;
            fed[i] = new FedFinger { id = fingerId };
        }
        ref var f = ref fed[i];
        f.pos = positionPixels;
        // A touch begins where it was pressed, wherever it moved before the frame.
        if (down && !f.down) { f.pressedSinceFrame = true; f.pressPos = positionPixels; }
        f.down = down;
    }

    /// <summary>State of one key for the coming frame.</summary>
    public void FeedKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= (int)KeyCode.Count) return;
        if (down != keyFed[k]) Recorder?.Key(key, down);
        if (down && !keyFed[k]) keyPressEdge[k] = true;
        keyFed[k] = down;
    }

    /// <summary>Characters typed since the last frame, for text fields. Control characters are dropped; Backspace and Return come as keys.</summary>
    public void FeedText(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        Recorder?.Text(typed);
        foreach (var ch in typed) if (!char.IsControl(ch)) pendingText.Append(ch);
    }

    /// <summary>The system took a finger away (focus lost, gesture stolen): it reports Canceled for one frame.</summary>
    public void CancelPointer(int fingerId)
    {
        Recorder?.Cancel(fingerId);
        int i = IndexOfFed(fingerId);
        if (i >= 0) { fed[i].down = false; fed[i].canceled = true; }
    }

    /// <summary>
    /// State of the first game pad for the coming frame: plugged in, its left stick (x right, y up,
    /// each in [-1, 1]) and the held buttons as a mask of <see cref="PadButton"/> bits. A button
    /// pressed and released between two frames still shows down for one frame.
    /// </summary>
    public void FeedPad(bool connected, Vec2 leftStick, int buttons)
    {
        if (!connected) { leftStick = Vec2.zero; buttons = 0; }
        leftStick = new Vec2(Math.Clamp(float.IsFinite(leftStick.x) ? leftStick.x : 0f, -1f, 1f), Math.Clamp(float.IsFinite(leftStick.y) ? leftStick.y : 0f, -1f, 1f));
        if (Recorder != null && (connected != padFedConnected || leftStick.x != padFedStick.x || leftStick.y != padFedStick.y || buttons != padFed))
            Recorder.Pad(connected, leftStick, buttons);
        padPressEdge |= buttons & ~padFed;
        padFed = buttons;
        padFedStick = leftStick;
        padFedConnected = connected;
    }

    /// <summary>Mouse position in pixels (origin bottom left) when no finger is down, for hover and the wheel.</summary>
    public void FeedMousePosition(Vec2 positionPixels)
    {
        if (Recorder != null && (positionPixels.x != mouseFed.x || positionPixels.y != mouseFed.y)) Recorder.Mouse(positionPixels);
        mouseFed = positionPixels;
    }

    /// <summary>Wheel movement since the last frame (y positive away from the user).</summary>
    public void FeedScroll(Vec2 delta)
    {
        if (delta.x == 0f && delta.y == 0f) return;
        Recorder?.Scroll(delta);
        scrollFed += delta;
    }

    /// <summary>Forgets every finger, key and pending text at once (no Ended phases).</summary>
    public void ResetAll()
    {
        Recorder?.Reset();
        fedCount = 0; touchCount = 0; pendingText.Clear();
        Array.Clear(keyFed); Array.Clear(keyNow); Array.Clear(keyPrev); Array.Clear(keyPressEdge);
        inputString = ""; scrollFed = Vec2.zero; scrollDelta = Vec2.zero;
        padFed = padPressEdge = padNow = padPrev = 0; padFedStick = padStick = Vec2.zero; padFedConnected = padConnected = false;
    }

    // Fed state ------------------------------------------------------------------------------

    struct FedFinger
    {
        public int id;
        public Vec2 pos;
        public Vec2 pressPos;            // where it last went down
        public bool down;
        public bool pressedSinceFrame;   // went down at some point since the last frame
        public bool canceled;
        // Frame state
        public bool active;              // reported as a touch this frame
        public bool endReported;         // reported Ended/Canceled this frame; removed next frame
        public bool releasePending;      // pressed and released between frames: end next frame
        public Vec2 reportedPos;
        public float lastTime;
        public TouchPhase phase;
        public int order;                // when it began, for touch order
    }

    FedFinger[] fed = new FedFinger[10];
    int fedCount;
    int beginCounter;

    readonly bool[] keyFed = new bool[(int)KeyCode.Count];
    readonly bool[] keyPressEdge = new bool[(int)KeyCode.Count];
    internal readonly bool[] keyNow = new bool[(int)KeyCode.Count];
    internal readonly bool[] keyPrev = new bool[(int)KeyCode.Count];
    internal bool anyKeyDownNow, anyKeyNow;

    readonly System.Text.StringBuilder pendingText = new();
    internal string inputString = "";

    int padFed, padPressEdge;
    Vec2 padFedStick;
    bool padFedConnected;
    internal int padNow, padPrev;
    internal Vec2 padStick;
    internal bool padConnected;

    Vec2 mouseFed;
    Vec2 scrollFed;
    internal Vec2 scrollDelta;
    internal Vec2 mousePosition;

    internal Touch[] touches = new Touch[10];
    internal int touchCount;
    internal bool multiTouch = true;

    int IndexOfFed(int id)
    {
        for (int i = 0; i < fedCount; i++) if (fed[i].id == id) return i;
        return -1;
    }

    // The frame ------------------------------------------------------------------------------

    protected internal override void BeginFrame()
    {
        recorder?.Frame(Time.unscaledDeltaTime);
        inFrame = true;
        float now = Time.unscaledTime;
        // Fingers that reported their end last frame leave now.
        for (int i = fedCount - 1; i >= 0; i--)
        {
            if (!fed[i].endReported) continue;
            fed[i].endReported = false;
            fed[i].active = false;
            if (!fed[i].down && !fed[i].pressedSinceFrame) { fed[i] = fed[--fedCount]; }
        }

        for (int i = 0; i < fedCount; i++)
        {
            ref var f = ref fed[i];
            if (!f.active)
            {
                if (f.down || f.pressedSinceFrame)
                {
                    f.active = true;
                    f.phase = TouchPhase.Began;
                    f.reportedPos = f.pressPos;
                    f.lastTime = now;
                    f.order = beginCounter++;
                    f.releasePending = !f.down;
                    f.canceled = false;
                }
            }
            else if (f.canceled)
            {
                f.phase = TouchPhase.Canceled; f.endReported = true; f.canceled = false;
                f.lastTime = now;
            }
            else if (f.releasePending || !f.down)
            {
                f.phase = TouchPhase.Ended; f.endReported = true; f.releasePending = false;
                f.lastTime = now;
            }
            else
            {
                f.phase = f.pos.x != f.reportedPos.x || f.pos.y != f.reportedPos.y ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            f.pressedSinceFrame = false;
        }

        // Report active fingers in the order they began.
        touchCount = 0;
        if (touches.Length < fedCount) touches = new Touch[fed.Length];
        for (int i = 0; i < fedCount; i++)
        {
            ref var f = ref fed[i];
            if (!f.active) continue;
            Vec2 delta = f.phase == TouchPhase.Began ? Vec2.zero : f.pos - f.reportedPos;
            if (f.phase == TouchPhase.Canceled) delta = Vec2.zero;
            var t = new Touch
            {
                fingerId = f.id,
                position = f.phase is TouchPhase.Canceled or TouchPhase.Began ? f.reportedPos : f.pos,
                deltaPosition = delta,
                phase = f.phase,
                deltaTime = now - f.lastTime,
                tapCount = 1,
            };
            if (f.phase == TouchPhase.Moved || f.phase == TouchPhase.Stationary) f.lastTime = now;
            if (f.phase is not (TouchPhase.Canceled or TouchPhase.Began)) f.reportedPos = f.pos;
            int j = touchCount++;
            while (j > 0 && OrderOf(touches[j - 1].fingerId) > f.order) { touches[j] = touches[j - 1]; j--; }
            touches[j] = t;
        }
        if (!multiTouch && touchCount > 1) touchCount = 1;

        // Keys.
        anyKeyDownNow = false; anyKeyNow = false;
        for (int k = 1; k < keyNow.Length; k++)
        {
            keyPrev[k] = keyNow[k];
            // A press and release between two frames shows the key down for one frame.
            bool now2 = keyFed[k] || (keyPressEdge[k] && !keyPrev[k]);
            keyNow[k] = now2;
            if (now2 && !keyPrev[k]) anyKeyDownNow = true;
            if (now2) anyKeyNow = true;
            keyPressEdge[k] = false;
        }
        for (int i = 0; i < touchCount; i++) if (touches[i].phase == TouchPhase.Began) anyKeyDownNow = true;
        if (touchCount > 0) anyKeyNow = true;

        // The pad.
        padPrev = padNow;
        padNow = padFed | (padPressEdge & ~padPrev);
        padPressEdge = 0;
        padStick = padFedStick;
        padConnected = padFedConnected;
        if (padNow != 0 && (padNow & ~padPrev) != 0) anyKeyDownNow = true;

        // Text and wheel.
        if (pendingText.Length > 0) { inputString = pendingText.ToString(); pendingText.Clear(); }
        else inputString = "";
        scrollDelta = scrollFed; scrollFed = Vec2.zero;
        mousePosition = mouseFed;
        int f0 = IndexOfFed(0);
        if (f0 >= 0 && fed[f0].active) mousePosition = fed[f0].reportedPos;
    }

    protected internal override void EndFrame() => inFrame = false;

    int OrderOf(int fingerId)
    {
        int i = IndexOfFed(fingerId);
        return i < 0 ? int.MaxValue : fed[i].order;
    }

    internal bool IsFingerDown(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].fingerId == fingerId) return touches[i].phase != TouchPhase.Ended && touches[i].phase != TouchPhase.Canceled;
        return false;
    }

    internal TouchPhase? PhaseOf(int fingerId)
    {
        for (int i = 0; i < touchCount; i++) if (touches[i].fingerId == fingerId) return touches[i].phase;
        return null;
    }
}
