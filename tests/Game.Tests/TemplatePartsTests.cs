/*
 * Builds each part by hand in a test world, since no scene places them, and drives it through
 * GameManager, the stick or the player. What a component looks up, such as child nodes, an
 * Animator or a ParticleSystem, is created before the component itself, and that order must be
 * kept. GameManager.OnGameEnd, CoinManager's list and total and FPSController.Instance are static,
 * so the tests unsubscribe, compare differences or destroy what they made.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>
/// The parts the game carries from its template without placing them on the island: the demo
/// character and its follow camera, the first-person arms, the frame-rate overlay, the 3-D coin
/// burst and the end-of-game particles. Each still does its job when a scene uses it.
/// </summary>
public class TemplatePartsTests
{
    /// <summary>The demo character on the island's first plate, with the template camera following it.</summary>
    static (HumanoidePlayer demo, GameCamera camera) Demo(HarvestWorld w, Vec3 at)
    {
        // The camera takes its first child as vert and that node's first child as parent, so the
        // nested nodes must exist before the component is added.
        var rig = new GameObject("GameCamera");
        var vert = new GameObject("Vert", rig.transform);
        new GameObject("Parent", vert.transform);
        var camera = rig.AddComponent<GameCamera>();
        var go = new GameObject("Humanoide");
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        // A capsule 2 high centred at 1 reaches from 0 to 2, which puts the object's origin at the
        // character's feet.
        cc.height = 2f;
        cc.radius = 0.4f;
        cc.center = new Vec3(0f, 1f, 0f);
        var demo = go.AddComponent<HumanoidePlayer>();
        demo.rotationSpeed = 0f;   // turns at once
        // Gives the new components two frames to start up, after which the camera has the
        // character as its target.
        w.Frames(2);
        return (demo, camera);
    }

    [Fact]
    public void The_demo_character_walks_the_dragged_way_once_the_game_starts_with_the_camera_behind_and_a_finish_ends_it()
    {
        // The world is left waiting before the game start, so that the character can be seen
        // standing without an action first.
        using var w = new HarvestWorld(start: false);
        var (demo, camera) = Demo(w, new Vec3(-2f, 0.2f, -3f));
        Assert.Same(demo.transform, camera.target);
        Assert.Same(camera.transform.GetChild(0), camera.vert);
        Assert.Same(camera.vert.GetChild(0), camera.parent);
        Assert.Null(demo.DoAction);      // before the game starts it stands

        GameManager.Instance.StartGame();
        var before = demo.transform.position;
        w.HoldStick(0f, 0.15f);
        w.Seconds(1f);
        var moved = demo.transform.position - before;
        Assert.True(moved.z > 1.5f && MathF.Abs(moved.x) < 0.5f, $"moved {moved}");   // up the screen is +z
        Assert.True(demo.isMoving);
        // The camera should sit at its default offset from the character; the 0.3 allows for it
        // trailing a moving target.
        Assert.True(Vec3.Distance(demo.transform.position + camera.defaultPositionOffset, camera.transform.position) < 0.3f);
        w.Up();
        w.Seconds(1f);
        Assert.False(demo.isMoving);
        Assert.True(demo.curSpeed < 0.01f);

        // Collects every end in a list, so the final comparison catches a second event as well as
        // a wrong outcome. The event is static, so the handler must be removed again.
        var ends = new List<bool>();
        GameManager.OnGameEnd += ends.Add;
        var finish = new GameObject("Goal");
        finish.tag = "Finish";
        // The goal is placed right on the character, so the trigger overlaps without any walking.
        // Its Finish tag is what makes it a goal.
        finish.transform.position = demo.transform.position;
        var zone = finish.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vec3(3f, 3f, 3f);
        w.Frames(3);
        GameManager.OnGameEnd -= ends.Add;
        Assert.Equal(new[] { true }, ends);
        Assert.Null(demo.DoAction);      // the end stops it
    }

    [Fact]
    public void Walking_into_an_enemy_ends_the_game_as_a_defeat_once()
    {
        using var w = new HarvestWorld(start: false);
        var (demo, _) = Demo(w, new Vec3(-2f, 0.2f, -3f));
        var enemy = new GameObject("EnemyWall");
        // The wall covers x from -5 to 1 and z from -1.25 to -0.75, straight across the way of a
        // character walking towards +z from z = -3. Unlike the goal it gets no tag, only its name,
        // so keep that name.
        enemy.transform.position = new Vec3(-2f, 1f, -1f);
        enemy.AddComponent<BoxCollider>().size = new Vec3(6f, 2f, 0.5f);
        var ends = new List<bool>();
        GameManager.OnGameEnd += ends.Add;
        GameManager.Instance.StartGame();
        w.HoldStick(0f, 0.15f);
        // Two seconds of pushing carry the character to the wall and hold it there, yet the list
        // may contain only one defeat.
        w.Seconds(2f);
        w.Up();
        GameManager.OnGameEnd -= ends.Add;
        Assert.Equal(new[] { false }, ends);
        Assert.True(demo.isDefeated);
    }

    [Fact]
    public void The_first_person_arms_follow_the_lumberjack_s_axe_and_strokes()
    {
        using var w = new HarvestWorld();
        var armsGo = new GameObject("FPSArms");
        var animator = new GameObject("Arms", armsGo.transform).AddComponent<Animator>();
        var arms = armsGo.AddComponent<FPSController>();
        Assert.Same(arms, FPSController.Instance);
        Assert.Same(animator, arms.animator);
        // One visual for each of the player's axes, in the same order, because the arms and the
        // player are matched by index below.
        for (int i = 0; i < w.Player.axes.Count; i++) arms.axeVisuels.Add(new GameObject("Axe" + i, armsGo.transform));
        arms.greatAxeVisuel = new GameObject("GreatAxe", armsGo.transform);
        w.Frames(1);

        // Switching the axe must leave exactly one visual on in the arms, at the same index as the
        // axe the player shows.
        w.Player.SwitchAxe();
        int shown = arms.axeVisuels.FindIndex(v => v.activeSelf);
        Assert.True(shown >= 0);
        Assert.Equal(1, arms.axeVisuels.Count(v => v.activeSelf));
        Assert.True(w.Player.axes[shown].visual.activeSelf);

        w.Player.DoStroke();
        Assert.True(animator.GetTrigger("fight"));
        // Immediate destruction, because the next line expects the static instance to be cleared
        // without another frame.
        EngineObject.DestroyImmediate(armsGo);
        Assert.Null(FPSController.Instance);
    }

    [Fact]
    public void The_frame_rate_overlay_measures_sixty_frames_a_second_and_writes_its_two_labels()
    {
        using var data = new TestData();
        using var host = new HeadlessHost();
        var go = new GameObject("FPS", null, ui: true);
        var label = new GameObject("Label", go.transform, ui: true).AddComponent<Text>();
        var shadow = new GameObject("Shadow", go.transform, ui: true).AddComponent<Text>();
        var display = go.AddComponent<FPSDisplay>();
        display.label = label;
        display.shadow = shadow;
        host.StepSeconds(1.2f);
        Assert.InRange(display.Fps, 59f, 61f);
        Assert.Matches(@"^<color=blue>FPS: \d+\.\d\d</color>$", label.text);
        Assert.Matches(@"^<color=yellow>FPS: \d+\.\d\d</color>$", shadow.text);
        // The test gives neither label a position, so this offset of 3 right and 3 down comes from
        // the overlay itself.
        Assert.Equal(label.rectTransform.anchoredPosition + new Vec2(3f, -3f), shadow.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Only the flag for the actual outcome matters: a victory with just the lose flag set plays
    /// nothing, and so does a defeat with just the victory flag.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, false)]
    public void End_particles_play_on_the_outcomes_they_are_set_for_and_clear_on_the_reset(bool victory, bool onVictory, bool onLose, bool plays)
    {
        using var w = new HarvestWorld();
        var go = new GameObject("Confetti");
        var ps = go.AddComponent<ParticleSystem>();
        var end = go.AddComponent<EndGameParticles>();
        end.startOnVictory = onVictory;
        end.startOnLose = onLose;
        Assert.Same(ps, end.particles);
        Assert.False(ps.isPlaying);
        GameManager.Instance.EndGame(victory);
        Assert.Equal(plays, ps.isPlaying);
        GameManager.Instance.ResetGame(victory);
        Assert.False(ps.isPlaying);
        // The reset has to remove the particles already in the air, not merely stop new ones.
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_coin_burst_flies_up_then_to_the_view_s_corner_and_a_defeat_clears_what_is_left()
    {
        using var w = new HarvestWorld();
        var go = new GameObject("Coins");
        var coins = go.AddComponent<CoinManager>();
        // The burst throws coins by their velocity, so the template must supply a Rigidbody.
        coins.coinTemplate = new Template("Coin3D", root =>
        {
            root.AddComponent<SphereCollider>().radius = 0.2f;
            root.AddComponent<Rigidbody>();
        });
        // The total is static and may carry coins from earlier tests, so only its growth is
        // checked. The list is compared with exactly 5 and therefore has to start out empty.
        int before = CoinManager.totalCoinsNumber;
        var from = new Vec3(3f, 1f, 3f);
        coins.CreateNewCoins(from, 5);
        Assert.Equal(5, CoinManager.listCoins.Count);
        Assert.Equal(before + 5, CoinManager.totalCoinsNumber);
        // thrown up: a push of x, z in [-1, 1] and y in [5, 8] on bodies of mass 1
        Assert.All(CoinManager.listCoins, c =>
        {
            var v = c.GetComponent<Rigidbody>().velocity;
            Assert.InRange(v.y, 5f, 8f);
            Assert.InRange(v.x, -1f, 1f);
            Assert.InRange(v.z, -1f, 1f);
        });
        w.Frames(3);

        // They fly to the view's top-right corner as the current camera controller's camera sees it.
        var cam = CameraManager.CurrentCameraController.cam;
        Assert.NotNull(cam);
        var flying = CoinManager.listCoins[0];
        coins.Collect3DCoins();
        // In viewport terms (1, 1) is the top-right corner. After 0.7 s the coin must be near it
        // but still exist; after another 0.7 s the collected coins must have left the list.
        w.Seconds(0.7f);
        var seen = cam.WorldToViewportPoint(flying.transform.position);
        Assert.InRange(seen.x, 0.75f, 1.05f);
        Assert.InRange(seen.y, 0.75f, 1.05f);
        w.Seconds(0.7f);
        Assert.Empty(CoinManager.listCoins);

        coins.CreateNewCoins(from, 3);
        // A copy of the references, since the manager empties its own list and the coins could not
        // be checked afterwards.
        var left = CoinManager.listCoins.ToList();
        GameManager.Instance.ResetGame(true);     // a victory keeps them
        Assert.Equal(3, CoinManager.listCoins.Count);
        GameManager.Instance.ResetGame(false);
        w.Frames(1);
        Assert.Empty(CoinManager.listCoins);
        // The references are not null, but an engine object converts to false once it is
        // destroyed.
        Assert.All(left, c => Assert.False(c));
    }
}
