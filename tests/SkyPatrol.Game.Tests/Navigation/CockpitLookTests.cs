/*
 * Drives a CockpitLook directly, one Step call per simulated frame, and reads the yaw, pitch and
 * lean it keeps between calls. Dragging adds mouse movement to the current angles, while a stick
 * position names an angle that the head eases towards. With neither, or with the stick centred,
 * the head eases back to straight ahead. No world is needed, since the time step is passed in as
 * the last argument.
 */
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Tests.Navigation;

public class CockpitLookTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// A drag turns 2.5 degrees per unit of movement: 2 units over 10 frames is 50 of yaw, and 1
    /// unit over the same frames is 25 of pitch. Stick rows run 120 frames, two seconds, so that
    /// the easing has settled to within the 0.01 tolerance.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, int, float, float> Following => new()
    {
        // case, mouse x, mouse y, dragging, stick, frames, yaw, pitch
        { "drag turns by the movement", 2f, 1f, true, false, 10, 50f, 25f },
        { "drag left and down", -1f, -0.5f, true, false, 20, -50f, -25f },
        { "drag stops at the yaw and pitch limits", 20f, 10f, true, false, 30, CockpitLook.MaxYaw, CockpitLook.MaxPitch },
        { "and on the other side", -20f, -10f, true, false, 30, -CockpitLook.MaxYaw, -CockpitLook.MaxPitch },
        { "full stick looks all the way round", CockpitLook.StickFullScale, 0f, false, true, 120, CockpitLook.MaxYaw, 0f },
        { "half stick looks half way", -CockpitLook.StickFullScale / 2f, CockpitLook.StickFullScale / 2f, false, true, 120, -CockpitLook.MaxYaw / 2f, CockpitLook.MaxPitch / 2f },
        { "stick past full is held at the limit", 5f, -5f, false, true, 120, CockpitLook.MaxYaw, -CockpitLook.MaxPitch },
        { "mouse moving without the button turns nothing", 3f, 2f, false, false, 30, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Following))]
    public void The_head_follows_the_input_within_its_limits(string name, float x, float y, bool drag, bool stick, int frames, float yaw, float pitch)
    {
        var look = new CockpitLook();
        for (int i = 0; i < frames; i++) look.Step(x, y, drag, stick, Frame);
        Assert.True(MathF.Abs(look.Yaw - yaw) < 0.01f, name + ": yaw " + look.Yaw);
        Assert.True(MathF.Abs(look.Pitch - pitch) < 0.01f, name + ": pitch " + look.Pitch);
    }

    [Theory]
    [InlineData(true, false)]   // let go of the mouse button
    [InlineData(false, true)]   // stick back to the centre
    public void Released_it_eases_back_to_straight_ahead(bool drag, bool stick)
    {
        var look = new CockpitLook();
        // Either input is held long enough to reach both limits: the drag asks for 10 x 120 x 2.5
        // = 3000 degrees, and the stick is held at full scale for two seconds.
        for (int i = 0; i < 120; i++) look.Step(drag ? 10f : CockpitLook.StickFullScale, drag ? -10f : -CockpitLook.StickFullScale, drag, stick, Frame);
        Assert.Equal(CockpitLook.MaxYaw, look.Yaw, 2);
        Assert.Equal(-CockpitLook.MaxPitch, look.Pitch, 2);

        float before = look.Yaw;
        // The stick flag is kept as it was, so the second case tests a centred stick that is still
        // active, not a missing one. Six frames are a tenth of a second, enough to see movement
        // but not arrival.
        for (int i = 0; i < 6; i++) look.Step(0f, 0f, false, stick, Frame);
        Assert.InRange(look.Yaw, 1f, before - 1f);          // on its way, not a snap
        Assert.InRange(look.Pitch, -before, -1f);
        for (int i = 0; i < 120; i++) look.Step(0f, 0f, false, stick, Frame);
        Assert.True(look.IsCentred);
        Assert.False(look.IsLookingAway);
    }

    [Fact]
    public void Easing_takes_the_same_time_at_any_frame_rate()
    {
        float YawAfterHalfASecond(int hz)
        {
            var look = new CockpitLook();
            // The drag asks for -100 degrees in one step and does not scale with the frame time,
            // so both rates start easing from the same yaw.
            look.Step(-40f, 0f, true, false, 1f / hz);
            // The step count follows the rate, 15 steps at 30 Hz and 120 at 240 Hz, so both cover
            // half a second.
            for (int i = 0; i < hz / 2; i++) look.Step(0f, 0f, false, false, 1f / hz);
            return look.Yaw;
        }
        float at30 = YawAfterHalfASecond(30), at240 = YawAfterHalfASecond(240);
        Assert.True(at30 < -1f, "still turning back after half a second: " + at30);
        Assert.Equal(at30, at240, 2);
    }

    [Fact]
    public void A_paused_or_broken_frame_moves_nothing()
    {
        var look = new CockpitLook();
        // Leaves the head at -50 yaw and 10 pitch. Away from centre, any easing in the next two
        // steps would show.
        look.Step(-20f, 4f, true, false, Frame);
        float yaw = look.Yaw, pitch = look.Pitch;
        look.Step(0f, 0f, false, false, 0f);
        look.Step(0f, 0f, false, false, float.NaN);
        Assert.Equal(yaw, look.Yaw);
        Assert.Equal(pitch, look.Pitch);
        // Here the frame time is good and the mouse values are not; a single NaN added to the
        // angles would stay in them for good.
        look.Step(float.NaN, float.PositiveInfinity, true, false, Frame);
        Assert.Equal(yaw, look.Yaw);
        Assert.Equal(pitch, look.Pitch);
    }

    [Fact]
    public void The_head_leans_into_a_side_look_and_sits_up_to_look_back()
    {
        var look = new CockpitLook();
        Assert.Equal(System.Numerics.Vector3.Zero, look.Lean);
        look.Step(-36f, 0f, true, false, Frame);    // a quarter turn left
        Assert.Equal(-CockpitLook.MaxLean, look.Lean.X, 3);
        Assert.Equal(0f, look.Lean.Y, 3);
        // Adds 250 degrees to -90, which gives 160 and is cut to the yaw limit.
        look.Step(100f, 0f, true, false, Frame);    // round to the right, looking back
        Assert.Equal(CockpitLook.MaxYaw, look.Yaw);
        Assert.True(look.Lean.X > 0f);
        Assert.Equal(CockpitLook.MaxRise, look.Lean.Y, 3);
        look.Reset();
        Assert.True(look.IsCentred);
    }
}
