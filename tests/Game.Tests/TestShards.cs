using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests;

/// <summary>
/// The game's tests share static instances (one runtime, one ledger, one level at a time), so one
/// process runs them one at a time. They are split over several test assemblies built from the same
/// sources (Game.Tests and Game.Tests.1 to .5), which <c>dotnet test</c> runs side by side: each runs
/// the test classes of its share. Every assembly deals out the same classes the same way: the heavy
/// ones first by their measured seconds, each to the lightest share so far, then the rest alike; a new
/// test class lands in one share by itself.
/// </summary>
public sealed class TestShards : XunitTestFramework
{
    public TestShards(IMessageSink sink) : base(sink) { }

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo)
        => new ShareDiscoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new ShareExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    // Seconds the heaviest classes took on one run; a class not named counts as a light one.
    static readonly Dictionary<string, double> measured = new()
    {
        ["SaveMendTests"] = 11.1, ["BotTests"] = 10.4, ["SaveFuzzTests"] = 3.7, ["BuildWallTests"] = 2.9,
        ["BackKeyTests"] = 2.5, ["TreeTests"] = 2.3, ["ScreenGalleryTests"] = 2.3, ["ChannelOverlayTests"] = 2.3,
        ["FolderEntryTests"] = 2.2, ["GiftLevelUpTests"] = 2.0, ["UpgradeScreenTests"] = 1.9, ["DebugConsoleTests"] = 1.7,
        ["ScreenFinishTests"] = 1.6, ["ReplayTests"] = 1.5, ["SkinShopTests"] = 1.5, ["HoldTests"] = 1.4,
        ["OfferScreenTests"] = 1.3, ["DropTests"] = 1.2, ["PowerUpTests"] = 1.2, ["HarvestTests"] = 1.1,
        ["BuildPanelsTests"] = 1.1, ["LumberAITests"] = 1.1, ["SkillPanelTests"] = 1.1, ["LanguageSwitchTests"] = 1.0,
    };
    const double LightClass = 0.3;

    /// <summary>The share of each test class (by full name) among <paramref name="count"/> shares.</summary>
    public static Dictionary<string, int> Deal(IEnumerable<string> classNames, int count)
    {
        var names = new List<string>(classNames);
        names.Sort(StringComparer.Ordinal);
        double Weight(string n) => measured.TryGetValue(n[(n.LastIndexOf('.') + 1)..], out var s) ? s : LightClass;
        // heaviest first; a stable order among equals
        names.Sort((a, b) => Weight(b).CompareTo(Weight(a)) is int c && c != 0 ? c : string.CompareOrdinal(a, b));
        var load = new double[count];
        var share = new Dictionary<string, int>(names.Count);
        foreach (var n in names)
        {
            int best = 0;
            for (int i = 1; i < count; i++) if (load[i] < load[best]) best = i;
            load[best] += Weight(n);
            share[n] = best;
        }
        return share;
    }

    /// <summary>This assembly's share: "k/n" from its "TestShare" metadata, or the whole when it has none.</summary>
    static (int index, int count) ShareOfAssembly(IAssemblyInfo assembly)
    {
        foreach (var a in assembly.GetCustomAttributes(typeof(AssemblyMetadataAttribute)))
        {
            var args = a.GetConstructorArguments().ToArray();
            if (args.Length != 2 || args[0] as string != "TestShare" || args[1] is not string v) continue;
            int slash = v.IndexOf('/');
            if (slash > 0 && int.TryParse(v[..slash], out int k) && int.TryParse(v[(slash + 1)..], out int n) && n > 0 && k >= 0 && k < n)
                return (k, n);
        }
        return (0, 1);
    }

    static bool HasTests(ITypeInfo type)
    {
        if (type.IsAbstract || type.IsGenericType) return false;
        foreach (var m in type.GetMethods(true))
            if (m.GetCustomAttributes(typeof(FactAttribute)).Any()) return true;
        return false;
    }

    sealed class ShareDiscoverer : XunitTestFrameworkDiscoverer
    {
        readonly int index;
        readonly Dictionary<string, int> share;

        public ShareDiscoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink) : base(assembly, source, sink)
        {
            (index, int count) = ShareOfAssembly(assembly);
            var classes = new List<string>();
            foreach (var t in assembly.GetTypes(false)) if (HasTests(t)) classes.Add(t.Name);
            share = Deal(classes, count);
        }

        protected override bool FindTestsForType(ITestClass testClass, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            // a class the deal did not see (none expected) runs in the first share
            int mine = share.TryGetValue(testClass.Class.Name, out int s) ? s : 0;
            return mine != index || base.FindTestsForType(testClass, includeSourceInformation, messageBus, discoveryOptions);
        }
    }

    sealed class ShareExecutor : XunitTestFrameworkExecutor
    {
        public ShareExecutor(AssemblyName assembly, ISourceInformationProvider source, IMessageSink sink) : base(assembly, source, sink) { }

        protected override ITestFrameworkDiscoverer CreateDiscoverer()
            => new ShareDiscoverer(AssemblyInfo, SourceInformationProvider, DiagnosticMessageSink);
    }
}
