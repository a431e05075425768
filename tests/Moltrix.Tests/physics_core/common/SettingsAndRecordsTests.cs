/*
 * Pins down the exact fixed-point constants of Settings and the behaviour of small records around
 * the physics core. It covers the inverse and text form of FixedTimeStep, bounds checks and
 * in-place writes of the fixed-size arrays, and the numbering of VurnObject instances. The
 * constants are compared as raw values with 16 fraction bits, because a difference of one unit
 * would already change simulation results.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Common;
using Kelto.Moltrix.Core;
using Kelto.Moltrix.Core.World;

namespace Moltrix.Tests.PhysicsCore.Common;

public class SettingsAndRecordsTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 0.005 · 65536 = 327.68 is stored as 327. Values derived
    /// from others inherit the cut, so PolygonRadius is 2 · 327 = 654, and not the 655 that 0.01
    /// would give.
    /// </summary>
    public static TheoryData<string, long> SettingsRaw => new()
    {
        { nameof(Settings.Pi), 205887 },
        { nameof(Settings.Pi2), 411774 },
        { nameof(Settings.Epsilon), 1 },
        { nameof(Settings.LengthUnit), 65536 },
        { nameof(Settings.LinearSlop), 327 },
        { nameof(Settings.PolygonRadius), 654 },
        { nameof(Settings.BoundBoxExtension), 6553 },
        { nameof(Settings.BoundBoxMultiplier), 262144 },
        { nameof(Settings.TimeToSleep), 32768 },
        { nameof(Settings.MaxTranslation), 131072 },
        { nameof(Settings.MaxTranslationSquared), 262144 },
        { nameof(Settings.MaxRotation), 102943 },
        { nameof(Settings.MaxRotationSquared), 161701 },
        { nameof(Settings.LinearSleepTolerance), 655 },
        { nameof(Settings.AngularSleepTolerance), 2287 },
        { nameof(Settings.MaxLinearCorrection), 13107 },
        { nameof(Settings.Baumgarte), 13107 },
        { nameof(Settings.ToiBaumgarte), 49152 },
    };

    [Theory]
    [MemberData(nameof(SettingsRaw))]
    public void SettingsHaveTheTruncatedRawValues(string name, long raw)
    {
        // The lookup finds public fields only, so turning one of these settings into a property
        // would make GetField return null and fail the test.
        var value = (FixDecimal)typeof(Settings).GetField(name)!.GetValue(null)!;
        Assert.Equal(raw, value.GetRaw);
    }

    [Fact]
    public void IntegerSettingsAreConstants()
    {
        Assert.Equal(8, Settings.MaxPolygonVertices);
        Assert.Equal(2, Settings.MaxManifoldPoints);
        Assert.Equal(32, Settings.MaxToiContacts);
        Assert.Equal(8, Settings.MaxSubSteps);
        Assert.True(Settings.IsDebug);
    }

    /// <summary>
    /// The inverse is computed in raw units as 65536 · 65536 / 1092 = 3933120, cut off, or about
    /// 60.01. Zero and negative steps give an inverse of 0, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1092, 3933120)]
    [InlineData(65536, 65536)]
    [InlineData(0, 0)]
    [InlineData(-1092, 0)]
    public void TimeStepInvertsOnlyAPositiveStep(long stepRaw, long invRaw)
    {
        var step = new FixedTimeStep(Fx.Raw(stepRaw), 6, 2);
        Assert.Equal(stepRaw, step.Timestep.GetRaw);
        Assert.Equal(invRaw, step.InvTimestep.GetRaw);
        Assert.Equal(65536, step.Ratio.GetRaw);
        Assert.Equal(6, step.VelocityIterations);
        Assert.Equal(2, step.PositionIterations);
        Assert.False(step.WarmStarting);
    }

    [Fact]
    public void TimeStepTextUsesTheIdeographicComma()
    {
        var step = new FixedTimeStep(Fx.D("0.5"), 6, 2);
        Assert.Equal("0.50000000000000\u30012.0\u30011.0", step.ToString());
    }

    /// <summary>
    /// Checks one past the end and negative indices for each array size, since an unchecked index
    /// would reach memory outside the struct.
    /// </summary>
    [Fact]
    public void InlineArraysRejectIndicesOutOfRange()
    {
        var two = new FixedArray2<int>();
        var three = new FixedArray3<int>();
        var eight = new FixedArray8<int>();
        Assert.Throws<IndexOutOfRangeException>(() => two[2]);
        Assert.Throws<IndexOutOfRangeException>(() => two[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => three[3]);
        Assert.Throws<IndexOutOfRangeException>(() => three[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => eight[8]);
        Assert.Throws<IndexOutOfRangeException>(() => eight[int.MinValue]);
        Assert.Throws<IndexOutOfRangeException>(() => FixedArrayExtensions.GetRef(ref three, 3));
    }

    [Fact]
    public void InlineArrayIndexersWriteInPlace()
    {
        var two = new FixedArray2<int>();
        two[1] = 7;
        two[0]++;
        Assert.Equal((1, 7), (two.Value0, two.Value1));

        var three = new FixedArray3<int>();
        three[2] = 5;
        ref int r = ref three.GetRef(1);
        // Writing through the reference must change Value1 of the array itself, not a copy.
        r = 4;
        Assert.Equal((0, 4, 5), (three.Value0, three.Value1, three.Value2));

        var eight = new FixedArray8<int>();
        for (int i = 0; i < FixedArray8<int>.Length; i++)
        {
            // Each slot gets its own value, so a slot mapped to the wrong field would show.
            eight[i] = i * 10;
        }

        Assert.Equal(70, eight.Value7);
        Assert.Equal(30, eight.Value3);
    }

    /// <summary>
    /// Adds nothing to VurnObject, so the numbers come from the base class alone.
    /// </summary>
    private sealed class Numbered : VurnObject
    {
    }

    /// <summary>
    /// Only differences are compared, because the first number depends on how many objects were
    /// created earlier in the process.
    /// </summary>
    [Fact]
    public void InstanceNumbersAreConsecutiveAcrossObjects()
    {
        var a = new Numbered();
        var b = new Numbered();
        var c = new Numbered();
        Assert.Equal(a.InstanceID + 1, b.InstanceID);
        Assert.Equal(b.InstanceID + 1, c.InstanceID);
    }
}
