using Engine;

namespace HallCore
{
    /// <summary>
    /// The game manager: keeps the screen awake at the build's frame rate and starts the scripts once
    /// the resources are ready.
    /// </summary>
    public class Tarvix_GameManager
    {
        static Tarvix_GameManager instance;

        Tarvix_GameManager()
        {
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
            Time.TargetFrameRate = Tarvix_AppConst.GameFrameRate;
        }

        /// <summary>Called once by the entry object's start step.</summary>
        public static void Start()
        {
            instance ??= new Tarvix_GameManager();
            instance.CheckReleaseResource();
        }

        /// <summary>The resource check. Resources come from the package folder as they are, so the scripts start at once.</summary>
        void CheckReleaseResource()
        {
            LuaManager.inst.InitStart();
        }
    }
}
