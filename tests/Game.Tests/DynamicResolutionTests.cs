/*
 * Checks how DynamicResolutionManager moves the render scale with the frame rate, using a headless
 * host whose FrameTime fixes the rate exactly. Each test calls Boot first, then steps frames and
 * reads Factor. The scale factors and SaveManager.saveContainer are static, so Boot sets them
 * before the scene is built and Dispose, which xUnit runs after each test, puts them back.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

public sealed class DynamicResolutionTests : IDisposable
{
    HeadlessHost host;
    /// <summary>
    /// Assigned by the scene's build callback, so it is null until Boot has run.
    /// </summary>
    DynamicResolutionManager manager;

    /// <summary>
    /// The prepare callback edits the save before the host boots, so the manager finds the settings
    /// in place from its first frame.
    /// </summary>
    void Boot(float fps, Action<SaveContainer> prepare = null)
    {
        SaveManager.saveContainer = new SaveContainer();
        prepare?.Invoke(SaveManager.saveContainer);
        ScalableBufferManager.ResizeBuffers(1f, 1f);
        host = new HeadlessHost(new[] { new SceneDefinition("Gameplay", _ => manager = new GameObject("Dyn").AddComponent<DynamicResolutionManager>()) }) { FrameTime = 1f / fps };
        host.Boot();
    }

    public void Dispose()
    {
        host?.Dispose();
        ScalableBufferManager.ResizeBuffers(1f, 1f);
        SaveManager.saveContainer = null;
    }

    float Factor => ScalableBufferManager.heightScaleFactor;

    [Fact]
    public void A_steady_30_fps_halves_the_resolution_in_ten_frames_and_60_fps_raises_it_every_61_frames()
    {
        Boot(30f);
        int firstDrop = -1, reachedHalf = -1;
        for (int f = 0; f < 80; f++)
        {
            host.Step();
            if (firstDrop < 0 && Factor < 1f) firstDrop = Time.frameCount;
            if (reachedHalf < 0 && Factor <= 0.5f) reachedHalf = Time.frameCount;
        }
        Assert.True(firstDrop > 0);
        // Nine frames from the first lowering to one half mean ten lowerings, one per frame, of
        // 0.05 each if they are equal.
        Assert.Equal(9, reachedHalf - firstDrop);
        Assert.Equal(0.5f, Factor);
        Assert.Equal(0.5f, ScalableBufferManager.widthScaleFactor);

        host.FrameTime = 1f / 60f;
        var raises = new List<int>();
        float last = Factor;
        // The climb back takes 10 raises at 61 frames apart, about 610 frames; the limit of 732
        // ends the loop if the scale stops rising.
        for (int f = 0; f < 61 * 12 && Factor < 1f; f++)
        {
            host.Step();
            if (Factor > last) { raises.Add(Time.frameCount); last = Factor; }
        }
        Assert.Equal(1f, Factor, 3);
        Assert.Equal(10, raises.Count);
        for (int i = 1; i < raises.Count; i++) Assert.Equal(61, raises[i] - raises[i - 1]);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(50f)]
    [InlineData(55f)]
    public void Between_45_and_55_fps_nothing_changes(float fps)
    {
        // Begins below full scale, because at 1 an unwanted raise could not show.
        Boot(30f);
        host.StepFrames(40);
        float before = Factor;
        Assert.True(before < 1f);
        host.FrameTime = 1f / fps;
        host.StepFrames(300);
        // The 30 FPS frames still in the window keep lowering it until they are gone.
        float settled = Factor;
        host.StepFrames(300);
        Assert.Equal(settled, Factor);
    }

    [Fact]
    public void With_the_switch_off_the_factors_stay_and_disabling_restores_full_resolution()
    {
        Boot(30f, s => s.debugInfo.disableDynamicResolution = true);
        host.StepFrames(100);
        Assert.Equal(1f, Factor);
        // The switch is read while running: clearing it lets the same manager come down to one
        // half within 30 frames.
        SaveManager.saveContainer.debugInfo.disableDynamicResolution = false;
        host.StepFrames(30);
        Assert.Equal(0.5f, Factor);
        // The argument decides whether the scale is restored: false leaves 0.5 in place, true sets
        // it back to 1.
        manager.DisableDynamicResolution(false);
        Assert.Equal(0.5f, Factor);
        manager.DisableDynamicResolution(true);
        Assert.Equal(1f, Factor);
    }

    [Fact]
    public void The_frame_data_text_names_rate_scales_and_pixels()
    {
        // The pixels are the screen size times the scales: 720 x 0.5 = 360 and 1280 x 0.55 = 704.
        Assert.Equal("30 FPS\nScale: 0.500x0.550\nResolution: 360x704\nScaleFactor: 0.500x0.550",
            DynamicResolutionManager.FrameDataText(30, 0.5f, 0.55f, 0.5f, 0.55f, 720, 1280));
    }

    [Fact]
    public void The_scale_returns_to_full_when_the_manager_goes()
    {
        Boot(30f);
        host.StepFrames(40);
        Assert.Equal(0.5f, Factor);
        EngineObject.DestroyImmediate(manager.gameObject);
        Assert.Equal(1f, Factor);
        Assert.Equal(1f, ScalableBufferManager.widthScaleFactor);
    }
}
