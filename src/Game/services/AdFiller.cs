using System.Globalization;
using Engine;

namespace Zelkit;

/// <summary>
/// What the desktop edition shows in the ad slots instead of advertisements: tips, how far the
/// island is built, the next thing to buy, and for a rewarded slot the reward it pays. Lines are
/// formatted into a reused buffer and interned, so a slot that shows the same line again builds no text.
/// </summary>
public static class AdFiller
{
    public static readonly string[] Tips =
    {
        "站进价格区，金币会自动付款",
        "背包满了？去兑换商店把木头换成金币",
        "锯木厂会自己生产木头，记得回来收取",
        "随从锯木厂的随从会帮你砍树",
        "神力宫殿可以提升力量、范围和随从",
        "金斧头：一斧砍倒一棵树",
        "建好船坞，就能航行到新的小岛",
        "离开游戏时，锯木厂也在为你工作",
    };

    static readonly char[] buffer = new char[128];

    /// <summary>The reward a rewarded position pays, as the slot shows it.</summary>
    public static string RewardOf(string position) => position switch
    {
        "buff_mfzs" => "金斧头 60 秒",
        "extra_mfzs" => "巨斧 60 秒",
        "double_mfzs" => "金币袋翻倍",
        "out_mfzs" => "离线收益翻倍",
        "level_up_mfzs" => "免费升级一次",
        "dj_mfzs" => "冲击波次数",
        "shop_mfzs" => "皮肤与武器进度 +1",
        _ => "一份奖励",
    };

    /// <summary>The name a player knows a build by.</summary>
    public static string NameOf(Build b) => b switch
    {
        Platform => "新地块",
        ConvertWoodToCoin => "兑换商店",
        BuildGenerator => "锯木厂",
        BuildUpgrade => "神力宫殿",
        BuildResourceStockAI => "随从锯木厂",
        BuildBoat => "船坞",
        _ => "新建筑",
    };

    /// <summary>The cheapest build the player may buy now, or null.</summary>
    public static Build NextToBuy()
    {
        var level = Level.Instance;
        if (level == null) return null;
        int playerLevel = SaveManager.saveContainer?.progression.playerLevel ?? 1;
        Build best = null;
        var list = level.buildList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b == null || b.state != Build.eState.Buyable || b.currentPrice <= 0 || b.playerLevelNeedToBuyable > playerLevel) continue;
            if (best == null || b.currentPrice < best.currentPrice) best = b;
        }
        return best;
    }

    /// <summary>"下一个目标：锯木厂 · 120 金币", or null when nothing can be bought.</summary>
    public static string NextLine()
    {
        var b = NextToBuy();
        if (b == null) return null;
        var span = buffer.AsSpan();
        // Put together from rows of the table, so it reads in the language shown.
        int n = Put(span, 0, LanguageManager.Tr("下一个目标："));
        n = Put(span, n, LanguageManager.Tr(NameOf(b)));
        n = Put(span, n, " · ");
        b.currentPrice.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        n = Put(span, n, LanguageManager.Tr(b.resourceTypeToBuild == ResourceManager.eResourceType.wood ? " 木头" : " 金币"));
        return TextCache.Get(span[..n]);
    }

    /// <summary>"小岛 1 · 已购 37%", the share the upper HUD shows, or null before an island is loaded.</summary>
    public static string ProgressLine()
    {
        var level = Level.Instance;
        if (level == null) return null;
        level.CountBought(out int bought, out int all);
        if (all == 0) return null;
        // Whole percent, rounded down, as the HUD's bar.
        int percent = bought * 100 / all;
        var span = buffer.AsSpan();
        int n = Put(span, 0, "小岛 ");
        (SaveManager.saveContainer?.progression.level ?? level.levelIndex + 1).TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        n = Put(span, n, " · 已购 ");
        percent.TryFormat(span[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        n = Put(span, n, "%");
        return TextCache.Get(span[..n]);
    }

    /// <summary>The line of a rotating slot: tips, progress and the next thing to buy take turns.</summary>
    public static string Rotating(int turn)
    {
        if (turn < 0) turn = -turn;
        switch (turn % 3)
        {
            case 1: return ProgressLine() ?? Tips[turn % Tips.Length];
            case 2: return NextLine() ?? Tips[turn % Tips.Length];
            default: return Tips[(turn / 3) % Tips.Length];
        }
    }

    static int Put(Span<char> span, int at, string s)
    {
        s.AsSpan().CopyTo(span[at..]);
        return at + s.Length;
    }
}
