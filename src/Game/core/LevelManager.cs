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

        protected internal override void Awake() => Instance = this;

        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
