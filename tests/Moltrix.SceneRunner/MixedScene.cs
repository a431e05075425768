/*
 * Moves one body around the origin in fixed-point arithmetic and reports the result as text. Each
 * step pulls the body towards the centre, turns its position by an accumulated angle and adds raw
 * values to a running hash. The final state, step count and hash are yielded after the loop, the
 * hash last.
 */
using Kelto.FixedNumber;

namespace Moltrix.SceneRunner;

/// <summary>
/// Until the world steps: a fixed-point orbit that exercises the trigonometry, square root,
/// normalisation and rotation products on every step.
/// </summary>
internal static class MixedScene
{
    public const int DefaultSteps = 300;

    public static IEnumerable<string> Run(int steps)
    {
        var trajectory = StateHash.Create();
        FixDecimal dt = new FixDecimal(1092L);
        var position = new FixVector2(new FixDecimal(3), FixDecimal.Zero);
        var velocity = new FixVector2(FixDecimal.Zero, new FixDecimal(5));
        FixDecimal angle = FixDecimal.Zero;
        for (int i = 0; i < steps; i++)
        {
            FixVector2 toCentre = -position;
            FixDecimal distance = toCentre.Normalize();
            // The pull is 10 / distance, with the divisor held at one or more, so a body at the
            // centre causes no division by zero.
            velocity = velocity + (dt * new FixDecimal(10) / FixMath.Max(distance, FixDecimal.One)) * toCentre;
            // Uses the velocity just updated; swapping the two lines would change the trajectory.
            position = position + dt * velocity;
            angle = angle + dt * FixMath.Atan2(velocity.y, velocity.x);
            var rotation = new FixRotation(angle);
            FixVector2 turned = FixMath.Mul(rotation, position);
            trajectory.Add(position.x.GetRaw);
            trajectory.Add(position.y.GetRaw);
            trajectory.Add(turned.x.GetRaw);
            trajectory.Add(turned.y.GetRaw);
            trajectory.Add(FixMath.Sqrt(velocity.MagnitudeSquared).GetRaw);
        }
        yield return $"body 0 {position.ToString_Long()} {velocity.ToString_Long()} {angle.GetRaw}";
        yield return $"steps {steps}";
        yield return $"scene {trajectory}";
    }
}
