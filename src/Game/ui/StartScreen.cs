using Engine;

namespace Zelkit
{
    /// <summary>The title screen. Only the tutorial-picture choice lives here so far.</summary>
    public class StartScreen : Component
    {
        public enum eTutoOnScreen { None = 0, TapSwerve = 1, TapHold = 2, TapSlide = 3, VirtualStickTuto = 4 }
    }
}
