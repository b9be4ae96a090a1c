using Engine;
using LuaRuntime;

/// <summary>
/// The hall's event slots: class-wide callbacks that the scripts assign and that host components
/// call when the event happens. The slot classes hold no logic; a firer reads the slot at event time,
/// skips it when empty and calls it at once on the main thread, through <see cref="EventSlots"/>:
/// <code>EventSlots.Fire(Tarvix_NotificationToLua.OnPause, static d => d());</code>
/// </summary>
public class Tarvix_NotificationToLua
{
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    public delegate void DelegateOnAdaptScreenListener(float delta);
    public delegate void DelegateOnPhoneLocationResponseResult(string str1, string str2, string str3);
    public delegate void DelegateOnBaiduLocationResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduCDTansformResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduDistanceResponseResult(string str1, string str2);
    public delegate void DelegateOnIOSPurchesResult(string str1);
    public delegate void DelegateOnIOSPurchesFailed(string str1);
    public delegate void DelegateOnPause();
    public delegate void DelegateOnResume();
    public delegate void DelegateOnMenuBack();
    public delegate void DelegatePickPhotoBack(string str);
    public delegate void DelegatePickPhotoBytesBack(byte[] imageBytes);
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);
    public delegate void DelegateCloudMessageReceived(string messageId, string title, string body, string elva);
    public delegate void DelegateOnUrlOpenApplication();
    public delegate void DelegateOnGetDisScreenShotBack(byte[] imageBytes);
    public delegate void DelegateOnClickFloatActionButton(string msg);
    public delegate void DelegateOnAppRateCallBack(string msg);
    public delegate void DelegateOnOperationUnreadChangedCallback(bool hasUnreadArticles);
    public delegate void DelegateOnGooglePlayPayCallback(string responseMsg);
    public delegate void DelegateOnGooglePlayConsumeCallback(string responseMsg);

    public static DelegateOnSupportScreenRotate OnSupportScreenRotate;
    public static DelegateOnAdaptScreenListener OnAdaptScreenListener;
    public static DelegateOnPhoneLocationResponseResult OnPhoneLocationResponseResult;
    public static DelegateOnBaiduLocationResponseResult OnBaiduLocationResponseResult;
    public static DelegateOnBaiduCDTansformResponseResult OnBaiduCDTansformResponseResult;
    public static DelegateOnBaiduDistanceResponseResult OnBaiduDistanceResponseResult;
    public static DelegateOnIOSPurchesResult OnIOSPurchesResult;
    public static DelegateOnIOSPurchesFailed OnIOSPurchesFailed;
    public static DelegateOnPause OnPause;
    public static DelegateOnResume OnResume;
    public static DelegateOnMenuBack OnMenuBack;
    public static DelegatePickPhotoBack OnPickPhotoBack;
    public static DelegatePickPhotoBytesBack OnPickPhotoBytesBack;
    public static DelegatePickIOSPhotoBack OnPickIOSPhotoBack;
    public static DelegateCloudMessageReceived OnCloudMessageReceived;
    public static DelegateOnUrlOpenApplication OnUrlOpenApplicationCallback;
    /// <summary>Not a callback: the script function the message centre wraps for "Socket" messages.</summary>
    public static LuaFunction OnSocketMessage;
    public static DelegateOnGetDisScreenShotBack OnGetDisScreenShotBack;
    public static DelegateOnClickFloatActionButton OnClickFloatActionButton;
    public static DelegateOnAppRateCallBack OnAppRateCallBack;
    public static DelegateOnOperationUnreadChangedCallback OnOperationUnreadChangedCallback;
    public static DelegateOnGooglePlayPayCallback OnGooglePlayPayCallback;
    public static DelegateOnGooglePlayConsumeCallback OnGooglePlayConsumeCallback;
}

/// <summary>The monster-shooting game's event slots.</summary>
public class DGS_NotificationToLua
{
    public delegate void DelegateOnIsMousePointCollisionIndex(Vector3 point);
    public delegate void DelegateOnIsMousePointBossIndex(int objectUid, Vector3 point);
    public delegate void DelegateOnIsMousePointNormalIndex(int objectUid, Vector3 position);
    public delegate void DelegateOnMonsterTriggerEnter(int objectUid, int otherLayer, LuaTable otherTable);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    public delegate void DelegateOnChangeToRoomCamera();
    public delegate void DelegateOnChangeToBattleCamera();

    public static DelegateOnIsMousePointCollisionIndex IsMousePointCollisionIndexCallback;
    public static DelegateOnIsMousePointBossIndex IsMousePointBossIndexCallback;
    public static DelegateOnIsMousePointNormalIndex IsMousePointNormalIndexCallback;
    public static DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback;
    public static DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback;
    public static DelegateOnChangeToRoomCamera OnChangeToRoomCamera;
    public static DelegateOnChangeToBattleCamera OnChangeToBattleCamera;
}

/// <summary>The whack-a-mole game's event slots.</summary>
public class DDS_NotificationToLua
{
    public delegate void DelegateOnMonsterTriggerEnter(int objectid, int objectUid, int holeid);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    public delegate void DelegateOnEmptyTriggerEnter(float x, float y, float z);

    public static DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback;
    public static DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback;
    public static DelegateOnEmptyTriggerEnter OnEmptyTriggerEnterCallback;
}

/// <summary>The fishing game's event slots (library actions).</summary>
public class BY_NotificationToLua
{
    public static Action ButtonTPressEvent;
    public static Action ButtonYPressEvent;
    public static Action OnApplicationQuit;
    public static Action LowFpsEvent;
    public static Action<int> FishInScreen;
    public static Action<int> DestroyFishFromLuaTable;
    public static Action<int> LockSelfFish;
    public static Action<int> UnLockSelfFish;
    public static Action<int, bool> FishOutScreen;
    public static Action<string, bool> DestroyBullet;
    public static Action<string, int, float, float> OnBuletHitFish;
    public static Action<Transform> OnTextureAllFixel;
    public static Action<Transform, int, int> OnTextureDivideFixel;
    public static Action<string, Transform> OnScrollValueChanged;
    public static Action AllOver;
    public static Action<string> PlaySound;
}

namespace Fenlo
{
    /// <summary>The reel-slot game's event slots (library actions).</summary>
    public class CallLuaFunc
    {
        public static Action<string> ButtonPress;
        public static Action RollFinish;
        public static Action FadeInCallBack;
        public static Action FadeOutCallBack;
        public static Action<string> CircleRollFinish;
        public static Action<string> PlayAudioEffect;
        public static Action<string> PlayLoopAudioEffect;
        public static Action<string, float> PlaySpeedUpAudioEffect;
        public static Action<string> StopExtendAudioEffect;
    }
}
