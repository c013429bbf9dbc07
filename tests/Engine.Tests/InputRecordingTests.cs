/*
 * Tests that input recorded to a file and fed into a second runtime looks the same to the game.
 * Script drives a HeadlessHost through a fixed stretch of input and takes a Snapshot after each
 * step; the replay test steps a new host by the recorded time steps and compares the two lists.
 * Input and Time are read statically, so the first host is disposed before the second is made. A
 * second test checks that recording allocates no managed memory per frame.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

/// <summary>A recording of fed input played into another runtime gives the same input, frame by frame.</summary>
public class InputRecordingTests
{
    /// <summary>What the game could read of one frame's input.</summary>
    static string Snapshot()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // Floats are printed in .NET's round-trip form, so a difference in the last bit would
            // already make the strings differ.
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.x},{t.position.y}+{t.deltaPosition.x},{t.deltaPosition.y}/{t.deltaTime}");
        }
        parts.Add("W" + Input.GetKey(KeyCode.W) + Input.GetKeyDown(KeyCode.W) + Input.GetKeyUp(KeyCode.W));
        parts.Add("Esc" + Input.GetKeyDown(KeyCode.Escape));
        parts.Add("text" + Input.inputString);
        parts.Add($"wheel{Input.mouseScrollDelta.y} mouse{Input.mousePosition.x},{Input.mousePosition.y}");
        parts.Add($"pad{Gamepad.connected} {Gamepad.leftStick.x},{Gamepad.leftStick.y} A{Gamepad.GetButton(PadButton.A)}{Gamepad.GetButtonDown(PadButton.A)}{Gamepad.GetButtonUp(PadButton.A)} B{Gamepad.GetButtonDown(PadButton.B)}");
        return string.Join(" ", parts);
    }

    /// <summary>A busy stretch of input: a drag, a quick tap within one frame, a second finger cancelled, keys, text, the wheel, odd time steps.</summary>
    static List<string> Script(HeadlessHost host)
    {
        var seen = new List<string>();
        // Steps first and reads afterwards, because fed input becomes the frame's state in the
        // step.
        void Frame(float dt) { host.Step(dt); seen.Add(Snapshot()); }
        // Fractions such as 100.25 and 7.125 would expose a recording that rounds positions.
        host.TouchDown(0, new Vec2(100.25f, 200.5f)); Frame(1f / 60f);
        for (int i = 0; i < 5; i++) { host.TouchMove(0, new Vec2(100.25f + i * 7.125f, 200.5f - i)); Frame(0.0171f); }
        host.TouchUp(0); Frame(1f / 30f);
        host.TouchDown(0, new Vec2(300f, 300f)); host.TouchUp(0); Frame(1f / 60f);   // press and release in one frame
        // Nothing is fed here, but the tap's release is reported a frame after its press, so this
        // frame shows the end.
        Frame(1f / 60f);
        host.TouchDown(1, new Vec2(10f, 10f)); Frame(1f / 60f);
        host.Runtime.GetSystem<InputSystem>().CancelPointer(1); Frame(0.25f);
        // The first frame has the key's down edge, the second only its held state.
        host.PressKey(KeyCode.W); Frame(1f / 60f); Frame(1f / 60f);
        host.ReleaseKey(KeyCode.W); Frame(1f / 60f);
        host.PressKey(KeyCode.Escape); host.ReleaseKey(KeyCode.Escape); Frame(1f / 60f);
        // A character outside ASCII shows whether text keeps its encoding through the file.
        host.TypeText("木 12"); Frame(1f / 60f);
        host.Wheel(new Vec2(50f, 60f), -2f); Frame(1f / 60f);
        host.Pad(true, new Vec2(0.3f, -0.7f), PadButton.A); Frame(1f / 60f);
        // Only the stick moves, by 0.01, while A stays held: the new position must be replayed
        // without a second press of A.
        host.Pad(true, new Vec2(0.31f, -0.7f), PadButton.A); Frame(1f / 60f);
        host.Pad(true, Vec2.zero, PadButton.B); host.Pad(true, Vec2.zero); Frame(1f / 60f);   // pressed and let go within a frame
        host.Pad(false, new Vec2(1f, 1f)); Frame(1f / 60f);
        Frame(1f / 60f);
        return seen;
    }

    [Fact]
    public void A_played_recording_gives_every_frame_the_same_input_and_time_step()
    {
        string file = Path.Combine(Path.GetTempPath(), "timber-rec-" + Guid.NewGuid().ToString("N") + ".rec");
        try
        {
            List<string> live;
            float liveTime;
            using (var host = new HeadlessHost())
            {
                // Declared after the host, so it is disposed before it. The file is loaded only
                // once both are gone.
                using var recorder = Replay.Record(file, "test", 9, 720, 1280, Path.GetTempPath(), Array.Empty<string>());
                host.RecordInput(recorder);
                live = Script(host);
                liveTime = Time.unscaledTime;
                // Detaches the recorder before it is disposed, so that the host no longer holds
                // it.
                host.RecordInput(null);
            }
            var replay = InputReplay.Load(file);
            Assert.Equal(live.Count, replay.FrameCount);
            Assert.Equal((9, 720, 1280), (Replay.ReadStart(replay).Seed, Replay.ReadStart(replay).ViewWidth, Replay.ReadStart(replay).ViewHeight));
            using var again = new HeadlessHost();
            var played = new List<string>();
            // Recorded input is fed before the step, in the same order as the live run. The time
            // step comes from the file as well, since phases alone would not reproduce the delta
            // times.
            while (replay.FeedNextFrame(InputSystem.Current, out float dt))
            {
                again.Step(dt);
                played.Add(Snapshot());
            }
            Assert.Equal(live, played);
            // Exact equality is fair for these floats, because the same steps are added in the
            // same order.
            Assert.Equal(liveTime, Time.unscaledTime);
        }
        finally
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }

    [Fact]
    public void Recording_allocates_nothing_per_frame()
    {
        string file = Path.Combine(Path.GetTempPath(), "timber-rec-" + Guid.NewGuid().ToString("N") + ".rec");
        try
        {
            using var host = new HeadlessHost();
            var input = InputSystem.Current;
            using var recorder = Replay.Record(file, "test", 1, 720, 1280, Path.GetTempPath(), Array.Empty<string>());
            host.RecordInput(recorder);
            // Ten warm-up frames let first-use allocations, such as growing buffers, happen before
            // the count starts.
            for (int i = 0; i < 10; i++) { host.TouchDown(0, new Vec2(i, i)); input.FeedKey(KeyCode.W, i % 2 == 0); host.Step(); }
            // Counts this thread's allocations only, so tests running in parallel cannot disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++)   // past several buffer drains and flushes
            {
                // The position and the key both change from one frame to the next, so each frame
                // has something to record.
                host.TouchDown(0, new Vec2(i % 300, i % 200));
                input.FeedKey(KeyCode.W, i % 2 == 0);
                input.FeedMousePosition(new Vec2(i, i));
                host.Step();
            }
            Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
            host.RecordInput(null);
        }
        finally
        {
            if (File.Exists(file)) File.Delete(file);
        }
    }
}
