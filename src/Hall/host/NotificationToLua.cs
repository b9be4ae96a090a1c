/*
 * Gives scripts fixed static names under which to leave callbacks, and host code the same names to
 * read them by, for the hall and four games. The properties only forward: each get or set goes
 * through HallCore.HallRun.Current and its Host to the holder for that class, such as Slots or
 * BySlots, so a run must be current first. As the lookup is repeated at each access, code that
 * outlives its run reaches the next run's slots. OnSocketMessage is also read by
 * Tarvix_MessageCenter, which keeps the wrapped function in its map, so later "Socket" messages in
 * that run do not read the slot again.
 */
using Engine;
using LuaRuntime;

/// <summary>
/// The hall's event slots: class-wide callbacks that the scripts assign and that host components
/// call when the event happens. The slots are the current run's (see <see cref="HallCore.HallRun"/>):
/// a new run starts with every slot empty. The slot classes hold no logic; a firer reads the slot at event time,
/// skips it when empty and calls it at once on the main thread, through <see cref="EventSlots"/>:
/// <code>EventSlots.Fire(Tarvix_NotificationToLua.OnPause, static d => d());</code>
/// </summary>
public class Tarvix_NotificationToLua
{
    /// <summary>
    /// A parameter change in any of these delegates must be matched by the code that fires the slot
    /// and by the script function assigned to it; the C# compiler checks only the host side.
    /// </summary>
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    public delegate void DelegateOnAdaptScreenListener(float delta);
    /// <summary>
    /// The three strings have no telling names or distinct types, so only their order separates
    /// them: swapping two in a firer still compiles and hands the script the wrong values.
    /// </summary>
    public delegate void DelegateOnPhoneLocationResponseResult(string str1, string str2, string str3);
    /// <summary>
    /// This and the next two delegates have the same shape but are separate types, so a C# variable
    /// of one cannot be assigned to a slot of another.
    /// </summary>
    public delegate void DelegateOnBaiduLocationResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduCDTansformResponseResult(string str1, string str2);
    public delegate void DelegateOnBaiduDistanceResponseResult(string str1, string str2);
    /// <summary>
    /// Success and failure have a slot each with the same single string. A script that assigns only
    /// OnIOSPurchesResult hears nothing of a failure raised through OnIOSPurchesFailed.
    /// </summary>
    public delegate void DelegateOnIOSPurchesResult(string str1);
    public delegate void DelegateOnIOSPurchesFailed(string str1);
    public delegate void DelegateOnPause();
    public delegate void DelegateOnResume();
    /// <summary>
    /// Returns nothing, as the other delegates here do, so a handler cannot tell the firer whether
    /// it dealt with the event.
    /// </summary>
    public delegate void DelegateOnMenuBack();
    public delegate void DelegatePickPhotoBack(string str);
    /// <summary>
    /// The array is passed by reference: what the firer writes into it after the call is seen by a
    /// C# handler that kept it, and the other way round.
    /// </summary>
    public delegate void DelegatePickPhotoBytesBack(byte[] imageBytes);
    /// <summary>
    /// Adds an int after the bytes, so this is not interchangeable with DelegatePickPhotoBytesBack;
    /// a function written for one slot needs the other's argument list checked.
    /// </summary>
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);
    /// <summary>
    /// Four strings in a row: the order messageId, title, body, elva is the whole contract, since
    /// the types cannot reveal a mix-up.
    /// </summary>
    public delegate void DelegateCloudMessageReceived(string messageId, string title, string body, string elva);
    public delegate void DelegateOnUrlOpenApplication();
    public delegate void DelegateOnGetDisScreenShotBack(byte[] imageBytes);
    public delegate void DelegateOnClickFloatActionButton(string msg);
    public delegate void DelegateOnAppRateCallBack(string msg);
    public delegate void DelegateOnOperationUnreadChangedCallback(bool hasUnreadArticles);
    public delegate void DelegateOnGooglePlayPayCallback(string responseMsg);
    public delegate void DelegateOnGooglePlayConsumeCallback(string responseMsg);

    /// <summary>
    /// Plain assignment replaces the handler that was there. Using += instead reads the slot,
    /// combines the two delegates and writes the result back, in two separate lookups of the
    /// current run.
    /// </summary>
    public static DelegateOnSupportScreenRotate OnSupportScreenRotate { get => HallCore.HallRun.Current.Host.Slots.OnSupportScreenRotate; set => HallCore.HallRun.Current.Host.Slots.OnSupportScreenRotate = value; }
    public static DelegateOnAdaptScreenListener OnAdaptScreenListener { get => HallCore.HallRun.Current.Host.Slots.OnAdaptScreenListener; set => HallCore.HallRun.Current.Host.Slots.OnAdaptScreenListener = value; }
    public static DelegateOnPhoneLocationResponseResult OnPhoneLocationResponseResult { get => HallCore.HallRun.Current.Host.Slots.OnPhoneLocationResponseResult; set => HallCore.HallRun.Current.Host.Slots.OnPhoneLocationResponseResult = value; }
    public static DelegateOnBaiduLocationResponseResult OnBaiduLocationResponseResult { get => HallCore.HallRun.Current.Host.Slots.OnBaiduLocationResponseResult; set => HallCore.HallRun.Current.Host.Slots.OnBaiduLocationResponseResult = value; }
    public static DelegateOnBaiduCDTansformResponseResult OnBaiduCDTansformResponseResult { get => HallCore.HallRun.Current.Host.Slots.OnBaiduCDTansformResponseResult; set => HallCore.HallRun.Current.Host.Slots.OnBaiduCDTansformResponseResult = value; }
    public static DelegateOnBaiduDistanceResponseResult OnBaiduDistanceResponseResult { get => HallCore.HallRun.Current.Host.Slots.OnBaiduDistanceResponseResult; set => HallCore.HallRun.Current.Host.Slots.OnBaiduDistanceResponseResult = value; }
    public static DelegateOnIOSPurchesResult OnIOSPurchesResult { get => HallCore.HallRun.Current.Host.Slots.OnIOSPurchesResult; set => HallCore.HallRun.Current.Host.Slots.OnIOSPurchesResult = value; }
    public static DelegateOnIOSPurchesFailed OnIOSPurchesFailed { get => HallCore.HallRun.Current.Host.Slots.OnIOSPurchesFailed; set => HallCore.HallRun.Current.Host.Slots.OnIOSPurchesFailed = value; }
    /// <summary>
    /// In a call such as EventSlots.Fire(OnPause, ...) the getter runs once, before Fire is
    /// entered. A handler that reassigns the slot while it runs therefore changes the next event,
    /// not the call in progress.
    /// </summary>
    public static DelegateOnPause OnPause { get => HallCore.HallRun.Current.Host.Slots.OnPause; set => HallCore.HallRun.Current.Host.Slots.OnPause = value; }
    public static DelegateOnResume OnResume { get => HallCore.HallRun.Current.Host.Slots.OnResume; set => HallCore.HallRun.Current.Host.Slots.OnResume = value; }
    public static DelegateOnMenuBack OnMenuBack { get => HallCore.HallRun.Current.Host.Slots.OnMenuBack; set => HallCore.HallRun.Current.Host.Slots.OnMenuBack = value; }
    /// <summary>
    /// The three photo slots are independent and differ in what they carry: a string here, bytes in
    /// OnPickPhotoBytesBack, bytes with an int in OnPickIOSPhotoBack. Filling one does not serve
    /// the others.
    /// </summary>
    public static DelegatePickPhotoBack OnPickPhotoBack { get => HallCore.HallRun.Current.Host.Slots.OnPickPhotoBack; set => HallCore.HallRun.Current.Host.Slots.OnPickPhotoBack = value; }
    public static DelegatePickPhotoBytesBack OnPickPhotoBytesBack { get => HallCore.HallRun.Current.Host.Slots.OnPickPhotoBytesBack; set => HallCore.HallRun.Current.Host.Slots.OnPickPhotoBytesBack = value; }
    public static DelegatePickIOSPhotoBack OnPickIOSPhotoBack { get => HallCore.HallRun.Current.Host.Slots.OnPickIOSPhotoBack; set => HallCore.HallRun.Current.Host.Slots.OnPickIOSPhotoBack = value; }
    public static DelegateCloudMessageReceived OnCloudMessageReceived { get => HallCore.HallRun.Current.Host.Slots.OnCloudMessageReceived; set => HallCore.HallRun.Current.Host.Slots.OnCloudMessageReceived = value; }
    /// <summary>
    /// The slot's name ends in Callback while its delegate type's does not; scripts assign by the
    /// property name, so that is the one to keep stable.
    /// </summary>
    public static DelegateOnUrlOpenApplication OnUrlOpenApplicationCallback { get => HallCore.HallRun.Current.Host.Slots.OnUrlOpenApplicationCallback; set => HallCore.HallRun.Current.Host.Slots.OnUrlOpenApplicationCallback = value; }
    /// <summary>Not a callback: the script function the message centre wraps for "Socket" messages.</summary>
    public static LuaFunction OnSocketMessage { get => HallCore.HallRun.Current.Host.Slots.OnSocketMessage; set => HallCore.HallRun.Current.Host.Slots.OnSocketMessage = value; }
    public static DelegateOnGetDisScreenShotBack OnGetDisScreenShotBack { get => HallCore.HallRun.Current.Host.Slots.OnGetDisScreenShotBack; set => HallCore.HallRun.Current.Host.Slots.OnGetDisScreenShotBack = value; }
    public static DelegateOnClickFloatActionButton OnClickFloatActionButton { get => HallCore.HallRun.Current.Host.Slots.OnClickFloatActionButton; set => HallCore.HallRun.Current.Host.Slots.OnClickFloatActionButton = value; }
    public static DelegateOnAppRateCallBack OnAppRateCallBack { get => HallCore.HallRun.Current.Host.Slots.OnAppRateCallBack; set => HallCore.HallRun.Current.Host.Slots.OnAppRateCallBack = value; }
    public static DelegateOnOperationUnreadChangedCallback OnOperationUnreadChangedCallback { get => HallCore.HallRun.Current.Host.Slots.OnOperationUnreadChangedCallback; set => HallCore.HallRun.Current.Host.Slots.OnOperationUnreadChangedCallback = value; }
    /// <summary>
    /// The get and the set must name the same holder member. This slot and the next have different
    /// delegate types, so a mismatch between these two would not compile.
    /// </summary>
    public static DelegateOnGooglePlayPayCallback OnGooglePlayPayCallback { get => HallCore.HallRun.Current.Host.Slots.OnGooglePlayPayCallback; set => HallCore.HallRun.Current.Host.Slots.OnGooglePlayPayCallback = value; }
    public static DelegateOnGooglePlayConsumeCallback OnGooglePlayConsumeCallback { get => HallCore.HallRun.Current.Host.Slots.OnGooglePlayConsumeCallback; set => HallCore.HallRun.Current.Host.Slots.OnGooglePlayConsumeCallback = value; }
}

/// <summary>The monster-shooting game's event slots.</summary>
public class DGS_NotificationToLua
{
    /// <summary>
    /// Carries only a point, whereas the boss and normal variants below put an object uid before
    /// it.
    /// </summary>
    public delegate void DelegateOnIsMousePointCollisionIndex(Vector3 point);
    public delegate void DelegateOnIsMousePointBossIndex(int objectUid, Vector3 point);
    public delegate void DelegateOnIsMousePointNormalIndex(int objectUid, Vector3 position);
    /// <summary>
    /// Shares its name with the delegate in DDS_NotificationToLua but not its shape: here the third
    /// argument is a script table, there all three are ints. Qualify the name with its class when
    /// using either.
    /// </summary>
    public delegate void DelegateOnMonsterTriggerEnter(int objectUid, int otherLayer, LuaTable otherTable);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    public delegate void DelegateOnChangeToRoomCamera();
    public delegate void DelegateOnChangeToBattleCamera();

    /// <summary>
    /// The properties of this class go to DgsSlots, so they stay apart from the equally named ones
    /// of DDS_NotificationToLua, which go to DdsSlots.
    /// </summary>
    public static DelegateOnIsMousePointCollisionIndex IsMousePointCollisionIndexCallback { get => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointCollisionIndexCallback; set => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointCollisionIndexCallback = value; }
    public static DelegateOnIsMousePointBossIndex IsMousePointBossIndexCallback { get => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointBossIndexCallback; set => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointBossIndexCallback = value; }
    public static DelegateOnIsMousePointNormalIndex IsMousePointNormalIndexCallback { get => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointNormalIndexCallback; set => HallCore.HallRun.Current.Host.DgsSlots.IsMousePointNormalIndexCallback = value; }
    public static DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback { get => HallCore.HallRun.Current.Host.DgsSlots.OnMonsterTriggerEnterCallback; set => HallCore.HallRun.Current.Host.DgsSlots.OnMonsterTriggerEnterCallback = value; }
    /// <summary>
    /// Assigning this leaves DDS_NotificationToLua.OnWeaponTriggerEnterCallback untouched, although
    /// name and parameter list are the same.
    /// </summary>
    public static DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback { get => HallCore.HallRun.Current.Host.DgsSlots.OnWeaponTriggerEnterCallback; set => HallCore.HallRun.Current.Host.DgsSlots.OnWeaponTriggerEnterCallback = value; }
    public static DelegateOnChangeToRoomCamera OnChangeToRoomCamera { get => HallCore.HallRun.Current.Host.DgsSlots.OnChangeToRoomCamera; set => HallCore.HallRun.Current.Host.DgsSlots.OnChangeToRoomCamera = value; }
    public static DelegateOnChangeToBattleCamera OnChangeToBattleCamera { get => HallCore.HallRun.Current.Host.DgsSlots.OnChangeToBattleCamera; set => HallCore.HallRun.Current.Host.DgsSlots.OnChangeToBattleCamera = value; }
}

/// <summary>The whack-a-mole game's event slots.</summary>
public class DDS_NotificationToLua
{
    /// <summary>
    /// Two of the three ints are object numbers, objectid first and objectUid second; exchanging
    /// them compiles, so check the order at the firer.
    /// </summary>
    public delegate void DelegateOnMonsterTriggerEnter(int objectid, int objectUid, int holeid);
    public delegate void DelegateOnWeaponTriggerEnter(int objectUid, int otherLayer);
    /// <summary>
    /// Passes the position as three floats in the order x, y, z, not as the Vector3 that the DGS
    /// delegates use.
    /// </summary>
    public delegate void DelegateOnEmptyTriggerEnter(float x, float y, float z);

    public static DelegateOnMonsterTriggerEnter OnMonsterTriggerEnterCallback { get => HallCore.HallRun.Current.Host.DdsSlots.OnMonsterTriggerEnterCallback; set => HallCore.HallRun.Current.Host.DdsSlots.OnMonsterTriggerEnterCallback = value; }
    public static DelegateOnWeaponTriggerEnter OnWeaponTriggerEnterCallback { get => HallCore.HallRun.Current.Host.DdsSlots.OnWeaponTriggerEnterCallback; set => HallCore.HallRun.Current.Host.DdsSlots.OnWeaponTriggerEnterCallback = value; }
    public static DelegateOnEmptyTriggerEnter OnEmptyTriggerEnterCallback { get => HallCore.HallRun.Current.Host.DdsSlots.OnEmptyTriggerEnterCallback; set => HallCore.HallRun.Current.Host.DdsSlots.OnEmptyTriggerEnterCallback = value; }
}

/// <summary>The fishing game's event slots (library actions).</summary>
public class BY_NotificationToLua
{
    /// <summary>
    /// Action types carry no parameter names, so for the slots of this class the meaning of each
    /// argument is found only at the firer and in the script.
    /// </summary>
    public static Action ButtonTPressEvent { get => HallCore.HallRun.Current.Host.BySlots.ButtonTPressEvent; set => HallCore.HallRun.Current.Host.BySlots.ButtonTPressEvent = value; }
    public static Action ButtonYPressEvent { get => HallCore.HallRun.Current.Host.BySlots.ButtonYPressEvent; set => HallCore.HallRun.Current.Host.BySlots.ButtonYPressEvent = value; }
    public static Action OnApplicationQuit { get => HallCore.HallRun.Current.Host.BySlots.OnApplicationQuit; set => HallCore.HallRun.Current.Host.BySlots.OnApplicationQuit = value; }
    public static Action LowFpsEvent { get => HallCore.HallRun.Current.Host.BySlots.LowFpsEvent; set => HallCore.HallRun.Current.Host.BySlots.LowFpsEvent = value; }
    public static Action<int> FishInScreen { get => HallCore.HallRun.Current.Host.BySlots.FishInScreen; set => HallCore.HallRun.Current.Host.BySlots.FishInScreen = value; }
    public static Action<int> DestroyFishFromLuaTable { get => HallCore.HallRun.Current.Host.BySlots.DestroyFishFromLuaTable; set => HallCore.HallRun.Current.Host.BySlots.DestroyFishFromLuaTable = value; }
    /// <summary>
    /// This slot and UnLockSelfFish are both Action&lt;int&gt;, so a get or set that named the
    /// wrong one of the two would compile and silently cross the events. Check both halves when
    /// copying a line.
    /// </summary>
    public static Action<int> LockSelfFish { get => HallCore.HallRun.Current.Host.BySlots.LockSelfFish; set => HallCore.HallRun.Current.Host.BySlots.LockSelfFish = value; }
    public static Action<int> UnLockSelfFish { get => HallCore.HallRun.Current.Host.BySlots.UnLockSelfFish; set => HallCore.HallRun.Current.Host.BySlots.UnLockSelfFish = value; }
    /// <summary>
    /// Has a bool after the int, which FishInScreen lacks, so one C# handler cannot fill both slots
    /// directly.
    /// </summary>
    public static Action<int, bool> FishOutScreen { get => HallCore.HallRun.Current.Host.BySlots.FishOutScreen; set => HallCore.HallRun.Current.Host.BySlots.FishOutScreen = value; }
    public static Action<string, bool> DestroyBullet { get => HallCore.HallRun.Current.Host.BySlots.DestroyBullet; set => HallCore.HallRun.Current.Host.BySlots.DestroyBullet = value; }
    /// <summary>
    /// The first argument is a string, as in DestroyBullet, and the second an int, as in the fish
    /// slots; the two floats after them are told apart by order alone.
    /// </summary>
    public static Action<string, int, float, float> OnBuletHitFish { get => HallCore.HallRun.Current.Host.BySlots.OnBuletHitFish; set => HallCore.HallRun.Current.Host.BySlots.OnBuletHitFish = value; }
    public static Action<Transform> OnTextureAllFixel { get => HallCore.HallRun.Current.Host.BySlots.OnTextureAllFixel; set => HallCore.HallRun.Current.Host.BySlots.OnTextureAllFixel = value; }
    public static Action<Transform, int, int> OnTextureDivideFixel { get => HallCore.HallRun.Current.Host.BySlots.OnTextureDivideFixel; set => HallCore.HallRun.Current.Host.BySlots.OnTextureDivideFixel = value; }
    /// <summary>
    /// Here the string comes first and the Transform second, while OnTextureDivideFixel begins with
    /// its Transform.
    /// </summary>
    public static Action<string, Transform> OnScrollValueChanged { get => HallCore.HallRun.Current.Host.BySlots.OnScrollValueChanged; set => HallCore.HallRun.Current.Host.BySlots.OnScrollValueChanged = value; }
    public static Action AllOver { get => HallCore.HallRun.Current.Host.BySlots.AllOver; set => HallCore.HallRun.Current.Host.BySlots.AllOver = value; }
    /// <summary>
    /// A request to the script rather than a report: with the slot empty the firer skips it, and as
    /// nothing is queued, that sound is not played later.
    /// </summary>
    public static Action<string> PlaySound { get => HallCore.HallRun.Current.Host.BySlots.PlaySound; set => HallCore.HallRun.Current.Host.BySlots.PlaySound = value; }
}

namespace Fenlo
{
    /// <summary>The reel-slot game's event slots (library actions).</summary>
    public class CallLuaFunc
    {
        /// <summary>
        /// This class sits in the namespace Fenlo, so callers outside it write Fenlo.CallLuaFunc or
        /// import the namespace; the other slot classes are global.
        /// </summary>
        public static Action<string> ButtonPress { get => HallCore.HallRun.Current.Host.FenloSlots.ButtonPress; set => HallCore.HallRun.Current.Host.FenloSlots.ButtonPress = value; }
        public static Action RollFinish { get => HallCore.HallRun.Current.Host.FenloSlots.RollFinish; set => HallCore.HallRun.Current.Host.FenloSlots.RollFinish = value; }
        /// <summary>
        /// Must be assigned before the event is fired: a slot filled afterwards is not called for
        /// an event already past. The same holds for FadeOutCallBack.
        /// </summary>
        public static Action FadeInCallBack { get => HallCore.HallRun.Current.Host.FenloSlots.FadeInCallBack; set => HallCore.HallRun.Current.Host.FenloSlots.FadeInCallBack = value; }
        public static Action FadeOutCallBack { get => HallCore.HallRun.Current.Host.FenloSlots.FadeOutCallBack; set => HallCore.HallRun.Current.Host.FenloSlots.FadeOutCallBack = value; }
        /// <summary>
        /// Passes a string, where RollFinish passes nothing, so a handler for one does not fit the
        /// other in C#.
        /// </summary>
        public static Action<string> CircleRollFinish { get => HallCore.HallRun.Current.Host.FenloSlots.CircleRollFinish; set => HallCore.HallRun.Current.Host.FenloSlots.CircleRollFinish = value; }
        public static Action<string> PlayAudioEffect { get => HallCore.HallRun.Current.Host.FenloSlots.PlayAudioEffect; set => HallCore.HallRun.Current.Host.FenloSlots.PlayAudioEffect = value; }
        /// <summary>
        /// Same type as PlayAudioEffect and StopExtendAudioEffect, so the compiler cannot catch a
        /// handler assigned to the wrong one of the three.
        /// </summary>
        public static Action<string> PlayLoopAudioEffect { get => HallCore.HallRun.Current.Host.FenloSlots.PlayLoopAudioEffect; set => HallCore.HallRun.Current.Host.FenloSlots.PlayLoopAudioEffect = value; }
        /// <summary>
        /// The only slot of this class with two arguments; a script function assigned here receives
        /// the float after the string.
        /// </summary>
        public static Action<string, float> PlaySpeedUpAudioEffect { get => HallCore.HallRun.Current.Host.FenloSlots.PlaySpeedUpAudioEffect; set => HallCore.HallRun.Current.Host.FenloSlots.PlaySpeedUpAudioEffect = value; }
        public static Action<string> StopExtendAudioEffect { get => HallCore.HallRun.Current.Host.FenloSlots.StopExtendAudioEffect; set => HallCore.HallRun.Current.Host.FenloSlots.StopExtendAudioEffect = value; }
    }
}
