/*
 * Runs the IL scanner over two targets: the assembly that holds the fixed-point and physics code,
 * and the fixtures compiled into this test assembly. The first two tests keep the real code and
 * its allow list in order. The others show that the scanner passes clean integer code, names each
 * kind of float use and honours exemptions, which is what gives an empty result on the real code
 * its meaning.
 */
using Kelto.FixedNumber;

namespace Moltrix.Tests.Determinism;

/// <summary>
/// The fixed-point types and the physics core must compute the same bits on every device, so no floating point
/// may run in them except in the conversions of <see cref="FloatAllowList"/>, and nothing may depend on the
/// enumeration order of hashed collections. New code in those namespaces is scanned without changes here.
/// </summary>
public class FloatFreeIlTests
{
    /// <summary>
    /// The number namespace must match exactly, while the core matches by prefix, so
    /// Kelto.Moltrix.Core.World.Contact is in scope too.
    /// </summary>
    private static bool InDeterministicCore(string ns)
        => ns == "Kelto.FixedNumber" || ns.StartsWith("Kelto.Moltrix.Core", StringComparison.Ordinal);

    /// <summary>
    /// The file FixDecimal was loaded from, so the scan reads the same build the tests run against.
    /// </summary>
    private static readonly string MoltrixPath = typeof(FixDecimal).Assembly.Location;

    [Fact]
    public void DeterministicCoreRunsNoFloatingPointAndNoHashOrderedIteration()
    {
        IlFloatScanner.Result result = IlFloatScanner.Scan(MoltrixPath, InDeterministicCore, FloatAllowList.Members);
        // Guard against a scope that silently matches nothing.
        Assert.Contains("Kelto.FixedNumber.FixMath::Sin(Kelto.FixedNumber.FixDecimal):Kelto.FixedNumber.FixDecimal", result.ScannedMembers);
        // The message joins all violations, so one failed run lists every member to look at.
        Assert.True(result.Violations.Count == 0, "Floating point or hash-ordered iteration in the deterministic core:\n" + string.Join("\n", result.Violations));
    }

    [Fact]
    public void EveryAllowedMemberExists()
    {
        // Allowed members still appear in ScannedMembers, so an entry missing there matches
        // nothing. Renaming a member or changing a parameter type makes its old entry fail here.
        IlFloatScanner.Result result = IlFloatScanner.Scan(MoltrixPath, InDeterministicCore, FloatAllowList.Members);
        string[] stale = FloatAllowList.Members.Where(m => !result.ScannedMembers.Contains(m)).ToArray();
        Assert.True(stale.Length == 0, "Allow-list entries naming no member:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void CleanCodeWithSwitchesClosuresAndLongBranchesPasses()
    {
        // The empty allow list exempts nothing. The check for <>c shows that nested compiler-made
        // classes were reached, so the empty violation list covers them as well.
        IlFloatScanner.Result result = IlFloatScanner.Scan(
            typeof(FloatFreeIlTests).Assembly.Location, ns => ns == typeof(Fixtures.Clean.IntegerOnly).Namespace, new HashSet<string>());
        Assert.Contains(result.ScannedMembers, m => m.Contains("+<>c", StringComparison.Ordinal)); // lambda class scanned
        Assert.Empty(result.Violations);
    }

    [Theory]
    [InlineData("ReadsDoubleConstant", "ldc.r8")]
    [InlineData("ReadsFloatConstant", "ldc.r4")]
    [InlineData("ConvertsToFloat", "conv.r4")]
    [InlineData("ConvertsToDouble", "conv.r8")]
    [InlineData("ConvertsUnsignedToFloat", "conv.r.un")]
    [InlineData("CallsMath", "calls System.Math::Abs")]
    [InlineData("CallsMathF", "calls System.MathF::")]
    [InlineData("CallsFloatMember", "calls System.Single::")]
    [InlineData("ReturnsDouble", "float in its signature")]
    [InlineData("HoldsFloatLocal", "local of type System.Single")]
    [InlineData("ReadsEngineVector", "field System.Numerics.Vector3::X")]
    [InlineData("MakesFloatArray", "newarr")]
    [InlineData("IteratesDictionary", "iterates System.Collections.Generic.Dictionary`2<")]
    [InlineData("IteratesDictionaryKeys", "iterates System.Collections.Generic.Dictionary`2+KeyCollection")]
    [InlineData("IteratesHashSet", "iterates System.Collections.Generic.HashSet`1")]
    [InlineData("CallsFloatConversion", "carries float values")]
    [InlineData("<UsesFloatInLambda>b__", "conv.r8")]
    [InlineData("<UsesFloatInLocalFunction>g__", "ldc.r8")]
    [InlineData("<UsesFloatInClosure>b__", "conv.r8")]
    public void EachKindOfFloatUseIsNamedWithItsMember(string method, string reason)
    {
        // All three pieces must occur in one violation, so a reason found in another member does
        // not count. The reason also separates names that share a start: IteratesDictionary
        // matches the Keys variant too, but `2< occurs only where the dictionary itself is
        // enumerated. Names in angle brackets are those the compiler gives to lambdas and local
        // functions.
        IlFloatScanner.Result result = IlFloatScanner.Scan(
            typeof(FloatFreeIlTests).Assembly.Location, ns => ns == typeof(Fixtures.Dirty.FloatUser).Namespace, new HashSet<string>());
        Assert.Contains(result.Violations, v => v.Contains("Fixtures.Dirty.FloatUser", StringComparison.Ordinal)
            && v.Contains("::" + method, StringComparison.Ordinal) && v.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void FloatFieldDefinitionsAreReported()
    {
        IlFloatScanner.Result result = IlFloatScanner.Scan(
            typeof(FloatFreeIlTests).Assembly.Location, ns => ns == typeof(Fixtures.Dirty.FloatUser).Namespace, new HashSet<string>());
        // Compared as a whole string, so this also pins the wording of field violations.
        Assert.Contains("Moltrix.Tests.Determinism.Fixtures.Dirty.FloatUser::Scale: field of type System.Double", result.Violations);
    }

    [Fact]
    public void AllowedMembersAreExempt()
    {
        // Unexempted, this method would be reported for conv.r8 and for calling Math.Truncate.
        // Finding it in ScannedMembers shows that the exemption, and not a missed method, explains
        // the silence.
        string member = "Moltrix.Tests.Determinism.Fixtures.Dirty.FloatUser::ConvertsToDouble(System.Int64):System.Int64";
        IlFloatScanner.Result result = IlFloatScanner.Scan(
            typeof(FloatFreeIlTests).Assembly.Location, ns => ns == typeof(Fixtures.Dirty.FloatUser).Namespace, new HashSet<string> { member });
        Assert.Contains(member, result.ScannedMembers);
        Assert.DoesNotContain(result.Violations, v => v.StartsWith(member, StringComparison.Ordinal));
    }
}
