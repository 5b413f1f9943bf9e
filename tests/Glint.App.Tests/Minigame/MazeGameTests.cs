/*
 * Plays the maze game on a headless host and checks its scene, scoring, crashes, steering, sounds
 * and collisions. A test opens a MazeStage, starts a run through the HUD or the Enter key, then
 * advances frames or single physics steps while the stage records events, passes and crashes.
 * Teleport puts the cube just before the place of interest, so a run needs little virtual time.
 * Key and pointer input goes through the engine's static Input, so tests feed the release as well
 * as the press.
 */
using Glint.App.Minigame;
using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.ThreeD;
using Glint.Engine.UI;

namespace Glint.App.Tests.Minigame;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because
/// GameLogic.Instance, the current scene and Input are static.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class MazeGameTests
{
    [Fact]
    public void TheGameIsItsOwnSceneAndStartsStopped()
    {
        // With no designs listed, the obstacles drawn are all design 1.
        using var s = new MazeStage(new ScriptedRandom());
        var root = s.Game.gameObject;
        Assert.Null(root.transform.parent);
        Assert.Equal(MazeGame.RootName, root.name);
        Assert.NotNull(root.GetComponentInChildren<Camera>());
        Assert.NotNull(root.GetComponentInChildren<Light>());
        Assert.NotNull(root.GetComponentInChildren<Canvas>());
        Assert.Equal("ENDLESS MAZE", s.Logic.title);
        Assert.Same(s.Logic, GameLogic.Instance);
        Assert.False(s.Logic.IsRunning());
        Assert.Empty(s.ObstaclesInScene());
        // Ten idle frames give a game that started by itself time to show it through a refresh
        // event.
        s.Frames(10);
        Assert.DoesNotContain(s.Events, e => e.tag == "Game_RefreshUI");

        // Enter on the start card starts a run.
        Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Enter, true);
        // A frame runs between press and release, so the game gets to see the key down.
        s.Frames(1);
        Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Enter, false);
        s.Frames(1);
        Assert.True(s.Logic.IsRunning());
        Assert.False(s.Game.Hud.StartCard.activeSelf);
        var zs = s.Logic.obstacle.Select(o => o.transform.localPosition.z).ToArray();
        // A run lays out five obstacles 50 apart, the first at 0; later ones continue the same
        // spacing.
        Assert.Equal(new[] { 0f, 50f, 100f, 150f, 200f }, zs);
        Assert.Equal("PlayerCube", s.Player.name);
        // The refresh data holds the best score first, then the current one; both are 0 in a first
        // run.
        var refresh = s.Events.Last(e => e.tag == "Game_RefreshUI").data as object[];
        Assert.Equal(new object[] { 0, 0 }, refresh);

        // Escape ends the run.
        Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Escape, true);
        s.Frames(1);
        Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Escape, false);
        s.Frames(1);
        Assert.False(s.Logic.IsRunning());
        Assert.True(s.Game.Hud.OverCard.activeSelf);

        // Unloading takes everything with it.
        s.Game.Close();
        // The checks on the destroyed root and the cleared instance come only after two more
        // frames.
        s.Frames(2);
        Assert.True(root.IsDestroyed);
        Assert.Null(GameLogic.Instance);
        Assert.Contains(s.Events, e => e.tag == "Game_Over");
    }

    [Fact]
    public void EachPassScoresOnceAndKeepsFiveObstacles()
    {
        // Nine designs are listed but twelve get drawn, so the run also goes past the end of the
        // list, where the design is 1.
        var random = new ScriptedRandom(1, 2, 3, 4, 5, 6, 7, 8, 9);
        using var s = new MazeStage(random);
        s.Game.Hud.OnGameStart();
        s.Frames(1);
        // The highest number of live obstacles seen after any frame, to catch a sixth one that
        // exists only briefly.
        int most = 0;
        for (int pass = 1; pass <= 7; pass++)
        {
            // Past the blades of the oldest obstacle, just short of its pass zone, then on at the slowest speed
            // so the cube stays in the zone for several steps.
            var oldest = s.Logic.obstacle[0];
            s.Teleport(0, oldest.transform.position.z + MazePrefabs.PassZ - 1.5f);
            Assert.True(s.RunUntil(() => s.Passes == pass, 2f, () => most = Math.Max(most, s.ObstaclesInScene().Count)), $"pass {pass}");
            Assert.True(s.Player.audioSource!.isPlaying, "the score sound plays");
            // The cube is still moving through the pass zone during these frames; a zone that
            // scored on each step would push the score beyond the pass number.
            s.Frames(20, () => most = Math.Max(most, s.ObstaclesInScene().Count));
            Assert.Equal(pass, s.Logic.nowScore);
            Assert.Equal(pass, s.Logic.highestScore);
            Assert.True(oldest.IsDestroyed, "the passed obstacle is gone");
            Assert.Equal(5, s.Logic.obstacle.Count);
            Assert.Equal(5, s.ObstaclesInScene().Count);
            // The new obstacle goes 50 beyond the last one: after pass 1 the end of the list
            // stands at 5 * 50 = 250, after pass 7 at 550.
            Assert.Equal((pass + 4) * 50f, s.Logic.obstacle[^1].transform.localPosition.z);
        }
        Assert.Equal(5, most);
        Assert.Equal(7, s.Passes);
        // Five draws lay out the run and seven passes add one each: 5 + 7 = 12.
        Assert.Equal(12, random.DesignDraws);
        // Draws 8 to 12 are still standing: designs 8 and 9 from the list, then three times 1
        // after it ran out.
        Assert.Equal(new[] { "Obstacle8", "Obstacle9", "Obstacle1", "Obstacle1", "Obstacle1" }, s.Logic.obstacle.Select(o => o.name));
        var last = (object[])s.Events.Last(e => e.tag == "Game_RefreshUI").data!;
        Assert.Equal(new object[] { 7, 7 }, last);
    }

    [Fact]
    public void AHitStartsTheRunOverOnceKeepingTheBest()
    {
        // Turnstiles everywhere: the hub in the middle of the track stands in the cube's way.
        using var s = new MazeStage(new ScriptedRandom());
        s.Game.Hud.OnGameStart();
        s.Frames(1);
        for (int pass = 1; pass <= 3; pass++)
        {
            // Scores three points first, so that the reset of the current score and the kept best
            // can be told apart.
            s.Teleport(0, s.Logic.obstacle[0].transform.position.z + MazePrefabs.PassZ - 1f);
            Assert.True(s.RunUntil(() => s.Passes == pass, 2f));
        }
        Assert.Equal(3, s.Logic.nowScore);
        var fourth = s.Logic.obstacle[0];
        float hub = fourth.transform.position.z + MazePrefabs.BladeZ;
        s.Teleport(0, hub - 4f);
        // Boost drives the cube at the hub faster than its starting speed would, from 4 units
        // away.
        s.Player.boost = true;
        float furthest = 0;
        // The position counts only until the crash, because the crash puts the cube back at the
        // start.
        Assert.True(s.RunUntil(() => s.Crashes > 0, 3f, () => { if (s.Crashes == 0) furthest = Math.Max(furthest, s.Player.transform.position.z); }));
        s.Player.boost = false;
        s.Frames(3);

        Assert.Equal(1, s.Crashes);
        Assert.True(furthest < hub, $"the cube stopped at the hub ({furthest} < {hub})");
        Assert.Equal(0, s.Logic.nowScore);
        Assert.Equal(3, s.Logic.highestScore);
        Assert.True(s.Logic.IsRunning(), "a hit starts the run over; the game goes on");
        Assert.True(fourth.IsDestroyed);
        Assert.Equal(5, s.ObstaclesInScene().Count);
        // The start layout again, not a continuation of the old row, whose next obstacles stood
        // further down the track.
        Assert.Equal(new[] { 0f, 50f, 100f, 150f, 200f }, s.Logic.obstacle.Select(o => o.transform.localPosition.z));
        Assert.True(s.Player.transform.position.z < 3f, "the cube is back at the start");
        Assert.True(s.Game.Burst.aliveCount > 0, "the crash throws out particles");
        var ui = (object[])s.Events.Last(e => e.tag == "Game_RefreshUI").data!;
        // Best 3, current 0.
        Assert.Equal(new object[] { 3, 0 }, ui);
        Assert.True(s.Game.Hud.CrashBanner.activeSelf);
    }

    [Fact]
    public void GameOverStopsEverythingAndANewGameLeavesNoOldObstacle()
    {
        using var s = new MazeStage(new ScriptedRandom());
        s.Game.Hud.OnGameStart();
        s.Frames(30);
        var first = s.ObstaclesInScene();
        s.Game.Hud.OnGameOver();
        // Game_Over carries the final score as an int and must be the last event raised.
        Assert.Equal(0, Assert.IsType<int>(s.Events.Last().data));
        Assert.Equal("Game_Over", s.Events.Last().tag);
        // Count, position and rotation are noted right after the game over; thirty more frames
        // must leave them unchanged.
        int refreshes = s.Events.Count(e => e.tag == "Game_RefreshUI");
        var z = s.Player.transform.position.z;
        var turn = first[0].rotTrans[0].localRotation;
        s.Frames(30);
        Assert.Equal(z, s.Player.transform.position.z);
        Assert.True(turn == first[0].rotTrans[0].localRotation, "the obstacles stopped turning");
        Assert.Equal(refreshes, s.Events.Count(e => e.tag == "Game_RefreshUI"));
        Assert.True(s.Game.Hud.OverCard.activeSelf);

        s.Game.Hud.OnGameStart();
        s.Frames(2);
        var now = s.ObstaclesInScene();
        Assert.Equal(5, now.Count);
        // The obstacles of the ended run must be destroyed, not just dropped from the game's list,
        // or they would still stand in the scene.
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(5, s.Logic.obstacle.Count);
        Assert.False(s.Game.Hud.OverCard.activeSelf);
    }

    [Fact]
    public void HoldingTheSpeedsUpInTenStepsAndReleasingDropsBack()
    {
        using var s = new MazeStage(new ScriptedRandom());
        s.Game.Hud.OnGameStart();
        s.Frames(1);
        // Turning blades could hit the cube during the steps below, and a crash would reset its
        // position.
        s.FreezeObstacles();
        var p = s.Player;
        s.Teleport(-3f, 0); // beside the hubs, clear of the turnstile's short blades
        var speeds = new List<float>();
        // The real pointer: held over the track.
        void Held() { Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(375, 900), true); }
        // Undoes what the frames since the start did to the speed, so the first held step begins
        // from a known value.
        p.speed = EM_PlayerController.initialSpeed;
        var zBefore = p.transform.position.z;
        for (int step = 0; step < 12; step++)
        {
            Held();
            StepPhysics(s);
            speeds.Add(p.speed);
        }
        // Speed grows by 0.05 a step from 0.2: 0.25 after the first, about 0.65 after the ninth,
        // and the top after the tenth. The odd last digit is float rounding from the repeated
        // addition, and the comparison is exact.
        Assert.Equal(0.7000001f, speeds[9]);
        Assert.Equal(0.25f, speeds[0]);
        Assert.True(speeds[8] < 0.7f);
        // Two more held steps add nothing, so the top speed holds.
        Assert.Equal(0.7000001f, speeds[11]);
        // Speed is the distance covered in one physics step, so the speeds add up to the way
        // travelled.
        Assert.Equal(speeds.Sum(), p.transform.position.z - zBefore, 3);
        Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(375, 900), false);
        StepPhysics(s);
        // Release drops to the starting speed in a single step, not gradually.
        Assert.Equal(0.2f, p.speed);

        // Keys steer: Right moves the cube to the screen's right (world −x), stopping at the track's edge.
        var x = p.transform.position.x;
        Assert.Equal(-3f, x);
        // Ten steps are enough to carry the cube from -3 to the edge and leave it pressing against
        // the limit.
        for (int i = 0; i < 10; i++) { Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Right, true); StepPhysics(s); }
        Glint.Engine.InputSystem.Input.FeedKey(Glint.Engine.InputSystem.Key.Right, false);
        Assert.Equal(-EM_PlayerController.HalfTrack, p.transform.position.x, 3);
        Assert.True(p.transform.position.x < x);
    }

    [Theory]
    [InlineData(EM_GameLogic.ScoreSound, 0.32f)]
    [InlineData(EM_GameLogic.ExplosionSound, 0.9f)]
    public void TheSoundsAreMadeByTheGame(string path, float seconds)
    {
        // Registers the generated sounds first, so that Load can find them by path.
        MazeGame.Register();
        var clip = Glint.Engine.Audio.AudioClip.Load(path);
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.length, 2);
        // Sized for the samples of all channels, as samples counts one channel only.
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        float peak = samples.Max(MathF.Abs);
        // Loud enough to hear, yet below 1, where the signal would clip.
        Assert.InRange(peak, 0.2f, 0.999f);
        // It fades out: the last tenth is far quieter than the loudest part.
        Assert.True(samples.Skip(samples.Length * 9 / 10).Max(MathF.Abs) < peak * 0.25f);
    }

    /// <summary>One frame that runs exactly one physics step.</summary>
    private static void StepPhysics(MazeStage s) => s.Host.Step(Time.fixedDeltaTime);

    /// <summary>
    /// Three ways of holding the pointer times five blade angles make 15 cases. The speed is text
    /// used only in failure messages; the number of held steps is what drives the cube.
    /// </summary>
    public static TheoryData<string, int, float> Approaches()
    {
        var data = new TheoryData<string, int, float>();
        foreach (var (name, held) in new[] { ("0.2", 0), ("0.45", 5), ("0.7000001", 12) })
            foreach (var angle in new[] { 0f, 25f, 55f, 80f, 130f })
                data.Add(name, held, angle);
        return data;
    }

    [Theory]
    [MemberData(nameof(Approaches))]
    public void TheCubeDoesNotPassThroughABlade(string speed, int heldSteps, float angle)
    {
        using var s = new MazeStage(new ScriptedRandom());
        s.Game.Hud.OnGameStart();
        s.Frames(1);
        s.FreezeObstacles();
        // The turnstile's rotor turned to the angle; the cube lined up on a point of its blade 1.6 from the hub.
        var rotor = s.Logic.obstacle[1].GetComponent<EM_Obstacle>()!.rotTrans[0];
        rotor.localRotation = Quaternion.AngleAxis(angle, Vector3.up);
        s.Frames(1);
        var blade = rotor.Find("Blade/Edge")!.GetComponent<BoxCollider>()!.worldBox;
        var onBlade = (Vector3)blade.center + (Vector3)blade.axisX * 1.6f;
        // At some angles the point 1.6 along the blade lies off the track, where the cube cannot
        // go, so the matching point on the hub's other side is used.
        if (MathF.Abs(onBlade.x) > EM_PlayerController.HalfTrack) onBlade = (Vector3)blade.center - (Vector3)blade.axisX * 1.6f;
        // Up to speed far enough before the blade that it hits at that speed.
        float run = heldSteps * 0.45f + 2.5f;
        s.Teleport(onBlade.x, onBlade.z - run - 1f);
        var p = s.Player;
        float far = onBlade.z + BladeReach(blade);
        float furthest = float.MinValue;
        // A cube that never hits anything ends the loop after 200 steps, and the crash count below
        // then fails the test.
        for (int i = 0; i < 200 && s.Crashes == 0; i++)
        {
            // With 12 the pointer stays down for the whole approach, with 5 it is released after
            // the fifth step, and with 0 it is never pressed.
            if (i < heldSteps || heldSteps > 5) Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(375, 900), true);
            else Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(375, 900), false);
            StepPhysics(s);
            // After the crash the cube is back at the start, so only positions before it count.
            if (s.Crashes == 0) furthest = Math.Max(furthest, p.transform.position.z);
        }
        Glint.Engine.InputSystem.Input.FeedPointer(new Vector2(375, 900), false);
        Assert.True(s.Crashes == 1, $"speed {speed}, blade at {angle}°: the cube hit it once ({s.Crashes})");
        // The position is the cube's centre; 0.5 is added towards the front before it is compared
        // with the blade's far side.
        Assert.True(furthest + 0.5f < far, $"speed {speed}, blade at {angle}°: the cube got to {furthest}, beyond the blade's far side {far}");
        // A crash must not also count as a pass.
        Assert.Equal(0, s.Passes);
    }

    /// <summary>How far the blade reaches along z from a point on its middle line.</summary>
    private static float BladeReach(OrientedBox b) =>
        b.halfExtents.Z * MathF.Abs(b.axisZ.Z) + b.halfExtents.Y * MathF.Abs(b.axisY.Z);
}
