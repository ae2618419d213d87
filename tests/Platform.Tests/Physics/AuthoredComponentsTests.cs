/*
 * Loads a scene from JSON and checks that colliders, a body, an animator and a particle emitter
 * receive the values written there. The same objects then go into a running game loop, where a
 * piece settles in a jar that an animation is tilting. TempContent holds the two JSON files, and
 * the loader from FixtureSprites supplies the star sprite that the emitter names.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Assets;
using Platform.Content;
using Platform.Particles;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Content;

namespace Platform.Tests.Physics;

/// <summary>The physics, animation and particle components as scene files author them.</summary>
public class AuthoredComponentsTests
{
    /// <summary>
    /// The jar's edge is 200 wide, 200 high and open at the top. The trigger's offset of 100 lifts
    /// its 200 x 200 box to span y 0 to 200, exactly the inside. The piece begins with Simulated
    /// false, so it stays put until the test switches it on.
    /// </summary>
    const string Scene = """
    {
      "objects": [
        { "name": "Jar", "layer": 5,
          "components": [
            { "type": "EdgeCollider", "Points": [[-100, 200], [-100, 0], [100, 0], [100, 200]] },
            { "type": "Animator", "Controller": "wobble" }
          ],
          "children": [
            { "name": "Inside", "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [200, 200], "Offset": [0, 100] } ] },
            { "name": "Piece", "components": [
                { "type": "CircleCollider", "Radius": 12 },
                { "type": "PhysicsBody", "Kind": "Dynamic", "GravityScale": 0.5, "Bounciness": 0.1, "Simulated": false } ] },
            { "name": "Stars", "components": [ { "type": "ParticleEmitter", "Burst": 4, "Sprites": ["fx/star"], "Gravity": [0, -50] } ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// Turns the jar from 0 to 10 degrees over a one second loop.
    /// </summary>
    const string Wobble = """
    { "layers": [ { "states": [ { "name": "idle", "clip": { "name": "idle", "length": 1, "loop": true,
        "tracks": [ { "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 1, "v": 10 } ] } ] } } ] } ] }
    """;

    [Fact]
    public void A_scene_file_sets_up_bodies_colliders_an_animator_and_an_effect()
    {
        // The animator's "wobble" is found as animation/wobble.json, so both files must be written
        // before the scene is loaded.
        using var c = new TempContent().Write("scenes/S.json", Scene).Write("animation/wobble.json", Wobble);
        var roots = FixtureSprites.Loader(c.Root, "fx/star").LoadScene("S");
        var jar = Assert.Single(roots);
        Assert.Equal(4, jar.GetComponent<EdgeCollider>()!.Points.Length);
        Assert.Equal("wobble", jar.GetComponent<Animator>()!.Controller!.Name);
        var inside = jar.Find("Inside")!.GetComponent<BoxCollider>()!;
        Assert.True(inside.IsTrigger);
        Assert.Equal(new Vector2(0, 100), inside.Offset);
        var body = jar.Find("Piece")!.GetComponent<PhysicsBody>()!;
        Assert.Equal(0.5f, body.GravityScale);
        Assert.False(body.Simulated);
        var fx = jar.Find("Stars")!.GetComponent<ParticleEmitter>()!;
        Assert.Equal("fx/star", Assert.Single(fx.Sprites).Name);

        // Live: the piece is switched on, falls into the jar and is seen by the trigger.
        var loop = new GameLoop();
        jar.Rect.AnchoredPosition = new Vector2(500, 300);
        loop.AddRoot(jar);
        var piece = body.Owner;
        // Height 150 already lies within the trigger's span of 0 to 200, so the enter event comes
        // from switching the body on.
        piece.Rect.AnchoredPosition = new Vector2(0, 150);
        var entered = new List<string>();
        // Subscribed before simulation starts, so the first enter is not missed.
        inside.TriggerEntered += (self, other) => entered.Add(other.Owner.Name);
        body.Simulated = true;
        for (int i = 0; i < 100; i++) loop.Step(0.02f);
        // One entry after 100 steps, or 2 seconds, shows that the tilting jar does not make the
        // trigger report the piece again.
        Assert.Equal(new[] { "Piece" }, entered);
        Assert.True(jar.Rect.LocalRotation > 0); // the animator tilts the jar, and the piece slides with it
        // The jar is moved and tilted, so its walls are upright only in its own space. The floor
        // limit of 11 allows the radius 12 circle to sink in by one unit.
        var inJar = jar.Rect.ScreenToLocal(piece.Rect.WorldPosition);
        Assert.True(inJar.X > -100 && inJar.X < 100 && inJar.Y >= 11 && inJar.Y < 200, $"piece at {inJar} in the jar");
        fx.Play();
        Assert.Equal(4, fx.AliveCount);
    }
}
