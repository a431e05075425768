using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Constraint;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// One contact's velocity constraint in the solver's own storage: the fields of
/// <see cref="ContactVelocityConstraint"/> as raw values, in the order the passes read them.
/// </summary>
internal struct VelocityRow
{
    public VelocityPoint P0;
    public VelocityPoint P1;
    public SolverBodies Bodies;
    public long Nx;
    public long Ny;
    public long Friction;
    public long TangentSpeed;
    public long Restitution;
    public long Threshold;

    // K is symmetric, and so is its inverse: GetInverseMatrix gives both off-diagonal entries as k12 × (−det).
    public long K11;
    public long K12;
    public long K22;
    public long M11;
    public long M12;
    public long M22;
    public int PointCount;

    /// <summary>The public record of this row; <paramref name="points"/> is the manifold's count, which may exceed
    /// the solved count of a pair lowered to one point.</summary>
    public readonly void CopyTo(ref ContactVelocityConstraint vc, int index, int points)
    {
        if (points > 0) P0.CopyTo(ref vc.Points.Value0);
        if (points > 1) P1.CopyTo(ref vc.Points.Value1);
        vc.ContactIndex = index;
        vc.Friction = new FixDecimal(Friction);
        Bodies.CopyTo(out vc.IndexA, out vc.IndexB, out vc.InvMassA, out vc.InvMassB, out vc.InvIa, out vc.InvIb);
        vc.K = new FixMatrix2x2(Vector(K11, K12), Vector(K12, K22));
        vc.Normal = Vector(Nx, Ny);
        vc.NormalMass = new FixMatrix2x2(Vector(M11, M12), Vector(M12, M22));
        vc.PointCount = PointCount;
        vc.Restitution = new FixDecimal(Restitution);
        vc.Threshold = new FixDecimal(Threshold);
        vc.TangentSpeed = new FixDecimal(TangentSpeed);
    }
}

/// <summary>One point of a <see cref="VelocityRow"/>: the fields of a velocity constraint point as raw values.</summary>
internal struct VelocityPoint
{
    public long RaX;
    public long RaY;
    public long RbX;
    public long RbY;
    public long NormalImpulse;
    public long TangentImpulse;
    public long NormalMass;
    public long TangentMass;
    public long VelocityBias;

    public readonly void CopyTo(ref VelocityConstraintPoint vcp)
    {
        vcp.NormalImpulse = new FixDecimal(NormalImpulse);
        vcp.NormalMass = new FixDecimal(NormalMass);
        vcp.Ra = Vector(RaX, RaY);
        vcp.Rb = Vector(RbX, RbY);
        vcp.TangentImpulse = new FixDecimal(TangentImpulse);
        vcp.TangentMass = new FixDecimal(TangentMass);
        vcp.VelocityBias = new FixDecimal(VelocityBias);
    }
}
