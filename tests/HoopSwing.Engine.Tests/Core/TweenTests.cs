/*
 * Checks tweened moves, easing curves and the vector Slerp against positions worked out by hand.
 * The move tests place a pole at a start point, begin a Tween.Move, advance a headless host and
 * read the position back. The curve and Slerp tests call pure functions and need no host.
 */
using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class TweenTests
{
    private static (HeadlessHost Host, GameObject Pole) Setup(Vector3 start)
    {
        var host = Hosts.Empty();
        var pole = new GameObject("pole");
        pole.Transform.Position = start;
        return (host, pole);
    }

    [Fact]
    public void Plain_move_eases_out_over_half_a_second()
    {
        var (host, pole) = Setup(new Vector3(0, 0, 5));
        using var _ = host;
        Tween.Move(pole, -5f, 0.915f);
        host.RunSeconds(0.1f);
        float early = pole.Transform.Position.X;
        // A linear move of 0.5 s would be only at -1 after 0.1 s, so a value below -2.5 shows that
        // the easing is at work.
        Assert.True(early < -2.5f, $"ease-out should cover most of the way early, was at {early}");
        host.RunSeconds(0.45f);
        Assert.Equal(new Vector3(-5f, 0.915f, 0f), pole.Transform.Position);
        Assert.False(Tween.IsTweening(pole));
    }

    /// <summary>
    /// The distance is 4 and the speed 2, so the move takes 2 s and the given duration of 4 s is
    /// overruled. After 1 s the pole has gone from 3 down to 1.
    /// </summary>
    [Fact]
    public void A_speed_sets_the_duration_to_distance_over_speed()
    {
        var (host, pole) = Setup(new Vector3(-1.45f, 3f, 0f));
        using var _ = host;
        var h = Tween.Move(pole, new Vector3(-1.45f, -1f, 0f), duration: 4f, speed: 2f, ease: Ease.Linear);
        Assert.Equal(2f, h.Duration, 4);
        host.RunSeconds(1f);
        Assert.Equal(1f, pole.Transform.Position.Y, 1);
        host.RunSeconds(1.05f);
        Assert.Equal(-1f, pole.Transform.Position.Y, 3);
    }

    [Fact]
    public void Ping_pong_waits_its_delay_before_every_leg_and_returns_to_where_it_began()
    {
        var (host, pole) = Setup(new Vector3(1.52f, 4f, 0f));
        using var _ = host;
        Tween.Move(pole, new Vector3(1.52f, 3.5f, 0f), 4f, speed: 0.5f, delay: 0.5f, ease: Ease.Linear, loop: LoopKind.PingPong);
        // leg = 0.5 / 0.5 = 1 s after a 0.5 s wait
        host.RunSeconds(0.45f);
        Assert.Equal(4f, pole.Transform.Position.Y, 3);
        host.RunSeconds(1.1f);          // t ≈ 1.55: first leg done, waiting again
        Assert.Equal(3.5f, pole.Transform.Position.Y, 2);
        host.RunSeconds(0.4f);          // t ≈ 1.95: still waiting before the way back
        Assert.Equal(3.5f, pole.Transform.Position.Y, 2);
        host.RunSeconds(1.1f);          // t ≈ 3.05: back at the start
        Assert.Equal(4f, pole.Transform.Position.Y, 2);
        // A ping-pong move has no last leg, so it still counts as tweening when it is back at the
        // start.
        Assert.True(Tween.IsTweening(pole));
    }

    [Fact]
    public void A_new_move_on_an_object_stops_the_older_one()
    {
        var (host, pole) = Setup(new Vector3(-1.45f, -1.5f, 0f));
        using var _ = host;
        var first = Tween.Move(pole, new Vector3(-1.45f, -1f, 0f), 4f, speed: 2f, ease: Ease.Linear, loop: LoopKind.PingPong);
        host.RunSeconds(0.2f);
        // The first move has reached y = -1.1 by now. From there the way is about 3.24 long and
        // takes about 1.6 s at speed 2, well inside the 3 s below. Had the old loop stayed alive,
        // it would keep pulling y towards -1.
        var second = Tween.Move(pole, new Vector3(-4.66f, -1.5f, 0f), 0.5f, speed: 2f, ease: Ease.Linear);
        Assert.False(first.IsActive);
        host.RunSeconds(3f);
        Assert.Equal(new Vector3(-4.66f, -1.5f, 0f), pole.Transform.Position);
        Assert.False(second.IsActive);
    }

    /// <summary>
    /// OutExpo follows 1 - 2^(-10t), so t = 0.5 gives 1 - 1/32 = 0.96875. At t = 1 the formula
    /// alone gives 0.9990, which fails at four decimals, so the end must be exactly 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutExpo, 0f, 0f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    public void Ease_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 4);
}

public class VectorMathTests
{
    [Theory]
    [InlineData(1.5f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Slerp_with_a_factor_of_one_or_more_lands_on_the_target(float t)
    {
        var slot = new Vector3(-0.8f, 0.1f, 0f);
        Assert.Equal(slot, VectorMath.Slerp(new Vector3(0.4f, 0.1f, 0f), slot, t));
    }

    /// <summary>
    /// Lengths 1 and 3 blend to 2 while the direction turns half of 90 degrees. A zero vector has
    /// no direction, so that case blends in a straight line. For opposite vectors a straight blend
    /// would shrink to zero; the length must stay 1, and which way it turns is left open.
    /// </summary>
    [Fact]
    public void Slerp_turns_the_direction_and_blends_the_length()
    {
        var mid = VectorMath.Slerp(new Vector3(1, 0, 0), new Vector3(0, 3, 0), 0.5f);
        Assert.Equal(2f, mid.Length(), 4);
        Assert.Equal(45f, MathF.Atan2(mid.Y, mid.X) * 180f / MathF.PI, 3);
        Assert.Equal(new Vector3(0.5f, 0, 0), VectorMath.Slerp(Vector3.Zero, new Vector3(1, 0, 0), 0.5f));
        var half = VectorMath.Slerp(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 0.5f);
        Assert.Equal(1f, half.Length(), 4);
    }
}
