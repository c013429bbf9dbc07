/*
 * Deals the test classes that reflection finds in this assembly with TestShards.Deal, so the
 * checks follow the real suite as classes come and go.
 */
using System.Reflection;
using Xunit;

namespace Game.Tests;

public class TestShardsTests
{
    static List<string> TestClasses()
    {
        var list = new List<string>();
        foreach (var t in typeof(TestShardsTests).Assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || t.IsGenericType || !t.IsVisible) continue;
            // TheoryAttribute derives from FactAttribute, so theories count too; the break lists a
            // class once however many tests it has.
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
                if (m.GetCustomAttribute<FactAttribute>() != null) { list.Add(t.FullName); break; }
        }
        return list;
    }

    [Fact]
    public void Every_test_class_is_dealt_to_one_share_the_same_way_whatever_order_it_is_listed_in_and_the_heaviest_apart()
    {
        var classes = TestClasses();
        Assert.Contains(typeof(TestShardsTests).FullName, classes);
        var deal = TestShards.Deal(classes, 6);
        Assert.Equal(classes.Count, deal.Count);
        foreach (var c in classes) Assert.InRange(deal[c], 0, 5);

        // Deal sorts the names itself, so the reversed list must give an equal dictionary;
        // separate test processes depend on that to agree without talking.
        var reversed = new List<string>(classes);
        reversed.Reverse();
        Assert.Equal(deal, TestShards.Deal(reversed, 6));

        // the two heaviest never share a process, and every share gets work
        Assert.NotEqual(deal["Game.Tests.SaveMendTests"], deal["Game.Tests.BotTests"]);
        for (int s = 0; s < 6; s++) Assert.Contains(s, deal.Values);
    }
}
