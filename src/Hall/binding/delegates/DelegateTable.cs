// The delegate factory's table: the callback types scripts can make from their functions, in their
// fixed order. The bindings generator writes DelegateFactory (factory member, checker, pusher,
// do-nothing callback and script-backed callback class per row) and one script constructor per row
// in LuaBinder. A row's constructor sits in the module of the type's namespace and enclosing type
// (the engine's callback types are declared at namespace level: Engine.LogHandler), or in Module when given.
using System;
using System.Collections.Generic;
using System.Security.Cryptography.X509Certificates;
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;

[assembly: LuaDelegate(typeof(Action))]                                              // 1
[assembly: LuaDelegate(typeof(Predicate<int>))]
[assembly: LuaDelegate(typeof(Action<int>))]
[assembly: LuaDelegate(typeof(Comparison<int>))]
[assembly: LuaDelegate(typeof(Func<int, int>))]                                      // 5
[assembly: LuaDelegate(typeof(Engine.Events.EventAction))]
[assembly: LuaDelegate(typeof(TweenAction))]
[assembly: LuaDelegate(typeof(TweenAction<int>))]
[assembly: LuaDelegate(typeof(AdvertisingIdCallback))]
[assembly: LuaDelegate(typeof(LowMemoryCallback))]                                   // 10
[assembly: LuaDelegate(typeof(LogHandler))]
[assembly: LuaDelegate(typeof(Action<bool>))]
[assembly: LuaDelegate(typeof(Action<string>))]
[assembly: LuaDelegate(typeof(Func<bool>))]
[assembly: LuaDelegate(typeof(DrivenLayoutCallback))]                                // 15
[assembly: LuaDelegate(typeof(CameraEventCallback))]
[assembly: LuaDelegate(typeof(SampleReadCallback))]
[assembly: LuaDelegate(typeof(SamplePositionCallback))]
[assembly: LuaDelegate(typeof(InputValidator))]
[assembly: LuaDelegate(typeof(Action<RectTransform, int>))]                          // 20
[assembly: LuaDelegate(typeof(Action<Transform, int>))]
[assembly: LuaDelegate(typeof(FontAtlasRebuiltCallback))]
[assembly: LuaDelegate(typeof(Action<Font>))]
[assembly: LuaDelegate(typeof(Predicate<DropdownOption>))]
[assembly: LuaDelegate(typeof(Action<DropdownOption>))]                              // 25
[assembly: LuaDelegate(typeof(Comparison<DropdownOption>))]
[assembly: LuaDelegate(typeof(CanvasRebuildCallback))]
[assembly: LuaDelegate(typeof(Action<AsyncOperation>))]
[assembly: LuaDelegate(typeof(Action<EngineObject[]>))]
[assembly: LuaDelegate(typeof(Action<EngineObject>))]                                // 30
[assembly: LuaDelegate(typeof(Engine.Skeletons.BonesUpdatedDelegate))]
[assembly: LuaDelegate(typeof(Engine.Skeletons.RigRenderer.RendererDelegate))]
[assembly: LuaDelegate(typeof(Engine.Skeletons.MeshBuildDelegate))]
[assembly: LuaDelegate(typeof(Engine.Skeletons.RigRenderer.InstructionDelegate))]
[assembly: LuaDelegate(typeof(Engine.Skeletons.Playback.TrackDelegate))]             // 35
[assembly: LuaDelegate(typeof(Engine.Skeletons.Playback.TrackEventDelegate))]
[assembly: LuaDelegate(typeof(ValueGetter<float>))]
[assembly: LuaDelegate(typeof(ValueSetter<float>))]
[assembly: LuaDelegate(typeof(ValueGetter<double>))]
[assembly: LuaDelegate(typeof(ValueSetter<double>))]                                 // 40
[assembly: LuaDelegate(typeof(ValueGetter<int>))]
[assembly: LuaDelegate(typeof(ValueSetter<int>))]
[assembly: LuaDelegate(typeof(ValueGetter<uint>))]
[assembly: LuaDelegate(typeof(ValueSetter<uint>))]
[assembly: LuaDelegate(typeof(ValueGetter<long>))]                                   // 45
[assembly: LuaDelegate(typeof(ValueSetter<long>))]
[assembly: LuaDelegate(typeof(ValueGetter<ulong>))]
[assembly: LuaDelegate(typeof(ValueSetter<ulong>))]
[assembly: LuaDelegate(typeof(ValueGetter<string>))]
[assembly: LuaDelegate(typeof(ValueSetter<string>))]                                 // 50
[assembly: LuaDelegate(typeof(ValueGetter<Vector2>))]
[assembly: LuaDelegate(typeof(ValueSetter<Vector2>))]
[assembly: LuaDelegate(typeof(ValueGetter<Vector3>))]
[assembly: LuaDelegate(typeof(ValueSetter<Vector3>))]
[assembly: LuaDelegate(typeof(ValueGetter<Vector4>))]                                // 55
[assembly: LuaDelegate(typeof(ValueSetter<Vector4>))]
[assembly: LuaDelegate(typeof(ValueGetter<Quaternion>))]
[assembly: LuaDelegate(typeof(ValueSetter<Quaternion>))]
[assembly: LuaDelegate(typeof(ValueGetter<Color>))]
[assembly: LuaDelegate(typeof(ValueSetter<Color>))]                                  // 60
[assembly: LuaDelegate(typeof(ValueGetter<Rect>))]
[assembly: LuaDelegate(typeof(ValueSetter<Rect>))]
[assembly: LuaDelegate(typeof(ValueGetter<EdgeOffsets>))]
[assembly: LuaDelegate(typeof(ValueSetter<EdgeOffsets>))]
[assembly: LuaDelegate(typeof(TouchTriggerUtility.VoidDelegate))]                    // 65
[assembly: LuaDelegate(typeof(CollisionTriggerUtility.VoidDelegate))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnSupportScreenRotate))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnAdaptScreenListener))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnPhoneLocationResponseResult))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnBaiduLocationResponseResult))]   // 70
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnBaiduCDTansformResponseResult))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnBaiduDistanceResponseResult))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnIOSPurchesResult))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnIOSPurchesFailed))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnPause))]           // 75
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnResume))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnMenuBack))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegatePickPhotoBack))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegatePickPhotoBytesBack))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegatePickIOSPhotoBack))]  // 80
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateCloudMessageReceived))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnUrlOpenApplication))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnGetDisScreenShotBack))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnClickFloatActionButton))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnAppRateCallBack))] // 85
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnOperationUnreadChangedCallback))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnGooglePlayPayCallback))]
[assembly: LuaDelegate(typeof(Tarvix_NotificationToLua.DelegateOnGooglePlayConsumeCallback))]
[assembly: LuaDelegate(typeof(RichTextDelegateUtil.StringDelegate))]
[assembly: LuaDelegate(typeof(Action<float>))]                                       // 90
[assembly: LuaDelegate(typeof(Engine.ProgressDelegate))]
[assembly: LuaDelegate(typeof(Action<string, string, LuaByteString>))]
[assembly: LuaDelegate(typeof(Action<ushort, LuaByteString>))]
[assembly: LuaDelegate(typeof(Action<mom.Result>))]
[assembly: LuaDelegate(typeof(Func<string>))]                                        // 95
[assembly: LuaDelegate(typeof(Http.RequestFinishedDelegate))]
[assembly: LuaDelegate(typeof(Http.UploadProgressDelegate))]
[assembly: LuaDelegate(typeof(Http.DownloadProgressDelegate))]
[assembly: LuaDelegate(typeof(Func<Http.HttpRequest, X509Certificate, X509Chain, bool>))]
[assembly: LuaDelegate(typeof(Http.RedirectDelegate))]                               // 100
[assembly: LuaDelegate(typeof(Http.HeaderDelegate))]
[assembly: LuaDelegate(typeof(Tarvix_CSFunction))]
[assembly: LuaDelegate(typeof(Action<Transform, int, int>))]
[assembly: LuaDelegate(typeof(Action<Transform>))]
[assembly: LuaDelegate(typeof(Engine.Scrollers.CellVisibilityChanged))]              // 105
[assembly: LuaDelegate(typeof(Engine.Scrollers.CellWillRecycle))]
[assembly: LuaDelegate(typeof(Engine.Scrollers.ScrolledDelegate))]
[assembly: LuaDelegate(typeof(Engine.Scrollers.SnappedDelegate))]
[assembly: LuaDelegate(typeof(Engine.Scrollers.ScrollingChanged))]
[assembly: LuaDelegate(typeof(Engine.Scrollers.TweeningChanged))]                    // 110
[assembly: LuaDelegate(typeof(Action<string, float>))]
[assembly: LuaDelegate(typeof(Action<int, bool>))]
[assembly: LuaDelegate(typeof(Action<string, bool>))]
[assembly: LuaDelegate(typeof(Action<string, int, float, float>))]
[assembly: LuaDelegate(typeof(Action<string, Transform>))]                           // 115
[assembly: LuaDelegate(typeof(DGS_EventTriggerUtility.VoidDelegate))]
[assembly: LuaDelegate(typeof(CallBack<DGS_ScrollFlowItem>))]
[assembly: LuaDelegate(typeof(ClickCallBack<DGS_ScrollFlowItem>))]
[assembly: LuaDelegate(typeof(DragCallBack))]
[assembly: LuaDelegate(typeof(AnimCallback))]                                        // 120
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnIsMousePointCollisionIndex))]
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnIsMousePointBossIndex))]
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnIsMousePointNormalIndex))]
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnMonsterTriggerEnter))]
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnWeaponTriggerEnter))] // 125
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnChangeToRoomCamera))]
[assembly: LuaDelegate(typeof(DGS_NotificationToLua.DelegateOnChangeToBattleCamera))]
[assembly: LuaDelegate(typeof(DDS_NotificationToLua.DelegateOnMonsterTriggerEnter))]
[assembly: LuaDelegate(typeof(DDS_NotificationToLua.DelegateOnWeaponTriggerEnter))]
[assembly: LuaDelegate(typeof(DDS_NotificationToLua.DelegateOnEmptyTriggerEnter))]  // 130
[assembly: LuaDelegate(typeof(Action<Scene>))]                                      // scenes registered by scripts
