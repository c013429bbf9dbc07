using Engine;

namespace Zelkit
{
    /// <summary>Creates the island of the saved level number. So far: the instance and its references.</summary>
    public class LevelManager : Component
    {
        public static LevelManager Instance;

        public LevelSettings levelSettings;
        /// <summary>Parent of the instantiated level.</summary>
        public Transform gameContainer;
        /// <summary>1-based world number shown to the player (Step organisation).</summary>
        public int currentWorldNumber = 1;
        /// <summary>Index of the current world in the settings' world list.</summary>
        public int currentWorldIndex;
        /// <summary>Position of the current level inside its world, 0-based.</summary>
        public int currentStepLevelWorldIndex;

        public LevelSettings.LevelType GetLevelTypeOnStepLevel(int _i) => levelSettings.GetLevelTypeOnStepLevel(_i);

        protected internal override void Awake() => Instance = this;

        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
