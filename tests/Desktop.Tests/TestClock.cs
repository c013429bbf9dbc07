using System.Runtime.CompilerServices;
using Engine;

namespace Desktop.Tests;

/// <summary>Every desktop test runs on one fixed mid-month, mid-day date unless it sets its own.</summary>
static class TestClock
{
    public static readonly DateTime Fixed = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    [ModuleInitializer]
    internal static void FixAtLoad() => Clock.Set(Fixed);
}
