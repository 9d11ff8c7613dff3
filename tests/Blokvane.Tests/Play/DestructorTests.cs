/*
 * Checks how destructors behave in a small scene built by hand: what they cut on contact, how
 * rings spin and slow, how a press cycles, and which blocks are highlighted under the rays of
 * `DestructorRaycaster`. A test places blocks and destructors through `PlayScene`, runs frames so
 * they settle, then moves the board by pointer, by key or directly, and reads the outcome from the
 * scene objects. Results also land in static state (`LevelGenerator.friends`, `GameManager`,
 * `DestructorRaycaster.rays` and `blocks`), so a scene has to be set up before anything is read
 * there. Times and angles are worked out from the frame step, 1/60 s unless a test passes its own,
 * so changing that step changes the expected numbers.
 */
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the friend
/// list, the game flags and the rays are static and two scenes at once would overwrite each
/// other's.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DestructorTests
{
    /// <summary>
    /// Turns a distance along the board's z axis into a pointer offset straight up the screen, so
    /// drags can be written in cells whatever the screen size.
    /// </summary>
    private static Vector2 Up(PlayScene scene, float units) => new(0, units * scene.PixelsPerUnitZ);

    /// <summary>
    /// The enemy anchors the row. Once the friend beside it is cut, the two outer friends have no
    /// path left to an enemy, so they must go too, although no saw touches them.
    /// </summary>
    [Fact]
    public void A_drag_that_carries_a_friend_into_a_saw_cuts_it_and_the_cut_off_blocks_ripple_away()
    {
        using var scene = new PlayScene();
        // Line 1: enemy, friend, friend, friend. The saw stands three cells up from the first friend.
        var enemy = scene.AddBlock(Tags.Enemy, 1, 1, new Vector3(0, 0, 0));
        var cut = scene.AddBlock(Tags.Friend, 1, 2, new Vector3(1, 0, 0));
        var near = scene.AddBlock(Tags.Friend, 1, 3, new Vector3(2, 0, 0));
        var far = scene.AddBlock(Tags.Friend, 1, 4, new Vector3(3, 0, 0));
        var saw = scene.AddDestructor<Saw>(new Vector3(1, 0, 3));
        scene.host.RunFrames(2);

        var from = scene.Screen(0.5f, 0.3f);
        scene.host.Press(from);
        // Half a cell further than the saw's three, so the friend is carried well into the blade
        // and does not stop at its rim.
        scene.host.MoveTo(from + Up(scene, 3.5f));
        // Steps one frame at a time so that the time read afterwards is that of the frame in which
        // the cut happened; the 120 frame limit turns a missed cut into a failed assertion instead
        // of an endless loop.
        int frames = 0;
        while (cut.sceneObject.activeSelf && frames++ < 120) scene.host.RunFrames(1);
        float cutAt = scene.runtime.Time.time;

        Assert.False(cut.sceneObject.activeSelf);
        Assert.True(saw.timer > 0);
        // The cut-off region leaves the friend list at once, so the step is complete, and explodes in a ripple.
        Assert.Empty(LevelGenerator.friends);
        Assert.False(GameManager.IsPlaying);
        // Both are still shown in the frame of the cut: leaving the friend list and vanishing from
        // view are separate moments.
        Assert.True(near.sceneObject.activeSelf);
        Assert.True(far.sceneObject.activeSelf);
        // A value of -1 means not gone yet. If a block never vanishes, the loop ends after one
        // second of game time and the -1 fails the range check.
        float nearGone = -1, farGone = -1;
        while ((nearGone < 0 || farGone < 0) && scene.runtime.Time.time - cutAt < 1)
        {
            scene.host.RunFrames(1);
            if (nearGone < 0 && !near.sceneObject.activeSelf) nearGone = scene.runtime.Time.time - cutAt;
            if (farGone < 0 && !far.sceneObject.activeSelf) farGone = scene.runtime.Time.time - cutAt;
        }
        // The ripple takes 0.02 s per cell from the cut. Frames fall at 0.0167, 0.0333 and 0.05 s,
        // so the near block is first seen gone at 0.0333 and the far one, due at 0.04, at 0.05.
        // The upper bound therefore allows a frame and a half, the lower one only rounding.
        Assert.InRange(nearGone, 0.02f - 1e-4f, 0.02f + (1.5f / 60));
        Assert.InRange(farGone, 0.04f - 1e-4f, 0.04f + (1.5f / 60));
        Assert.True(farGone > nearGone);
        Assert.True(enemy.sceneObject.activeSelf);
    }

    /// <summary>
    /// The saw stands in the column of the outermost friend, so only that one is hit. The friend
    /// next to the enemy keeps its link, stays in the list, and with the list not empty the step
    /// goes on.
    /// </summary>
    [Fact]
    public void A_friend_still_joined_to_the_core_stays_after_its_neighbour_is_cut()
    {
        using var scene = new PlayScene();
        scene.AddBlock(Tags.Enemy, 1, 1, new Vector3(0, 0, 0));
        var joined = scene.AddBlock(Tags.Friend, 1, 2, new Vector3(1, 0, 0));
        var outer = scene.AddBlock(Tags.Friend, 1, 3, new Vector3(2, 0, 0));
        scene.AddDestructor<Saw>(new Vector3(2, 0, 3));
        scene.host.RunFrames(2);

        var from = scene.Screen(0.5f, 0.3f);
        scene.DragAndHold(from, from + Up(scene, 3.5f), frames: 1, holdFrames: 60);
        Assert.False(outer.sceneObject.activeSelf);
        Assert.True(joined.sceneObject.activeSelf);
        Assert.Equal([joined.sceneObject], LevelGenerator.friends);
        Assert.True(GameManager.IsPlaying);
    }

    /// <summary>
    /// Two different kinds of saw stand at the same distance above the two enemies, with a free
    /// column for the friend between them, so a single drag brings both hits about together.
    /// </summary>
    [Fact]
    public void Enemies_brought_onto_two_saws_in_one_frame_are_hidden_and_end_the_run_once()
    {
        using var scene = new PlayScene();
        var watcher = scene.runtime.CreateObject("Watcher").AddComponent<PlayWatcher>();
        var left = scene.AddBlock(Tags.Enemy, 1, 1, new Vector3(0, 0, 0));
        var friend = scene.AddBlock(Tags.Friend, 1, 2, new Vector3(1, 0, 0));
        var right = scene.AddBlock(Tags.Enemy, 1, 3, new Vector3(2, 0, 0));
        scene.AddDestructor<Saw>(new Vector3(0, 0, 3));
        scene.AddDestructor<BuzzSaw>(new Vector3(2, 0, 3));
        scene.host.RunFrames(2);

        var from = scene.Screen(0.5f, 0.3f);
        scene.host.Press(from);
        scene.host.MoveTo(from + Up(scene, 3.5f));
        // The loop stops as soon as either enemy is hidden, so finding both hidden right after it
        // proves that they went in the same frame.
        int frames = 0;
        while (left.sceneObject.activeSelf && right.sceneObject.activeSelf && frames++ < 120) scene.host.RunFrames(1);

        // Both in the same frame.
        Assert.False(left.sceneObject.activeSelf);
        Assert.False(right.sceneObject.activeSelf);
        Assert.False(GameManager.IsPlaying);
        // Gives a late second stop half a second to show up before the stops are counted.
        scene.host.RunFrames(30);
        Assert.Equal(1, watcher.stops);
        Assert.True(friend.sceneObject.activeSelf);
        Assert.Contains(friend.sceneObject, LevelGenerator.friends);
    }

    /// <summary>
    /// The blocks lie on the destructors from the start, so contact is certain and only the
    /// animation flag can keep them from being cut.
    /// </summary>
    [Fact]
    public void During_the_next_level_animation_nothing_is_cut_but_presses_still_land_and_stay_down()
    {
        using var scene = new PlayScene();
        GameManager.IsAnimatingNextLevel = true;
        scene.AddBlock(Tags.Enemy, 1, 1, new Vector3(0, 0, 0));
        var friend = scene.AddBlock(Tags.Friend, 1, 2, new Vector3(1, 0, 0));
        var enemyUnderSaw = scene.AddBlock(Tags.Enemy, 1, 3, new Vector3(2, 0, 0));
        var saw = scene.AddDestructor<Saw>(new Vector3(1, 0, 0));
        scene.AddDestructor<Sander>(new Vector3(2, 0, 0));
        var press = scene.AddPress(new Vector3(6, 0, 6), Vector3.One, 3);
        var body = press.GetComponent<Blokvane.Engine.Physics.Rigidbody>()!;

        // Long enough for the press to fall from height 3 and land; a kinematic body is the sign
        // that it has stopped falling.
        scene.host.RunSeconds(0.5);
        Assert.True(friend.sceneObject.activeSelf);
        Assert.True(enemyUnderSaw.sceneObject.activeSelf);
        Assert.Contains(friend.sceneObject, LevelGenerator.friends);
        Assert.False(saw.enabled);
        Assert.True(body.isKinematic);
        float landed = press.transform.localPosition.Y;
        Assert.True(landed < 0);
        // Longer than the roughly 1.54 s a press takes to rise, so one that still cycled would
        // have left its landing height. The heights are compared exactly because a resting press
        // is not moved at all.
        scene.host.RunSeconds(2);
        Assert.Equal(landed, press.transform.localPosition.Y);
        Assert.False(press.isCycling);
    }

    /// <summary>
    /// Theory data cannot carry type arguments, so kinds are named by strings. A name not listed
    /// becomes a press, so a misspelt one would quietly test the wrong kind.
    /// </summary>
    private static Component AddKind(PlayScene scene, string kind, Vector3 at) => kind switch
    {
        "Saw" => scene.AddDestructor<Saw>(at),
        "BuzzSaw" => scene.AddDestructor<BuzzSaw>(at),
        "Masher" => scene.AddDestructor<Masher>(at),
        "Sander" => scene.AddDestructor<Sander>(at),
        _ => scene.AddPress(at, Vector3.One, 0),
    };

    /// <summary>
    /// The block is created right on the destructor, so no drag is needed, and the enemy stands
    /// apart from it. The rows pin down that the tutorial tag is cut by the saw and the masher but
    /// not by the other three.
    /// </summary>
    [Theory]
    [InlineData("Saw", "Tutorial", true)]
    [InlineData("Masher", "Tutorial", true)]
    [InlineData("BuzzSaw", "Tutorial", false)]
    [InlineData("Sander", "Tutorial", false)]
    [InlineData("Press", "Tutorial", false)]
    [InlineData("Saw", "Friend", true)]
    [InlineData("BuzzSaw", "Friend", true)]
    [InlineData("Masher", "Friend", true)]
    [InlineData("Sander", "Friend", true)]
    [InlineData("Press", "Friend", true)]
    [InlineData("Sander", "Rewarded", true)]
    [InlineData("Press", "Rewarded", true)]
    [InlineData("Saw", "Untagged", false)]
    public void Each_kind_takes_the_tags_it_cuts(string kind, string tag, bool removed)
    {
        using var scene = new PlayScene();
        scene.AddBlock(Tags.Enemy, 1, 1, new Vector3(-3, 0, 0));
        var touched = scene.AddBlock(tag, 2, 5, new Vector3(0, 0, 2));
        var destructor = AddKind(scene, kind, new Vector3(0, 0, 2));
        scene.host.RunFrames(3);
        Assert.Equal(!removed, touched.sceneObject.activeSelf);
        // Any contact slows a ring, also one that cuts nothing.
        if (destructor is RingDestructor ring) Assert.True(ring.timer > 0);
    }

    /// <summary>
    /// Full speed is 600° a second, 10° a frame. Six frames give 60°, well below the 180° at which
    /// the measured angle would fold back.
    /// </summary>
    [Fact]
    public void A_ring_spins_at_full_speed_drops_to_60_percent_at_a_contact_and_recovers_over_0_4_s()
    {
        using var scene = new PlayScene();
        var saw = scene.AddDestructor<Saw>(new Vector3(0, 0, 5));
        scene.host.RunFrames(2);
        var ring = saw.ring!;
        var before = ring.localRotation;
        scene.host.RunFrames(6);
        Assert.Equal(600f * 6 / 60, AngleBetween(before, ring.localRotation), 1);

        // The contact comes in the physics step, before the ring's turn of the same frame.
        scene.AddBlock("Untagged", 3, 3, new Vector3(0, 0, 5));
        // Read after the block is added but before the frame runs, so the next frame holds both
        // the contact and the slowed turn: 10° × 0.6 = 6°.
        before = ring.localRotation;
        scene.host.RunFrames(1);
        Assert.Equal(600f / 60 * 0.6f, AngleBetween(before, ring.localRotation), 1);
        // The contact sets the timer to its full time and the same frame's update already takes
        // 1/60 s off it.
        Assert.Equal(RingDestructor.SlowDownTime - (1f / 60), saw.timer, 4);
        // The untagged block is not cut and still lies on the saw, so the timer running out also
        // shows that lasting contact does not start the slowdown again.
        scene.host.RunSeconds(0.5);
        Assert.Equal(0f, saw.timer);
        before = ring.localRotation;
        scene.host.RunFrames(1);
        Assert.Equal(600f / 60, AngleBetween(before, ring.localRotation), 1);
    }

    /// <summary>
    /// Angle in degrees, 0 to 180, between two rotations. The absolute value is needed because q
    /// and −q are the same rotation, and the cap at 1 keeps rounding from making Acos return NaN.
    /// For a 60° turn the dot product is cos 30°, whose arc cosine doubled is 60°.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * Rotation.Rad2Deg;
    }

    [Theory]
    [InlineData("Saw", false)]
    [InlineData("BuzzSaw", false)]
    [InlineData("Masher", true)]
    public void Only_the_masher_keeps_spinning_through_the_next_level_animation(string kind, bool spins)
    {
        using var scene = new PlayScene();
        var ringed = (RingDestructor)AddKind(scene, kind, new Vector3(0, 0, 5));
        scene.host.RunFrames(2);
        GameManager.IsAnimatingNextLevel = true;
        // One frame passes with the flag set before the baseline is taken, so a last turn made
        // while stopping is not counted as spinning.
        scene.host.RunFrames(1);
        var before = ringed.ring!.localRotation;
        scene.host.RunFrames(10);
        Assert.Equal(spins, AngleBetween(before, ringed.ring.localRotation) > 1f);
    }

    [Fact]
    public void The_masher_roller_is_0_4_narrower_than_its_housing()
    {
        using var scene = new PlayScene();
        var masher = scene.AddDestructor<Masher>(new Vector3(0, 0, 5), size: 2f);
        scene.host.RunFrames(1);
        // At size 2 the roller must be 2 − 0.4 = 1.6 wide in the world, which under a parent
        // scaled by 2 is a local scale of 0.8.
        Assert.Equal(0.8f, masher.ring!.localScale.X, 5);
        Assert.Equal(1.6f, masher.ring.lossyScale.X, 5);
    }

    [Fact]
    public void A_press_lands_on_the_platform_rises_for_about_1_54_s_and_drops_again()
    {
        // A finer step than usual, so landing and drop are timed to about 0.01 s and the 0.03 s
        // tolerance holds.
        using var scene = new PlayScene(frameStep: 0.01);
        var press = scene.AddPress(new Vector3(6, 0, 6), Vector3.One, 3);
        var body = press.GetComponent<Blokvane.Engine.Physics.Rigidbody>()!;
        float firstLanding = -1, secondDrop = -1;
        // The body is kinematic while the press rests or rises and not while it falls, so a change
        // of this flag between two frames marks a landing or a new drop.
        bool wasKinematic = body.isKinematic;
        float halfWayHeight = float.NaN;
        while (secondDrop < 0 && scene.runtime.Time.time < 5)
        {
            scene.host.RunFrames(1);
            float now = scene.runtime.Time.time;
            if (body.isKinematic && !wasKinematic && firstLanding < 0) firstLanding = now;
            if (!body.isKinematic && wasKinematic && firstLanding >= 0) secondDrop = now;
            // `RiseRate` is the share of the rise done per second, so half of it is done after 0.5
            // / `RiseRate`; with a top at 3 the press should then be near 1.5.
            if (firstLanding >= 0 && float.IsNaN(halfWayHeight) && now - firstLanding >= 0.5f / Press.RiseRate)
                halfWayHeight = press.transform.localPosition.Y;
            wasKinematic = body.isKinematic;
        }
        Assert.True(firstLanding > 0);
        Assert.InRange(halfWayHeight, 1.4f, 1.6f);
        Assert.InRange(secondDrop - firstLanding, (1 / Press.RiseRate) - 0.03f, (1 / Press.RiseRate) + 0.03f);
    }

    /// <summary>
    /// The negative width is a mirrored press: it must cover the same nine cells as the positive
    /// one, in the same order, since the lists are compared in sequence.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(-3f, 2f)]
    public void A_press_adds_a_ray_over_every_cell_of_its_footprint(float sx, float sz)
    {
        using var scene = new PlayScene();
        scene.AddPress(new Vector3(2, 0, -1), new Vector3(sx, 1, sz), 3);
        scene.host.RunFrames(1);
        // x from ceil(2 − 1.5) to 3.5, z from ceil(−1 − 1) to 0, x outer.
        var expected = new List<Vector2>();
        for (int i = 1; i <= 3; i++)
            for (int j = -2; j <= 0; j++) expected.Add(new Vector2(i, j));
        Assert.Equal(expected, DestructorRaycaster.rays.Select(r => new Vector2(r.origin.X, r.origin.Z)).ToList());
        Assert.All(DestructorRaycaster.rays, r => Assert.Equal(new Vector3(0, -1, 0), r.direction));
    }

    [Fact]
    public void Blocks_in_reach_are_highlighted_while_dragging_and_keep_it_after_release()
    {
        using var scene = new PlayScene();
        scene.runtime.CreateObject("Ray Caster").AddComponent<DestructorRaycaster>();
        scene.touch.enabled = false; // the board is placed by hand here
        var block = scene.AddBlock(Tags.Friend, 1, 1, Vector3.Zero);
        var renderer = block.meshRenderer!;
        // Both rays fall on the same block, which must still be listed once.
        DestructorRaycaster.AddRay(2, 0);
        DestructorRaycaster.AddRay(2.2f, 0);

        scene.board.position = new Vector3(2, 0, 0);
        scene.host.RunFrames(2);
        Assert.Same(scene.plain, renderer.material); // not dragging: nothing is cast

        scene.host.Press(new Vector2(500, 500));
        Assert.Same(scene.highlighted, renderer.material);
        Assert.Equal([block], DestructorRaycaster.blocks);
        scene.board.position = new Vector3(5, 0, 0);
        scene.host.RunFrames(1);
        Assert.Same(scene.plain, renderer.material);
        Assert.Empty(DestructorRaycaster.blocks);

        scene.board.position = new Vector3(2, 0, 0);
        scene.host.RunFrames(1);
        scene.host.Release();
        scene.board.position = new Vector3(5, 0, 0);
        scene.host.RunFrames(3);
        Assert.Same(scene.highlighted, renderer.material);

        // With no rays left, the next press finds nothing in reach and has to clear the highlight
        // that the release left behind.
        DestructorRaycaster.ResetRays();
        scene.host.Press(new Vector2(500, 500));
        Assert.Same(scene.plain, renderer.material);
    }

    /// <summary>
    /// Unlike the test above, the touch control stays enabled here, because it is what carries out
    /// the key moves.
    /// </summary>
    [Fact]
    public void A_key_move_highlights_the_blocks_it_carries_into_reach_and_restores_those_it_carries_out()
    {
        using var scene = new PlayScene();
        scene.runtime.CreateObject("Ray Caster").AddComponent<DestructorRaycaster>();
        var block = scene.AddBlock(Tags.Friend, 1, 1, Vector3.Zero);
        var renderer = block.meshRenderer!;
        DestructorRaycaster.AddRay(2, 0);
        scene.host.RunFrames(2);

        // No pointer is held at any time: the figure goes one cell at a time, from x 0 to 1 (out of reach), 2 (under
        // the ray) and 3 (past it).
        var seen = new List<Blokvane.Engine.Rendering.Material?>();
        for (int cell = 1; cell <= 3; cell++)
        {
            Assert.True(scene.touch.MoveCell(1, 0));
            // Enough frames for a one cell move to finish; the board must then stand exactly on
            // the cell, not merely close to it.
            scene.host.RunFrames(40);
            Assert.Equal(cell, scene.board.position.X);
            seen.Add(renderer.material);
        }
        Assert.Equal([scene.plain, scene.highlighted, scene.plain], seen);
        Assert.Empty(DestructorRaycaster.blocks);

        // As after a drag's release, the highlights stay where the last move left them.
        Assert.True(scene.touch.MoveCell(-1, 0));
        scene.host.RunFrames(40);
        Assert.Same(scene.highlighted, renderer.material);
        // Moved by hand, with neither a drag nor a key move under way, so nothing is cast and the
        // highlight stays although the block is out of reach.
        scene.board.position = new Vector3(5, 0, 0);
        scene.host.RunFrames(3);
        Assert.Same(scene.highlighted, renderer.material);
    }
}
