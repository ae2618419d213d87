/*
 * Exercises the physics world through scene objects: resting, sleeping, triggers, layers, collider
 * shapes, and transforms changed by code or by a parent. Obj, Ball and Floor build small worlds,
 * and Run advances them in fixed steps so results repeat. Positions are pixels with y pointing up,
 * and a collider without a body acts as a static shape. ContactSpy turns callbacks into short
 * strings, so tests can compare whole event sequences and notice extra events as well as missing
 * ones.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Records trigger and collision callbacks as "enter:other" / "exit:other".</summary>
public sealed class ContactSpy : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Triggers = new();
    /// <summary>
    /// Filled on enter only, for tests that need the contact point and normal; exits leave just a
    /// name in Collisions.
    /// </summary>
    public readonly List<CollisionContact> Hits = new();
    public readonly List<string> Collisions = new();

    public void OnTriggerEnter(Collider other) => Triggers.Add("enter:" + other.Owner.Name);
    public void OnTriggerExit(Collider other) => Triggers.Add("exit:" + other.Owner.Name);
    public void OnCollisionEnter(CollisionContact c) { Hits.Add(c); Collisions.Add("enter:" + c.Other.Owner.Name); }
    public void OnCollisionExit(CollisionContact c) => Collisions.Add("exit:" + c.Other.Owner.Name);
}

public class PhysicsTests
{
    const float Step = 0.02f;

    static GameLoop NewLoop() => new();

    /// <summary>
    /// Rounds because the float division can land just below a whole number, and truncating would
    /// then lose a step. For example, 0.5 seconds gives 25 steps.
    /// </summary>
    static void Run(GameLoop loop, float seconds)
    {
        int n = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < n; i++) loop.Step(Step);
    }

    /// <summary>
    /// Without a parent the object becomes a root, and its anchored position is then also its world
    /// position, which the tests rely on.
    /// </summary>
    static SceneObject Obj(GameLoop loop, string name, Vector2 pos, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name, loop) : new SceneObject(name, parent);
        o.Rect.AnchoredPosition = pos;
        return o;
    }

    static PhysicsBody Ball(GameLoop loop, string name, Vector2 pos, float radius = 10, BodyKind kind = BodyKind.Dynamic)
    {
        var o = Obj(loop, name, pos);
        o.AddComponent<CircleCollider>().Radius = radius;
        var b = o.AddComponent<PhysicsBody>();
        b.Kind = kind;
        return b;
    }

    /// <summary>
    /// A single line without a body or any thickness. With the default half width it runs from x =
    /// −1040 to 2960.
    /// </summary>
    static EdgeCollider Floor(GameLoop loop, float y, string name = "floor", float halfWidth = 2000)
    {
        var o = Obj(loop, name, new Vector2(960, y));
        var e = o.AddComponent<EdgeCollider>();
        e.Points = new[] { new Vector2(-halfWidth, 0), new Vector2(halfWidth, 0) };
        return e;
    }

    [Fact]
    public void Poured_circles_come_to_rest_inside_an_edge_cup_without_tunnelling()
    {
        // Cup: walls at x = ±100, bottom at y = 0 (relative to its pivot), open at the top.
        var cupPos = new Vector2(960, 300);
        // Each seed gets a new world and its own generator, so the seed in a failure message is
        // enough to replay that case.
        for (int seed = 0; seed < 100; seed++)
        {
            var loop = NewLoop();
            var rng = new Random(seed);
            var cup = Obj(loop, "cup", cupPos);
            cup.AddComponent<EdgeCollider>().Points = new[] { new Vector2(-100, 250), new Vector2(-100, 0), new Vector2(100, 0), new Vector2(100, 250) };
            var pieces = new List<PhysicsBody>();
            for (int i = 0; i < 19; i++)
            {
                // The upper bounds of Next are exclusive: x lies from −60 to 60 and y from 260 to
                // 299, so pieces start between the walls and above the rim at 250.
                var b = Ball(loop, "piece" + i, cupPos + new Vector2(rng.Next(-60, 61), 260 + rng.Next(0, 40)), radius: 10);
                b.Bounciness = 0.2f;
                // Up to 15 m/s: 30 px per step, further than a piece's own width.
                b.Velocity = new Vector2(rng.Next(-100, 101), -rng.Next(200, 1500));
                pieces.Add(b);
                // Two steps between pieces spread the pour over 38 steps, so later pieces strike
                // others that are already moving or settling in the cup.
                loop.Step(Step);
                loop.Step(Step);
            }
            Run(loop, 3f);
            foreach (var b in pieces)
            {
                var p = b.Rect.WorldPosition - cupPos;
                // A piece that passed through a wall or the bottom ends outside this box, as does
                // one thrown back over the rim.
                Assert.True(p.X > -100 && p.X < 100 && p.Y > 0 && p.Y < 250, $"seed {seed}: {b.Owner.Name} ended at {p}");
                Assert.True(b.Velocity.Length() < 20f, $"seed {seed}: {b.Owner.Name} still moving at {b.Velocity}");
            }
        }
    }

    [Fact]
    public void Falling_body_writes_back_and_units_are_pixels()
    {
        var loop = NewLoop();
        var free = Ball(loop, "free", new Vector2(100, 1000));
        var floating = Ball(loop, "floating", new Vector2(300, 1000));
        floating.GravityScale = 0;
        floating.AddImpulse(new Vector2(100, 0)); // mass 1: 100 px/s
        // Fifty steps that add speed before moving fall 981 × 0.02² × 1275 ≈ 500 px, against 490.5
        // for exact motion. The range below accepts both.
        Run(loop, 1f);
        // 981 px/s² for one second: about 490 px down (the solver integrates semi-implicitly).
        Assert.InRange(1000 - free.Rect.WorldPosition.Y, 470, 510);
        Assert.Equal(300 + 100, floating.Rect.WorldPosition.X, 1f);
        Assert.Equal(1000, floating.Rect.WorldPosition.Y, 0.01f);
        // The speed is unchanged after a second, so no damping acts on a body by default.
        Assert.Equal(100, floating.Velocity.X, 0.01f);
    }

    [Fact]
    public void Resting_bodies_fall_asleep_and_wake_for_pushes()
    {
        var loop = NewLoop();
        Floor(loop, 100);
        // Resting height is 110, floor plus radius, so both balls drop 20 px before they settle.
        var a = Ball(loop, "a", new Vector2(400, 130));
        var b = Ball(loop, "b", new Vector2(600, 130));
        Run(loop, 3f);
        Assert.True(a.IsSleeping && b.IsSleeping);
        // An impulse and a directly set velocity are separate ways to move a body, and each has to
        // wake a sleeper.
        a.AddImpulse(new Vector2(0, 300)); // the capsule machine's shake
        b.Velocity = new Vector2(200, 0);
        Run(loop, 0.1f);
        // After 5 steps the ball has risen 30 px and lost about 6 to gravity, so it is near 134.
        // Left asleep it would still be at 110.
        Assert.True(a.Rect.WorldPosition.Y > 130, $"a at {a.Rect.WorldPosition}");
        Assert.True(b.Rect.WorldPosition.X > 610, $"b at {b.Rect.WorldPosition}");
    }

    [Fact]
    public void A_shape_placed_among_sleeping_bodies_pushes_them_aside()
    {
        var loop = NewLoop();
        Floor(loop, 100);
        var left = Ball(loop, "left", new Vector2(470, 110));
        var right = Ball(loop, "right", new Vector2(530, 110));
        Run(loop, 3f);
        Assert.True(left.IsSleeping && right.IsSleeping);
        // The scoop's pusher: a bare circle appearing between the pieces.
        var pusher = Obj(loop, "pusher", new Vector2(500, 110));
        // Each ball's centre is 30 px from the pusher's, while circles of radius 50 and 10 need 60
        // to be apart. That puts the balls at about 440 and 560, and the check allows 5 px of
        // remaining overlap.
        pusher.AddComponent<CircleCollider>().Radius = 50;
        Run(loop, 0.5f);
        Assert.True(left.Rect.WorldPosition.X < 445 && right.Rect.WorldPosition.X > 555,
            $"left {left.Rect.WorldPosition}, right {right.Rect.WorldPosition}");

        // And taking the floor away from under sleeping bodies lets them fall.
        Run(loop, 3f);
        Assert.True(left.IsSleeping);
        // Nothing touches the sleeping ball here; losing its support must be enough to wake it. In
        // 0.3 seconds it falls about 45 px from 110, to below 80.
        loop.Find("floor")!.SetActive(false);
        Run(loop, 0.3f);
        Assert.True(left.Rect.WorldPosition.Y < 80, $"left {left.Rect.WorldPosition}");
    }

    [Fact]
    public void Switched_off_body_stays_put_and_resumes_from_where_code_put_it()
    {
        var loop = NewLoop();
        var b = Ball(loop, "b", new Vector2(500, 800));
        b.Simulated = false;
        Run(loop, 0.5f);
        // Compared exactly, because a body that is switched off must not be written to at all.
        Assert.Equal(new Vector2(500, 800), b.Rect.WorldPosition);
        b.Rect.AnchoredPosition = new Vector2(200, 600);
        b.Simulated = true;
        b.AddImpulse(new Vector2(0, -100)); // straight after switching on, as a jar does with a new piece
        loop.Step(Step);
        var p = b.Rect.WorldPosition;
        Assert.Equal(200, p.X, 0.01f);
        // Impulse and gravity give 100 + 19.6 px/s, about 2.4 px in one step, so y is near 597.6.
        // With the impulse lost it would be 599.6, just outside the range.
        Assert.InRange(p.Y, 597, 599.5f);
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_of_a_falling_body()
    {
        var loop = NewLoop();
        var zone = Obj(loop, "zone", new Vector2(500, 500));
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var spy = zone.AddComponent<ContactSpy>();
        var ball = Ball(loop, "ball", new Vector2(500, 700));
        var ballSpy = ball.Owner.AddComponent<ContactSpy>();
        // In 1.5 seconds the ball falls more than 1100 px, right through the zone and out below.
        Run(loop, 1.5f);
        Assert.Equal(new[] { "enter:ball", "exit:ball" }, spy.Triggers);
        // The ball's own spy must see the same pair of events, although the zone has no body.
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, ballSpy.Triggers);
        Assert.True(ball.Rect.WorldPosition.Y < 400); // triggers never hold anything up
    }

    [Theory]
    [InlineData("box")]
    [InlineData("circle")]
    public void A_trigger_resting_over_a_body_allocates_nothing_per_step(string shape)
    {
        var loop = NewLoop();
        var net = Obj(loop, "net", new Vector2(500, 500));
        net.AddComponent<BoxCollider>().IsTrigger = true;
        net.AddComponent<PhysicsBody>().Kind = BodyKind.Kinematic;
        var fish = Obj(loop, "fish", new Vector2(510, 505));
        if (shape == "box") fish.AddComponent<BoxCollider>(); else fish.AddComponent<CircleCollider>();
        var body = fish.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Kinematic;
        body.GravityScale = 0;
        var spy = net.AddComponent<ContactSpy>();
        // Gets the enter event and the first-time allocations out of the way before anything is
        // measured.
        Run(loop, 0.5f);
        Assert.Equal(new[] { "enter:fish" }, spy.Triggers);
        // Three windows of steps, two of which must be clean: the runtime itself may allocate once
        // on this thread (a method compiled again, a type first touched) on a busy machine.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // Counts this thread's allocations only, so other tests running at the same time do
            // not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) loop.Step(Step);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Count(b => b == 0) >= 2, $"allocated {string.Join(", ", windows)} B in three windows of 60 steps");
        // A resting overlap must not report its enter again during the measured steps.
        Assert.Equal(new[] { "enter:fish" }, spy.Triggers);
    }

    /// <summary>
    /// Each row gives the net's body, the fish's body and whether the overlap is reported. In these
    /// rows a body on one side is enough, even a static or kinematic one.
    /// </summary>
    public static TheoryData<string, string, bool> MovedByCodeCases => new()
    {
        { "kinematic", "none", true },
        { "static", "dynamic", true },
        { "kinematic", "kinematic", true },
        { "none", "dynamic", true },
        { "none", "static", true },
        { "none", "none", false }, // two bare shapes are scenery to each other
    };

    [Theory]
    [MemberData(nameof(MovedByCodeCases))]
    public void Trigger_moved_by_setting_its_transform_enters_and_leaves(string netBody, string fishBody, bool reported)
    {
        var loop = NewLoop();
        var net = Obj(loop, "net", new Vector2(100, 100));
        net.AddComponent<CircleCollider>().IsTrigger = true;
        AddBody(net, netBody);
        var spy = net.AddComponent<ContactSpy>();
        var fish = Obj(loop, "fish", new Vector2(600, 500));
        fish.AddComponent<BoxCollider>().Size = new Vector2(80, 40);
        AddBody(fish, fishBody);
        Run(loop, 0.2f);
        // The shapes start far apart, so an event here would mean a false overlap.
        Assert.Empty(spy.Triggers);

        // The net follows a finger: its rectangle is set by code, frame after frame.
        for (int i = 0; i <= 10; i++)
        {
            // Eleven steps, the first without movement, then 50 px across and 42 up each time. The
            // last puts the net's centre at (600, 520), on the edge of the 80 x 40 fish.
            net.Rect.AnchoredPosition = Vector2.Lerp(new Vector2(100, 100), new Vector2(600, 520), i / 10f);
            loop.Step(Step);
        }
        Assert.Equal(reported ? new[] { "enter:fish" } : Array.Empty<string>(), spy.Triggers);
        // One jump, not a gradual exit: a single step has to notice that the overlap has ended.
        net.Rect.AnchoredPosition = new Vector2(1500, 900);
        loop.Step(Step);
        Assert.Equal(reported ? new[] { "enter:fish", "exit:fish" } : Array.Empty<string>(), spy.Triggers);

        static void AddBody(SceneObject o, string kind)
        {
            // Leaves the collider bare, which differs from giving it a static body: the data has a
            // row for each.
            if (kind == "none") return;
            var b = o.AddComponent<PhysicsBody>();
            b.Kind = kind switch { "kinematic" => BodyKind.Kinematic, "static" => BodyKind.Static, _ => BodyKind.Dynamic };
            // Without this a dynamic fish would fall away before the net arrives.
            b.GravityScale = 0;
        }
    }

    [Fact]
    public void Overlap_ends_with_an_exit_when_the_other_side_is_switched_off_or_destroyed()
    {
        var loop = NewLoop();
        var zone = Obj(loop, "zone", new Vector2(500, 500));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(400, 400);
        var spy = zone.AddComponent<ContactSpy>();
        var a = Ball(loop, "a", new Vector2(450, 500));
        var b = Ball(loop, "b", new Vector2(550, 500));
        var c = Ball(loop, "c", new Vector2(500, 550));
        // Keeps the balls floating inside the zone, so an exit can only come from the changes
        // below.
        foreach (var x in new[] { a, b, c }) x.GravityScale = 0;
        loop.Step(Step);
        Assert.Equal(3, spy.Triggers.Count(t => t.StartsWith("enter:")));

        // Three ways to vanish without moving away: simulation off, object inactive and object
        // destroyed. Each still owes the trigger an exit.
        a.Simulated = false;
        b.Owner.SetActive(false);
        c.Owner.Destroy();
        loop.Step(Step);
        loop.Step(Step);
        // Sorted because the order among the three exits is not under test. The destroyed ball
        // must still give its name to the spy.
        Assert.Equal(new[] { "exit:a", "exit:b", "exit:c" }, spy.Triggers.Where(t => t.StartsWith("exit:")).OrderBy(t => t));
    }

    [Fact]
    public void Layers_that_must_not_collide_pass_through_each_other()
    {
        var loop = NewLoop();
        var world = PhysicsWorld.Of(loop);
        world.SetLayerCollision(1, 2, false);
        var floor = Floor(loop, 100);
        floor.Owner.Layer = 1;
        var ghost = Ball(loop, "ghost", new Vector2(400, 300));
        ghost.Owner.Layer = 2;
        var solid = Ball(loop, "solid", new Vector2(600, 300));
        solid.Owner.Layer = 3;
        // Lies in the ghost's path on the floor's layer, to show that the layer rule silences
        // triggers as well as solid contacts.
        var zone = Obj(loop, "zone", new Vector2(400, 200));
        zone.Layer = 1;
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var spy = zone.AddComponent<ContactSpy>();
        Run(loop, 1.5f);
        Assert.True(ghost.Rect.WorldPosition.Y < 0, "layer 2 fell through the layer-1 floor");
        // Layer 3 still collides with layer 1, so this ball rests at floor plus radius.
        Assert.Equal(110, solid.Rect.WorldPosition.Y, 2f);
        Assert.Empty(spy.Triggers);

        // A layer changed at run time takes effect at the next step.
        solid.Owner.Layer = 2;
        Run(loop, 0.5f);
        // Half a second without support drops it about 125 px from 110, well past the floor.
        Assert.True(solid.Rect.WorldPosition.Y < 50);
        // The pair was set as (1, 2) and is read as (2, 1), so the rule must hold in both
        // directions.
        Assert.False(world.GetLayerCollision(2, 1));
        Assert.True(world.GetLayerCollision(2, 3));
    }

    [Fact]
    public void Collision_callbacks_report_the_touch_from_both_sides()
    {
        var loop = NewLoop();
        var floor = Floor(loop, 100);
        // The floor has no body, yet its components must receive collision callbacks too.
        var floorSpy = floor.Owner.AddComponent<ContactSpy>();
        var ball = Ball(loop, "ball", new Vector2(500, 300));
        var ballSpy = ball.Owner.AddComponent<ContactSpy>();
        Run(loop, 1.5f);
        Assert.Equal(new[] { "enter:ball" }, floorSpy.Collisions);
        Assert.Equal(new[] { "enter:floor" }, ballSpy.Collisions);
        var hit = ballSpy.Hits[0];
        Assert.Equal(-1, hit.Normal.Y, 0.01f); // from the ball towards the floor
        Assert.Equal(100, hit.Point.Y, 2f);

        ball.Rect.AnchoredPosition = new Vector2(500, 600);
        loop.Step(Step);
        // Lifting the ball by code ends the contact on the very next step, without a second enter.
        Assert.Equal(new[] { "enter:floor", "exit:floor" }, ballSpy.Collisions);
    }

    [Fact]
    public void Collider_size_offset_and_scale_apply_at_run_time_and_bounds_are_screen_pixels()
    {
        var loop = NewLoop();
        Floor(loop, 100);
        var ball = Ball(loop, "ball", new Vector2(500, 300), radius: 10);
        var circle = ball.GetComponent<CircleCollider>()!;
        Run(loop, 1.5f);
        Assert.Equal(110, ball.Rect.WorldPosition.Y, 2f);

        circle.Radius = 30;
        Run(loop, 1f);
        // The larger circle begins overlapping the floor and must be pushed up until its centre is
        // at 100 + 30.
        Assert.Equal(130, ball.Rect.WorldPosition.Y, 2f);

        ball.Rect.LocalScale = new Vector2(2, 2); // 60 px on screen
        Run(loop, 1f);
        // The scale multiplies the radius, so the centre rests at 100 + 30 × 2.
        Assert.Equal(160, ball.Rect.WorldPosition.Y, 2f);
        var bounds = circle.Bounds;
        Assert.Equal(120, bounds.Width, 1f);
        Assert.Equal(ball.Rect.WorldPosition.Y, bounds.Center.Y, 1f);

        var box = Obj(loop, "box", new Vector2(1000, 500)).AddComponent<BoxCollider>();
        box.Size = new Vector2(100, 40);
        box.Offset = new Vector2(10, 0);
        // A quarter turn swaps width and height and turns the offset (10, 0) into (0, 10), which
        // moves the centre to (1000, 510).
        box.Rect.LocalRotation = 90;
        var bb = box.Bounds;
        Assert.Equal(40, bb.Width, 0.01f);
        Assert.Equal(100, bb.Height, 0.01f);
        Assert.Equal(new Vector2(1000, 510), bb.Center);

        var edge = Obj(loop, "edge", new Vector2(200, 200)).AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(-50, 0), new Vector2(0, 80), new Vector2(50, 0) };
        edge.Rect.LocalScale = new Vector2(0.5f, 0.5f);
        // At half scale the points become (−25, 0), (0, 40) and (25, 0) around (200, 200), giving
        // a box 50 wide and 40 high from (175, 200).
        Assert.Equal(new RectF(175, 200, 50, 40), edge.Bounds);
    }

    [Fact]
    public void Bodies_follow_reparenting_and_moving_parents()
    {
        var loop = NewLoop();
        var ball = Ball(loop, "ball", new Vector2(500, 900));
        // Lets the ball gain speed first, so a velocity lost or turned by the new parent would
        // show.
        Run(loop, 0.3f);
        var before = ball.Rect.WorldPosition;
        var vBefore = ball.Velocity;

        // Keeping the world position: the fall goes on from the same place and speed.
        var jar = Obj(loop, "jar", new Vector2(300, 200));
        // Scale and rotation make the jar's space differ from the screen's, so wrongly mixing the
        // two gives visible errors.
        jar.Rect.LocalScale = new Vector2(2, 2);
        jar.Rect.LocalRotation = 30;
        ball.Owner.SetParent(jar, worldPositionStays: true);
        Assert.Equal(before.X, ball.Rect.WorldPosition.X, 0.01f);
        loop.Step(Step);
        Assert.Equal(before.X, ball.Rect.WorldPosition.X, 0.05f); // still straight down on screen
        // One step adds 19.62 px/s downwards in screen space, unaffected by the jar's scale of 2
        // and its tilt of 30 degrees.
        Assert.Equal(vBefore.Y - 981 * Step, ball.Velocity.Y, 1f);
        Assert.Equal(0, ball.Rect.WorldRotation, 0.01f);
        Assert.Equal(20, ball.GetComponent<CircleCollider>()!.Bounds.Width, 0.1f); // same size on screen (local scale 0.5 under the jar)

        // A parent moved by code carries its children's bodies.
        ball.GravityScale = 0;
        // With gravity and speed gone, the jar's movement is the only thing left that can carry
        // the ball.
        ball.Velocity = Vector2.Zero;
        loop.Step(Step);
        var rel = ball.Rect.WorldPosition - jar.Rect.WorldPosition;
        jar.Rect.AnchoredPosition += new Vector2(400, 0);
        loop.Step(Step);
        // The jar only shifts, so the distance between the two must stay the same.
        Assert.Equal(jar.Rect.WorldPosition.X + rel.X, ball.Rect.WorldPosition.X, 0.05f);

        // Without keeping the world position the body jumps to the new placement.
        ball.Owner.SetParent(null, worldPositionStays: false);
        // Read after the change of parent, when the local placement has taken on a new meaning on
        // screen. The body must follow this position and not write its old one back.
        var expected = ball.Rect.WorldPosition;
        loop.Step(Step);
        Assert.Equal(expected.X, ball.Rect.WorldPosition.X, 0.05f);
    }

    [Fact]
    public void Bare_colliders_moved_by_code_push_bodies_and_body_removal_leaves_a_static_shape()
    {
        var loop = NewLoop();
        Floor(loop, 100);
        var ball = Ball(loop, "ball", new Vector2(500, 300), radius: 20);
        Run(loop, 3f);
        Assert.True(ball.IsSleeping);
        // A wall (no body) slid in by code wakes the resting ball and shoves it.
        var wall = Obj(loop, "wall", new Vector2(300, 150));
        wall.AddComponent<BoxCollider>().Size = new Vector2(40, 100);
        // Gives the wall time to join the world away from the ball: its right side is at 320 and
        // the ball's left at 480.
        Run(loop, 0.2f);
        for (int i = 0; i < 20; i++)
        {
            // Twenty moves of 10 px bring the wall's right side to 520, past the ball's first
            // position, so the ball has to give way.
            wall.Rect.AnchoredPosition += new Vector2(10, 0);
            loop.Step(Step);
        }
        Assert.True(ball.Rect.WorldPosition.X > 510, $"ball at {ball.Rect.WorldPosition}");

        // A floor lifted by code carries what sleeps on it.
        Run(loop, 3f);
        Assert.True(ball.IsSleeping);
        var floor = loop.Find("floor")!;
        float y0 = ball.Rect.WorldPosition.Y;
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 5 px lift the floor by 50; the check below asks for more than 40 of
            // them.
            floor.Rect.AnchoredPosition += new Vector2(0, 5);
            loop.Step(Step);
        }
        Assert.True(ball.Rect.WorldPosition.Y > y0 + 40, $"ball at {ball.Rect.WorldPosition}, started at {y0}");

        // Destroying the body component leaves its circle as a static shape on the object.
        SceneObject.Destroy(ball);
        // Lets the removal take effect before the new ball is added.
        loop.Step(Step);
        var other = Ball(loop, "other", ball.Rect.WorldPosition + new Vector2(0, 200), radius: 10);
        Run(loop, 1.5f);
        // Resting on the circle puts the centre about 20 + 10 = 30 px higher. Without the circle
        // it would reach the floor and end 10 px lower than the former body.
        Assert.True(other.Rect.WorldPosition.Y > ball.Rect.WorldPosition.Y + 20, "landed on the former body's circle");
    }
}
