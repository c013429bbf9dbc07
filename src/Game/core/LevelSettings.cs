/*
 * Turns the saved level number into the sub-level to play and hands out its template, type and
 * background colour. CheckHasLevels settles levelProgressionType, on which CurrentSubLevel
 * branches, so it belongs before the other queries. In Step mode Walk maps the number onto a world
 * and a position inside it; otherwise the number wraps around simpleLevels. No result is cached:
 * the queries read the save afresh, so answers follow the number as soon as it changes.
 */
using Engine;

namespace Zelkit
{
    /// <summary>The levels (islands): one flat list, or worlds of sub-levels visited in order without end.</summary>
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

        public struct WorldLevel
        {
            public List<SubLevel> subLevels;
        }

        public int forceLevel = -1;
        public LevelProgressionType levelProgressionTypeOnStartScreen = LevelProgressionType.None;
        public LevelProgressionType levelProgressionTypeOnGameplay = LevelProgressionType.None;
        public LevelProgressionType levelProgressionType = LevelProgressionType.None;
        public bool noLevel;
        public bool hasChangingBackgrounds;
        public List<SubLevel> simpleLevels = new();
        public List<WorldLevel> worldLevels = new();
        /// <summary>Picture names of the worlds.</summary>
        public List<string> worldEnvironmentSprites = new();

        /// <summary>Raised with the background colour given to the main camera when backgrounds change.</summary>
        public static event Action<Rgba> BackgroundChanged;

        /// <summary>
        /// Saved levels count from 1 and the index from 0; without a save the index is 0. A saved
        /// level of 0 gives -1, which the callers wrap to the end of the list.
        /// </summary>
        static int LevelIndex => (SaveManager.saveContainer?.progression.level ?? 1) - 1;

        /// <summary>
        /// Besides answering, this merges the two screen settings into levelProgressionType: Step
        /// on either wins, then the start screen's choice, then the gameplay one. Bar at start with
        /// Step in gameplay gives Step; if both are None the present value stays.
        /// </summary>
        public bool CheckHasLevels()
        {
            if (levelProgressionTypeOnStartScreen == LevelProgressionType.Step || levelProgressionTypeOnGameplay == LevelProgressionType.Step)
                levelProgressionType = LevelProgressionType.Step;
            else if (levelProgressionTypeOnStartScreen != LevelProgressionType.None)
                levelProgressionType = levelProgressionTypeOnStartScreen;
            else if (levelProgressionTypeOnGameplay != LevelProgressionType.None)
                levelProgressionType = levelProgressionTypeOnGameplay;

            switch (levelProgressionType)
            {
                case LevelProgressionType.None:
                case LevelProgressionType.Bar:
                    return simpleLevels.Count > 0;
                case LevelProgressionType.Step:
                    return worldLevels.Count > 0 && worldLevels[0].subLevels != null && worldLevels[0].subLevels.Count > 0;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Walks the worlds for level index <paramref name="n"/>: world number, index and position inside it.
        /// Whole rounds of the world list are skipped at once, so the cost does not grow with the level.
        /// </summary>
        bool Walk(int n, out int number, out int index, out int position)
        {
            number = 1; index = 0; position = 0;
            if (worldLevels.Count == 0) return false;
            long total = 0;
            for (int i = 0; i < worldLevels.Count; i++) total += worldLevels[i].subLevels?.Count ?? 0;
            if (total == 0) return false; // the walk would never end
            long rest = n;
            // Rounds down for negative input too, where plain integer division would round toward
            // zero. With 5 sub-levels and n = -1 this gives (-1 - 5 + 1) / 5 = -1, and rest
            // becomes 4, the last sub-level.
            long rounds = rest >= 0 ? rest / total : (rest - total + 1) / total;
            rest -= rounds * total;
            long worldNumber = 1 + rounds * worldLevels.Count;
            // Ends inside the list because rest is now between 0 and total - 1. With worlds of 3
            // and 2 sub-levels, n = 13 skips 2 rounds, leaving rest 3 and worldNumber 5; the first
            // world uses up 3, so the result is number 6, index 1, position 0. An empty world is
            // passed over but still counted in the number.
            while (true)
            {
                int count = worldLevels[index].subLevels?.Count ?? 0;
                if (rest < count)
                {
                    position = (int)rest;
                    number = (int)Math.Clamp(worldNumber, 1, int.MaxValue);
                    return true;
                }
                rest -= count;
                worldNumber++;
                index++;
            }
        }

        public int GetCurrentWorldNumber()
        {
            if (Walk(LevelIndex, out int number, out _, out _)) return number;
            Log.Error("No found the current World.");
            return 1;
        }

        public int GetCurrentWorldIndex()
        {
            if (Walk(LevelIndex, out _, out int index, out _)) return index;
            Log.Error("No found the current World index.");
            return 0;
        }

        public int GetCurrentStepLevelWorldIndex()
        {
            if (Walk(LevelIndex, out _, out _, out int position)) return position;
            Log.Error("No found the current Step Level World index.");
            return 0;
        }

        SubLevel CurrentSubLevel()
        {
            if (levelProgressionType == LevelProgressionType.Step)
            {
                int w = GetCurrentWorldIndex(), p = GetCurrentStepLevelWorldIndex();
                // When Walk fails both values are 0, and these bounds turn that into null instead
                // of an exception.
                if (w < worldLevels.Count && worldLevels[w].subLevels != null && p < worldLevels[w].subLevels.Count) return worldLevels[w].subLevels[p];
                return null;
            }
            if (simpleLevels.Count == 0) return null;
            // The list repeats: with 4 levels, saved level 6 gives 5 % 4 = 1. The remainder keeps
            // its sign in C#, so level 0 gives -1 and is moved to 3.
            int i = LevelIndex % simpleLevels.Count;
            if (i < 0) i += simpleLevels.Count;
            return simpleLevels[i];
        }

        /// <summary>The island of the saved level number; sets the background when backgrounds change.</summary>
        public Template GetLevel()
        {
            var sub = CurrentSubLevel();
            if (sub == null) return null;
            if (hasChangingBackgrounds)
            {
                var cam = Camera.main;
                if (cam) cam.backgroundColor = sub.backGroundColor;
                BackgroundChanged?.Invoke(sub.backGroundColor);
            }
            return sub.level;
        }

        /// <summary>
        /// The index counts inside the current world and matters only in Step mode, where one out
        /// of range reads as Normal; otherwise the current sub-level's type is returned.
        /// </summary>
        public LevelType GetLevelTypeOnStepLevel(int i)
        {
            if (levelProgressionType == LevelProgressionType.Step)
            {
                int w = GetCurrentWorldIndex();
                var subs = w < worldLevels.Count ? worldLevels[w].subLevels : null;
                return subs != null && i >= 0 && i < subs.Count ? subs[i].levelType : LevelType.Normal;
            }
            return CurrentSubLevel()?.levelType ?? LevelType.Normal;
        }

        public LevelType GetCurrentLevelType() => CurrentSubLevel()?.levelType ?? LevelType.Normal;
    }
}
