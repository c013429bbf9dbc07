/*
 * Checks that each listed fixture puts the clock on the fixed test date while it lives and leaves
 * it there when disposed. The rows pass names, and Fixture builds the object only after the test
 * has gone back to the real date, so the fixture itself has to set the clock. A new fixture needs
 * both a case in the switch and a row in the theory.
 */
using TestSupport;
using Engine;
using Xunit;

namespace Game.Tests;

public class TestClockTests
{
    static IDisposable Fixture(string name) => name switch
    {
        "TestData" => new TestData(),
        "FreshRecord" => new FreshRecord(),
        "HarvestWorld" => new HarvestWorld(),
        "AiWorld" => new AiWorld(new List<AiWorld.IslandPlan> { new AiWorld.IslandPlan { levelIndex = 0, houseActive = false }.Plate(0, 0) }),
        "UiGame" => UiGame.Boot(),
        "WholeGame" => new WholeGame(),
        "LedgerScene" => new LedgerScene(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("TestData")]
    [InlineData("FreshRecord")]
    [InlineData("HarvestWorld")]
    [InlineData("AiWorld")]
    [InlineData("UiGame")]
    [InlineData("WholeGame")]
    [InlineData("LedgerScene")]
    public void Every_fixture_runs_on_the_fixed_date_whatever_the_test_before_left(string fixture)
    {
        // A test before this one may have gone back to the real date.
        Clock.Reset();
        using (Fixture(fixture))
        {
            Assert.True(Clock.IsSet, $"{fixture} runs on the real date");
            var now = Clock.Now;
            // Booting may step time, so up to a minute past the fixed date is accepted here; after
            // disposal the clock must match it exactly.
            Assert.True(now >= TestClock.Fixed && now < TestClock.Fixed.AddMinutes(1), $"{fixture} runs on {now:O}");
        }
        Assert.True(Clock.IsSet, $"{fixture} leaves the real date to the next test");
        Assert.Equal(TestClock.Fixed, Clock.Now);
    }
}
