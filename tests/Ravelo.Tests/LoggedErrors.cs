using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Xunit.Sdk;
using Ravelo.Engine.Core;

// Every test fails on an error it did not announce, wherever it was logged.
[assembly: Ravelo.Tests.FailOnUnannouncedErrors]

namespace Ravelo.Tests;

/// <summary>
/// The errors logged during the current test, by any log. A test that means an error to be logged
/// announces it with <see cref="Expect(string)"/>; after the test, every error must match an
/// announcement and every announcement must have matched an error.
/// </summary>
public static class LoggedErrors
{
    static readonly object gate = new();
    static readonly List<string> logged = new();
    static readonly List<(Regex pattern, string shown)> expected = new();

    /// <summary>Starts the watch when the test assembly loads, before any test's class is built.</summary>
    [ModuleInitializer]
    internal static void Watch() => Log.ErrorWritten += line => { lock (gate) logged.Add(line); };

    /// <summary>An error containing <paramref name="fragment"/> (ordinal, case-sensitive) is expected.</summary>
    public static void Expect(string fragment) => Expect(new Regex(Regex.Escape(fragment)), fragment);

    /// <summary>An error matching <paramref name="pattern"/> is expected.</summary>
    public static void Expect(Regex pattern) => Expect(pattern, "/" + pattern + "/");

    static void Expect(Regex pattern, string shown)
    {
        lock (gate) expected.Add((pattern, shown));
    }

    /// <summary>What went wrong in the test that just ended, or null; then forgets it all.</summary>
    internal static string TakeFaults()
    {
        lock (gate)
        {
            var faults = new List<string>();
            foreach (var line in logged)
                if (!expected.Exists(e => e.pattern.IsMatch(line))) faults.Add("unannounced error logged: " + line);
            foreach (var (pattern, shown) in expected)
                if (!logged.Exists(pattern.IsMatch)) faults.Add("announced error never logged: " + shown);
            logged.Clear();
            expected.Clear();
            return faults.Count == 0 ? null : string.Join(Environment.NewLine, faults);
        }
    }
}

/// <summary>
/// Checks <see cref="LoggedErrors"/> after each test. Errors logged while the test's class is built
/// count for that test; those of its disposal count for the next one.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnannouncedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        var faults = LoggedErrors.TakeFaults();
        if (faults != null) throw new XunitException(faults);
    }
}
