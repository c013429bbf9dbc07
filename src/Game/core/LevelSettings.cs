using Engine;

namespace Zelkit
{
    /// <summary>The list of levels (islands). So far: the flat list the single builds are placed by.</summary>
    public class LevelSettings
    {
        public enum LevelProgressionType { None = 0, Bar = 1, Step = 2 }

        public enum LevelType { Normal = 0, Bonus = 1, Boss = 2 }

        public class SubLevel
        {
            /// <summary>The island to instantiate.</summary>
            public Template level;
            public LevelType levelType = LevelType.Normal;
            public Rgba backGroundColor = new(0.19f, 0.27f, 0.47f, 1f);
        }

        /// <summary>The sub-levels of one world, in play order.</summary>
        public struct WorldLevel
        {
            public List<SubLevel> subLevels;
        }

        public LevelProgressionType levelProgressionTypeOnStartScreen = LevelProgressionType.None;
        public LevelProgressionType levelProgressionTypeOnGameplay = LevelProgressionType.None;
        public LevelProgressionType levelProgressionType = LevelProgressionType.None;
        public List<SubLevel> simpleLevels = new();
        public List<WorldLevel> worldLevels = new();
        /// <summary>Pictures of the worlds.</summary>
        public List<Sprite> worldEnvironmentSprites = new();

        /// <summary>Level type of position <paramref name="_i"/> of the current world (Step), else of the current flat level.</summary>
        public LevelType GetLevelTypeOnStepLevel(int _i)
        {
            if (levelProgressionType == LevelProgressionType.Step)
            {
                int index = GetCurrentWorldIndex();
                if (index < 0 || index >= worldLevels.Count) return LevelType.Normal;
                var subs = worldLevels[index].subLevels;
                return subs != null && _i >= 0 && _i < subs.Count ? subs[_i].levelType : LevelType.Normal;
            }
            int n = SaveManager.saveContainer.progression.level - 1;
            return simpleLevels.Count > 0 ? simpleLevels[((n % simpleLevels.Count) + simpleLevels.Count) % simpleLevels.Count].levelType : LevelType.Normal;
        }

        public int GetCurrentWorldNumber() => WalkWorlds(out int number, out _, out _, "No found the current World.") ? number : 1;
        public int GetCurrentWorldIndex() => WalkWorlds(out _, out int index, out _, "No found the current World index.") ? index : 0;
        public int GetCurrentStepLevelWorldIndex() => WalkWorlds(out _, out _, out int pos, "No found the current Step Level World index.") ? pos : 0;

        /// <summary>Walks the worlds in order, round and round, until the saved level number falls into one.</summary>
        bool WalkWorlds(out int number, out int index, out int position, string missing)
        {
            number = 1; index = 0; position = 0;
            int total = 0;
            for (int i = 0; i < worldLevels.Count; i++) total += worldLevels[i].subLevels?.Count ?? 0;
            if (worldLevels.Count == 0 || total == 0)
            {
                Log.Error(missing);
                return false;
            }
            int n = SaveManager.saveContainer.progression.level - 1;
            while (true)
            {
                int count = worldLevels[index].subLevels?.Count ?? 0;
                if (n - count < 0) { position = n; return true; }
                n -= count;
                number++;
                index = (index + 1) % worldLevels.Count;
            }
        }
    }
}
