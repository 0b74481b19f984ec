using System.Reflection;
using System.Runtime.CompilerServices;
using SteadyHaul.Engine;
using Xunit.Sdk;

[assembly: SteadyHaul.Tests.FailOnFaults]

namespace SteadyHaul.Tests;

/// <summary>
/// Every test fails on an error line or a throwing hook that it did not announce with
/// <see cref="Faults.ExpectErrors"/>. The headless host already fails the frame a fault happened in; this catches
/// the rest (faults outside a frame, in a test that steps no host) when the test ends.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnFaultsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        try
        {
            Faults.ThrowIfAny("before the test began (in its set-up, or in the clean-up of the test run before it)");
        }
        catch (FaultException)
        {
            // The test will not run, and neither will After: start the next one clean.
            Faults.Clear();
            throw;
        }
    }

    public override void After(MethodInfo methodUnderTest) => Faults.EndTest();
}

internal static class FaultWatchSetup
{
    /// <summary>Faults are watched from the first line a test assembly runs, its fixtures' set-up included.</summary>
    [ModuleInitializer]
    internal static void Init() => Faults.Strict = true;
}
