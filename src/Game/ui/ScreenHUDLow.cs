using Engine;

namespace Zelkit
{
    /// <summary>The gameplay HUD at the bottom of the screen. So far: the coin and wood counters.</summary>
    public class ScreenHUDLow : Component
    {
        public static ScreenHUDLow Instance;

        /// <summary>Texts of the coin and wood counters.</summary>
        public string totalCoinsText = "0";
        public string totalWoodsText = "0";

        protected internal override void Awake() => Instance = this;

        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        /// <summary>Shows the coin count; the pop animation plays when <paramref name="animation"/> is set.</summary>
        public void SetCoinCount(long newCount, bool animation) => totalCoinsText = UnitPrefix.SetMetricPrefix(newCount);

        /// <summary>Shows the wood count; the pop animation plays when <paramref name="animation"/> is set.</summary>
        public void SetWoodCount(long newCount, bool animation) => totalWoodsText = UnitPrefix.SetMetricPrefix(newCount);
    }
}
