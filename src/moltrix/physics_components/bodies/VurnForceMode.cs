namespace Moltrix;

/// <summary>How <see cref="VurnRigidbody.AddForce(Kelto.FixedNumber.FixVector2, VurnForceMode)"/> applies its vector.</summary>
public enum VurnForceMode
{
    Force = 0,
    Impulse = 1,
    Velocity = 2,
}
