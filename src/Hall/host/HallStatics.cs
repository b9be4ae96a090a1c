namespace HallCore
{
    /// <summary>
    /// The hall's process-wide run state put back as it was when the hall was loaded, for tests that
    /// boot the hall again and again in one process: the VM owner is closed, the message centre forgets
    /// its handlers and messages, every event slot is emptied, the entry object's inbox is cleared and the
    /// animator manager forgets the effects it was playing.
    /// The build settings (<see cref="Tarvix_AppConst"/>, <see cref="AppInfo"/>) are configuration that
    /// each test sets to what it needs.
    /// </summary>
    public static class HallStatics
    {
        public static void ResetForTests()
        {
            LuaManager.inst?.Close();
            Tarvix_MessageCenter.Reset();
            lock (Main.SyncRoot)
            {
                Main.PendingActions.Clear();
                Main.PendingCoroutineInfos.Clear();
            }
            EmptySlots();
            Tarvix_AnimatorManager.inst = null;      // its effects and panels lived in the old run's scene
            LoopListView.rectDic.Clear();           // no list item of the old run stays mapped
        }

        static void EmptySlots()
        {
            Tarvix_NotificationToLua.OnSupportScreenRotate = null;
            Tarvix_NotificationToLua.OnAdaptScreenListener = null;
            Tarvix_NotificationToLua.OnPhoneLocationResponseResult = null;
            Tarvix_NotificationToLua.OnBaiduLocationResponseResult = null;
            Tarvix_NotificationToLua.OnBaiduCDTansformResponseResult = null;
            Tarvix_NotificationToLua.OnBaiduDistanceResponseResult = null;
            Tarvix_NotificationToLua.OnIOSPurchesResult = null;
            Tarvix_NotificationToLua.OnIOSPurchesFailed = null;
            Tarvix_NotificationToLua.OnPause = null;
            Tarvix_NotificationToLua.OnResume = null;
            Tarvix_NotificationToLua.OnMenuBack = null;
            Tarvix_NotificationToLua.OnPickPhotoBack = null;
            Tarvix_NotificationToLua.OnPickPhotoBytesBack = null;
            Tarvix_NotificationToLua.OnPickIOSPhotoBack = null;
            Tarvix_NotificationToLua.OnCloudMessageReceived = null;
            Tarvix_NotificationToLua.OnUrlOpenApplicationCallback = null;
            Tarvix_NotificationToLua.OnSocketMessage = null;
            Tarvix_NotificationToLua.OnGetDisScreenShotBack = null;
            Tarvix_NotificationToLua.OnClickFloatActionButton = null;
            Tarvix_NotificationToLua.OnAppRateCallBack = null;
            Tarvix_NotificationToLua.OnOperationUnreadChangedCallback = null;
            Tarvix_NotificationToLua.OnGooglePlayPayCallback = null;
            Tarvix_NotificationToLua.OnGooglePlayConsumeCallback = null;
            DGS_NotificationToLua.IsMousePointCollisionIndexCallback = null;
            DGS_NotificationToLua.IsMousePointBossIndexCallback = null;
            DGS_NotificationToLua.IsMousePointNormalIndexCallback = null;
            DGS_NotificationToLua.OnMonsterTriggerEnterCallback = null;
            DGS_NotificationToLua.OnWeaponTriggerEnterCallback = null;
            DGS_NotificationToLua.OnChangeToRoomCamera = null;
            DGS_NotificationToLua.OnChangeToBattleCamera = null;
            DDS_NotificationToLua.OnMonsterTriggerEnterCallback = null;
            DDS_NotificationToLua.OnWeaponTriggerEnterCallback = null;
            DDS_NotificationToLua.OnEmptyTriggerEnterCallback = null;
            BY_NotificationToLua.ButtonTPressEvent = null;
            BY_NotificationToLua.ButtonYPressEvent = null;
            BY_NotificationToLua.OnApplicationQuit = null;
            BY_NotificationToLua.LowFpsEvent = null;
            BY_NotificationToLua.FishInScreen = null;
            BY_NotificationToLua.DestroyFishFromLuaTable = null;
            BY_NotificationToLua.LockSelfFish = null;
            BY_NotificationToLua.UnLockSelfFish = null;
            BY_NotificationToLua.FishOutScreen = null;
            BY_NotificationToLua.DestroyBullet = null;
            BY_NotificationToLua.OnBuletHitFish = null;
            BY_NotificationToLua.OnTextureAllFixel = null;
            BY_NotificationToLua.OnTextureDivideFixel = null;
            BY_NotificationToLua.OnScrollValueChanged = null;
            BY_NotificationToLua.AllOver = null;
            BY_NotificationToLua.PlaySound = null;
            Fenlo.CallLuaFunc.ButtonPress = null;
            Fenlo.CallLuaFunc.RollFinish = null;
            Fenlo.CallLuaFunc.FadeInCallBack = null;
            Fenlo.CallLuaFunc.FadeOutCallBack = null;
            Fenlo.CallLuaFunc.CircleRollFinish = null;
            Fenlo.CallLuaFunc.PlayAudioEffect = null;
            Fenlo.CallLuaFunc.PlayLoopAudioEffect = null;
            Fenlo.CallLuaFunc.PlaySpeedUpAudioEffect = null;
            Fenlo.CallLuaFunc.StopExtendAudioEffect = null;
        }
    }
}
