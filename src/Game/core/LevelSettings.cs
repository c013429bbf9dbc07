using Engine;

namespace Zelkit
{
    /// <summary>The list of levels (islands). So far: the flat list the single builds are placed by.</summary>
    public class LevelSettings
    {
        public enum LevelType { Normal = 0, Bonus = 1, Boss = 2 }

        public class SubLevel
        {
            /// <summary>The island to instantiate.</summary>
            public Template level;
            public LevelType levelType = LevelType.Normal;
            public Rgba backGroundColor = new(0.19f, 0.27f, 0.47f, 1f);
        }

        public List<SubLevel> simpleLevels = new();
    }
}
