/*
 * Tests the components that move or turn objects: slides that drive a car, events that set an
 * angle, and a conveyor belt. The slider sends an event whose id ends in a number, and the mover
 * reads that number, multiplies it by its ratio and keeps the result as a speed that
 * UpdateComponent applies. The tests set up a small tree, call TestController.Start and then drive
 * the components directly in fixed steps of Dt, without a game loop.
 */
using System.Numerics;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Tests.Pretend;
using Tarvolen.UI;

namespace Tarvolen.Tests.Families;

public sealed class MovementTests
{
    /// <summary>
    /// 60 updates make one second, so after such a loop a speed in units per second equals the
    /// distance covered.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Compares by prefix because the slider adds the number to the id: "ev_right35" has to match
    /// "ev_right".
    /// </summary>
    static BaseReceiverEv Prefix(string id) => Tree.Hear(id, EventScope.Global, "slider", ComparisonType.StartsWith);

    /// <summary>
    /// Builds a slider and a car that listens to it, and starts them. The probe on the car notes
    /// each slider event beginning with "ev_", so a test can check both the event sent and the
    /// movement it causes.
    /// </summary>
    static (PtdSlideMover slider, PtdPositionMoverReceiver mover, SceneObject car, List<string> heard) SliderAndCar(float ratio = 2)
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var s = Fam.Thing(root, "slider", 0, 0);
        var slider = s.With<PtdSlideMover>(m =>
        {
            m.m_onSlideRightEv = new BaseSenderEv("slider", "ev_right");
            m.m_onSlideLeftEv = new BaseSenderEv("slider", "ev_left");
            m.m_onSlideUpEv = new BaseSenderEv("slider", "");
        });
        var car = Fam.Thing(root, "car", 0, 0);
        var mover = car.With<PtdPositionMoverReceiver>(m =>
        {
            m.m_moveRatio = ratio;
            m.m_moveRightEv = Prefix("ev_right");
            m.m_moveLeftEv = Prefix("ev_left");
            m.m_moveDone = Tree.Hear("ev_done", EventScope.Global, "slider");
        });
        car.With<Probe>(p => { p.Journal = heard; p.Tag = "car"; p.m_receivers = new[] { Prefix("ev_") }; });
        TestController.Start(root);
        return (slider, mover, car, heard);
    }

    [Fact]
    public void A_slide_of_35_to_the_right_moves_the_receiver_at_70_per_second_until_done()
    {
        var (slider, mover, car, heard) = SliderAndCar();
        slider.OnStartSlide(new SwipeEventData(Vector2.Zero, new Vector2(500, 300)));
        slider.OnSlide(new SwipeEventData(new Vector2(35, 7), new Vector2(535, 307)));
        Assert.Equal(new[] { "car:ev_right35" }, heard); // the up record has no event id: nothing for y
        // The offset 35 times the ratio 2 gives 70 units per second, applied for one second.
        for (int i = 0; i < 60; i++) mover.UpdateComponent(Dt);
        Assert.Equal(70, car.Rect.AnchoredPosition.X, 2);

        heard.Clear();
        // Brings the finger back to where the slide began, so the net offset is zero and no event
        // is sent.
        slider.OnSlide(new SwipeEventData(new Vector2(-35, -7), new Vector2(500, 300)));
        Assert.Empty(heard);

        slider.OnSlide(new SwipeEventData(new Vector2(-12, 0), new Vector2(487.6f, 300)));
        Assert.Equal(new[] { "car:ev_left-12" }, heard);
        // The minus sign stays in the event id, but the direction comes from the left event: 12
        // times 2, to the left, is -24.
        Assert.Equal(-24, mover.MovementHor);

        mover.OnReceiveEvent(new BaseSenderEv("slider", "ev_done"), EventScope.Global);
        Assert.Equal(0, mover.MovementHor);
    }

    [Theory]
    [InlineData("ev_right", 0)]      // shorter than nothing: no number at all
    [InlineData("ev_rightabc", 0)]   // not a number
    [InlineData("ev_rig", 0)]        // shorter than the pattern
    [InlineData("ev_right0", 0)]
    [InlineData("ev_right-5", 10)]   // the value is a magnitude
    public void The_speed_suffix_reads_as_zero_unless_it_is_a_number(string id, float expected)
    {
        var (_, mover, _, _) = SliderAndCar();
        // The number after the pattern is taken without its sign and multiplied by the ratio, so
        // "ev_right-5" gives 5 × 2 = 10. An id shorter than the pattern must give 0 rather than
        // fail.
        Assert.Equal(expected, mover.GetMovementValue(id, "ev_right", false));
    }

    [Theory]
    [InlineData(-100, 300, 300)]  // stops exactly at the limit
    [InlineData(0, 300, 600)]     // a zero component is no limit
    public void Limits_stop_the_mover(float low, float high, float expected)
    {
        var (_, mover, car, _) = SliderAndCar();
        // At 600 units per second the car would reach 600 in the second that follows. With (-100,
        // 300) it stops at 300; with (0, 300) it passes 300, so a zero on one side lifts the limit
        // on the other side too.
        mover.m_xMoveLimit = new Vector2(low, high);
        mover.SetMovementHor(600);
        for (int i = 0; i < 60; i++) mover.UpdateComponent(Dt);
        Assert.Equal(expected, car.Rect.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData("ev_rotl90", 30f)]
    [InlineData("ev_rotr90", 330f)]  // −30, read back in [0, 360)
    [InlineData("ev_rotl20", 10f)]
    public void A_rotation_event_sets_an_absolute_angle_capped_by_the_maximum(string id, float expected)
    {
        var root = Fam.Canvas();
        var o = Fam.Thing(root, "wheel", 0, 0);
        var r = o.With<PtdRotationMoverReceiver>(m =>
        {
            // The angle is the number times 0.5, capped at 30: 90 gives 45 and is cut to 30, while
            // 20 gives 10.
            m.m_rotationRatio = 0.5f;
            m.m_maxRotation = 30;
            m.m_rotateLeftEv = Prefix("ev_rotl");
            m.m_rotateRightEv = Prefix("ev_rotr");
        });
        TestController.Start(root);
        // Sent three times to show that the angle is set and not added up; adding would turn the
        // 10 of "ev_rotl20" into 30.
        for (int i = 0; i < 3; i++) Assert.True(r.OnReceiveEvent(new BaseSenderEv("slider", id), EventScope.Global));
        Assert.Equal(expected, o.Rect.LocalRotation, 3);
    }

    [Fact]
    public void A_conveyor_takes_one_over_speed_seconds_per_segment_and_a_looping_child_starts_again()
    {
        var root = Fam.Canvas();
        var belt = Tree.Obj(root, "belt");
        // Gives one segment of 100 and one of 300. The points hang under the root, not the belt,
        // because the belt carries its own children along.
        var points = new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(400, 0) }
            .Select((p, i) => new SceneObject("p" + i, root).At(p.X, p.Y).Rect).ToArray();
        // A speed of 0.5 means 2 seconds per segment whatever its length: 50 units per second on
        // the first and 150 on the second.
        var movable = belt.With<PtdMovable>(m => { m.m_pointReferences = points; m.m_speed = 0.5f; m.m_shouldLoop = true; });
        var box = new SceneObject("box", belt).At(0, 0);
        TestController.Start(root);

        movable.UpdateComponent(Dt); // the child is found; nothing moves in that frame
        Assert.Single(movable.Units);
        Assert.Equal(Vector2.Zero, box.Rect.AnchoredPosition);

        // Rounds to whole frames first, since the division may come out just under a whole number
        // and the cast alone would then lose a frame.
        void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) movable.UpdateComponent(Dt); }
        Run(1f);
        Assert.Equal(50, box.Rect.AnchoredPosition.X, 1);   // half of the short segment
        Run(1f);
        Assert.Equal(100, box.Rect.AnchoredPosition.X, 1);
        // One second into the long segment should be 100 + 150 = 250. The frame lost at the
        // handover costs about 2.5 units, hence the lower bound of 245.
        Run(1f);
        // Half of the long segment in the same time (a segment hands over on the frame after it completes).
        Assert.InRange(box.Rect.AnchoredPosition.X, 245, 250);
        // Completes the 4 seconds of the whole path and a little more; the box has then covered
        // only a few units of its second round.
        Run(1.05f);
        Assert.True(box.Rect.AnchoredPosition.X < 20, $"back at the start, at {box.Rect.AnchoredPosition.X}");

        // A child added later joins the path on its nearest segment.
        var crate = new SceneObject("crate", belt).At(300, 0);
        // This update finds the new child. At x = 300 it lies on the segment from 100 to 400, so
        // it joins at index 1.
        movable.UpdateComponent(Dt);
        Assert.Equal(2, movable.Units.Count);
        Assert.Equal(1, movable.Units[1].m_pathway.CurrentIndex);
    }
}
