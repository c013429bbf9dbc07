/*
 * Builds the island under gameContainer and keeps the saved level number in step with play. Start
 * subscribes to the game events and makes the first island; a victory only advances and saves the
 * number, and the reset event then runs CreateCurrentLevel, which empties the container and
 * instantiates what LevelSettings picks. DoChangeLevel is the travel path: it stores the chosen
 * level, rebuilds at once, and leaves placing the player at a boat to a coroutine that resumes a
 * frame later. That coroutine relies on lastLevel, taken before the saved number is overwritten,
 * to tell the direction of travel.
 */
using System.Collections;
using Engine;
using Zelkit.Analytics;

namespace Zelkit
{
    /// <summary>Creates the island of the saved level number, re-creates it after a reset and changes islands.</summary>
    public class LevelManager : Component
    {
        public static LevelManager Instance;

        public LevelSettings levelSettings;
        /// <summary>Parent of the instantiated level.</summary>
        public Transform gameContainer;
        public int currentWorldNumber;
        public int currentWorldIndex;
        public int currentStepLevelWorldIndex;
        public int lastLevel;

        /// <summary>
        /// Work lists reused to save allocations; each user clears its list before filling it, so
        /// nothing carries over between calls.
        /// </summary>
        readonly List<BuildBoat> boats = new();
        readonly List<ResourceDrop> dropsScratch = new();

        protected internal override void Awake() => Instance = this;

        /// <summary>
        /// The GameManager events are reached through the type, so they outlive this component;
        /// without unsubscribing they would go on calling a destroyed manager.
        /// </summary>
        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
            GameManager.OnGameStart -= OnGameStart;
            GameManager.OnGameEnd -= OnGameEnd;
            GameManager.OnGameReset -= CreateCurrentLevel;
        }

        protected internal override void Start()
        {
            GameManager.OnGameStart += OnGameStart;
            GameManager.OnGameEnd += OnGameEnd;
            GameManager.OnGameReset += CreateCurrentLevel;
            CreateCurrentLevel(false);
        }

        public void OnGameStart() { }

        public void OnGameEnd(bool isVictory)
        {
            if (isVictory) ProgressToNextLevel();
        }

        /// <summary>
        /// The flag is not read; the parameter lets the method serve as an OnGameReset handler.
        /// With noLevel set, the container is left as it is but the notifications at the end still
        /// run.
        /// </summary>
        public void CreateCurrentLevel(bool isVictory)
        {
            if (levelSettings == null) { Log.Warning("Empty level List in Level Settings"); return; }
            // CheckHasLevels also settles levelProgressionType, so it has to run before the Step
            // test below and before GetLevel.
            if (!levelSettings.noLevel && !levelSettings.CheckHasLevels())
            {
                Log.Warning("Empty level List in Level Settings");
                return;
            }
            if (!levelSettings.noLevel)
            {
                if (levelSettings.levelProgressionType == LevelSettings.LevelProgressionType.Step)
                {
                    currentWorldNumber = levelSettings.GetCurrentWorldNumber();
                    currentWorldIndex = levelSettings.GetCurrentWorldIndex();
                    currentStepLevelWorldIndex = levelSettings.GetCurrentStepLevelWorldIndex();
                }
                var container = gameContainer ? gameContainer : transform;
                ReleaseLevelContents(container);
                // Runs backwards because each immediate destroy removes a child and shifts the
                // indexes after it. The release above must come first, or pooled pieces under the
                // container would be destroyed too.
                for (int i = container.childCount - 1; i >= 0; i--) DestroyImmediate(container.GetChild(i).gameObject);
                var level = levelSettings.GetLevel();
                if (level != null) level.Instantiate(container);
            }
            if (GameManager.Instance) GameManager.Instance.LevelCreated();
            if (ResourceManager.Instance) ResourceManager.Instance.SetSingleBuildOnLevel();
            UpdateWorldSelection();
        }

        /// <summary>
        /// Before the container is emptied: wood and coins still flying to the player are credited and
        /// every pooled piece lying or flying in the level goes back to its pool, so the pools never
        /// keep a destroyed copy.
        /// </summary>
        void ReleaseLevelContents(Transform _container)
        {
            dropsScratch.Clear();
            _container.gameObject.GetComponentsInChildren(true, dropsScratch);
            for (int i = 0; i < dropsScratch.Count; i++) dropsScratch[i].SettleBeforeLevelChange();
            dropsScratch.Clear();
            IslandNavigation.ReleaseLevel();
            // The plates the player last stood on go with the level.
            if (Player.Instance) Player.Instance.currentGroundLimits.Clear();
            var pm = PoolManager.Instance;
            if (!pm) return;
            pm.ReclaimUnder(_container);
            // Resting pieces still point at the plate or lumberjack of their last trip.
            for (int i = 0; i < pm.pools.Count; i++)
            {
                var resting = pm.pools[i].poolAvailable;
                for (int k = 0; k < resting.Count; k++)
                    if (resting[k] is ResourceDrop d) d.ForgetLevel();
            }
        }

        /// <summary>The boats of the island refresh their destination for the current and furthest worlds.</summary>
        void UpdateWorldSelection()
        {
            if (ScreenBoat.Instance) ScreenBoat.Instance.UpdateWorldSelectionButtons();
            var level = Level.Instance;
            if (!level) return;
            boats.Clear();
            level.GetComponentsInChildren(true, boats);
            for (int i = 0; i < boats.Count; i++)
                if (boats[i].state == Build.eState.Built) boats[i].UpdateDestination();
            boats.Clear();
        }

        public void ProgressToNextLevel()
        {
            // Sent before the increment, so the saved number is still that of the finished level
            // when the event is raised. The island itself stays until CreateCurrentLevel next
            // runs.
            AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Complete);
            SaveManager.saveContainer.progression.level++;
            SaveManager.Save(false);
        }

        public void DoChangeLevel(int _levelToGo)
        {
            var p = SaveManager.saveContainer.progression;
            lastLevel = p.level;
            p.level = _levelToGo;
            if (_levelToGo > p.maxLevel) p.maxLevel = _levelToGo;
            SaveManager.Save(false);
            if (Player.Instance)
            {
                // Detached with its world pose kept, so that a player parented somewhere under the
                // container is not destroyed when CreateCurrentLevel empties it.
                Player.Instance.transform.SetParent(null, true);
                Player.Instance.forceCameraPosition = true;
            }
            CreateCurrentLevel(false);
            if (ScreenHUDLow.Instance) ScreenHUDLow.Instance.SetWorldText();
            StartCoroutine(DoChangeLevelWaitingInstance());
        }

        IEnumerator DoChangeLevelWaitingInstance()
        {
            yield return null;
            var boat = ChooseArrivalBoat();
            // Without a boat or a dock target the player is put at the origin, unrotated.
            Vec3 at = Vec3.zero;
            Quat rot = Quat.identity;
            if (boat && boat.playerTargetOnDock)
            {
                at = boat.playerTargetOnDock.position;
                rot = boat.playerTargetOnDock.rotation;
            }
            if (boat) boat.OnArrival();
            var player = Player.Instance;
            if (player)
            {
                player.transform.position = at;
                player.transform.rotation = rot;
                var cam = Camera.main;
                if (cam)
                {
                    // Moves the camera's parent when there is one, so the camera keeps its local
                    // offset within the rig.
                    var rig = cam.transform.parent != null ? cam.transform.parent : cam.transform;
                    rig.position = at + player.offsetCamera;
                }
                player.SetModeMove();
            }
            UpdateWorldSelection();
            var fade = UIManager.Instance ? UIManager.Instance.fadeScreen : null;
            if (fade) fade.StartFadeIn(0.5f, Rgba.black);
        }

        /// <summary>Moving on: the boat that leads back; else a built boat that leads on; else any built boat.</summary>
        public BuildBoat ChooseArrivalBoat()
        {
            boats.Clear();
            if (Level.Instance) Level.Instance.GetComponentsInChildren(false, boats);
            bool movingOn = lastLevel < SaveManager.saveContainer.progression.level;
            for (int i = 0; i < boats.Count; i++)
            {
                var b = boats[i];
                // Going from level 2 to 3, movingOn is true and the first boat not marked
                // goToNextWorld wins, whatever its state. Going from 3 to 2, or to the same level,
                // the boat must be both marked and built.
                if (movingOn ? !b.goToNextWorld : b.goToNextWorld && b.state == Build.eState.Built) return b;
            }
            for (int i = 0; i < boats.Count; i++)
                if (boats[i].state == Build.eState.Built) return boats[i];
            return null;
        }

        public LevelSettings.LevelType GetLevelTypeOnStepLevel(int _i) => levelSettings.GetLevelTypeOnStepLevel(_i);
        public LevelSettings.LevelType GetCurrentLevelType() => levelSettings.GetCurrentLevelType();
    }
}
