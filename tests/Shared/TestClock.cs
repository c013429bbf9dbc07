using System.Runtime.CompilerServices;
using Engine;

namespace TestSupport;

/// <summary>
/// The date every test runs on: mid-month and mid-day, so no day, hour or month rule turns over
/// while a test runs. Fixtures set it as they start; a test that needs another date sets its own.
/// Compiled into each test project.
/// </summary>
static class TestClock
{
    public static readonly DateTime Fixed = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    public static void Fix() => Clock.Set(Fixed);

    // Tests that build their own engine without a fixture start on the fixed date too.
    [ModuleInitializer]
    internal static void FixAtLoad() => Fix();
}
