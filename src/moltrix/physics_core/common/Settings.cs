using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core;

/// <summary>
/// Tuning constants of the core. Plain static fields, initialised in declaration order (each from those above it),
/// read at every use so a later assignment by the game logic takes effect at the next use.
/// </summary>
public static class Settings
{
    public static bool IsDebug = true;

    public static FixDecimal Pi = FixMath.Pi;

    public static FixDecimal Pi2 = FixDecimal.Two * Pi;

    public static FixDecimal Epsilon = new FixDecimal(1L);

    public static FixDecimal LengthUnit = new FixDecimal(65536L);

    // The text parser truncates: "0.005" is raw 327, not 328.
    public static FixDecimal LinearSlop = LengthUnit * new FixDecimal("0.005");

    public static FixDecimal PolygonRadius = FixDecimal.Two * LinearSlop;

    public const int MaxPolygonVertices = 8;

    public const int MaxManifoldPoints = 2;

    public static FixDecimal BoundBoxExtension = LengthUnit / FixDecimal.Ten;

    public static FixDecimal BoundBoxMultiplier = new FixDecimal(262144L);

    public static FixDecimal TimeToSleep = new FixDecimal("0.5");

    public static FixDecimal MaxTranslation = LengthUnit * FixDecimal.Two;

    public static FixDecimal MaxTranslationSquared = MaxTranslation * MaxTranslation;

    public static FixDecimal MaxRotation = Pi / FixDecimal.Two;

    public static FixDecimal MaxRotationSquared = MaxRotation * MaxRotation;

    public static FixDecimal LinearSleepTolerance = LengthUnit / new FixDecimal(100);

    public static FixDecimal AngularSleepTolerance = (FixDecimal.Two / new FixDecimal(180)) * Pi;

    public static FixDecimal MaxLinearCorrection = LengthUnit / new FixDecimal(5);

    public static FixDecimal Baumgarte = new FixDecimal("0.2");

    public static FixDecimal ToiBaumgarte = new FixDecimal("0.75");

    public const int MaxToiContacts = 32;

    public const int MaxSubSteps = 8;
}
