// The binding configuration: every host type the scripts reach, in registration order.
// The bindings generator makes one binding per line, the type registry LuaBinder.Bind (types grouped by
// namespace into modules, in this order) and the alias chunk LuaWrapCompatible (one line per type, in this order).
// To bind a class, add one line here; Module = "..." registers it under another module path,
// StaticLibrary = true registers a class with only its static members.
using Engine;
using LuaRuntime;

// A destroyed engine object is gone to the scripts (it reads as nil), and nothing else is
[assembly: LuaGoneFlag(typeof(EngineObject), nameof(EngineObject.IsDestroyed))]

// Engine: static libraries
[assembly: LuaBind(typeof(Application))]
// FastMembers: what the scripts call every frame, through the FFI; each one only reads or writes the engine's
// own state (no event, callback, log line or script component runs inside it), so it never calls back
[assembly: LuaBind(typeof(Time), FastMembers = new[] { "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime",
    "RealTimeSinceStartup", "TimeScale", "FixedDeltaTime", "FixedTime", "InFixedStep", "FrameCount" })]
[assembly: LuaBind(typeof(Screen))]
[assembly: LuaBind(typeof(SleepTimeout))]
[assembly: LuaBind(typeof(Input), FastMembers = new[] { "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown",
    "GetMouseButtonUp", "AnyKey", "AnyKeyDown", "MousePosition", "MouseScrollDelta", "TouchCount" })]
[assembly: LuaBind(typeof(Quality))]
[assembly: LuaBind(typeof(Preferences))]
[assembly: LuaBind(typeof(SceneManager))]
[assembly: LuaBind(typeof(Layers))]
// pure arithmetic that never calls back into the scripts: its number members go through the FFI
[assembly: LuaBind(typeof(Mathf), FastCalls = true)]

// Engine: scene objects and components
// Their generic members (GetComponent<T>, Instantiate<T>, ...) are the host's: scripts have no type
// arguments to give and use the overloads taking a Type, or InstantiateObject.
#pragma warning disable LUAB002
[assembly: LuaBind(typeof(EngineObject))]
[assembly: LuaBind(typeof(HideFlags))]
[assembly: LuaBind(typeof(SceneObject), FastMembers = new[] { "ActiveSelf", "ActiveInHierarchy" })]
[assembly: LuaBind(typeof(Component))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(Behaviour))]
[assembly: LuaBind(typeof(Transform), FastMembers = new[] { "position", "localPosition", "localScale", "eulerAngles",
    "localEulerAngles", "rotation", "localRotation" })]
[assembly: LuaBind(typeof(RectTransform), FastMembers = new[] { "localPosition", "anchoredPosition", "anchoredPosition3D", "sizeDelta",
    "anchorMin", "anchorMax", "pivot" })]
[assembly: LuaBind(typeof(Camera))]
[assembly: LuaBind(typeof(Canvas))]
[assembly: LuaBind(typeof(Graphic))]
[assembly: LuaBind(typeof(Image))]
[assembly: LuaBind(typeof(RawImage))]
[assembly: LuaBind(typeof(RichText))]
[assembly: LuaBind(typeof(Gradient))]
[assembly: LuaBind(typeof(EmojiText))]
[assembly: LuaBind(typeof(InputEmojiFilter))]
[assembly: LuaBind(typeof(Engine.Events.PointerEvent))]
[assembly: LuaBind(typeof(Label))]
// UI controls and layout the scripts build screens with
[assembly: LuaBind(typeof(Engine.Controls.Control))]
[assembly: LuaBind(typeof(Engine.Controls.Button))]
[assembly: LuaBind(typeof(Engine.Controls.Toggle))]
[assembly: LuaBind(typeof(Engine.Controls.Slider))]
#pragma warning disable LUAB001 // CaretColor is an optional colour (unset: the text's); the scripts keep the default
[assembly: LuaBind(typeof(Engine.Controls.InputField))]
#pragma warning restore LUAB001
[assembly: LuaBind(typeof(Engine.Controls.ScrollView))]
[assembly: LuaBind(typeof(Engine.Controls.ScrollMovement))]
[assembly: LuaBind(typeof(Engine.Events.EventRouter))]
[assembly: LuaBind(typeof(Engine.UI.CanvasScaler))]
[assembly: LuaBind(typeof(Engine.UI.CanvasScaleMode))]
[assembly: LuaBind(typeof(Engine.Masks.RectMask))]
[assembly: LuaBind(typeof(Engine.Layout.LayoutController))]
[assembly: LuaBind(typeof(Engine.Layout.LayoutGroup))]
[assembly: LuaBind(typeof(Engine.Layout.LinearLayout))]
[assembly: LuaBind(typeof(Engine.Layout.RowLayout))]
[assembly: LuaBind(typeof(Engine.Layout.ColumnLayout))]
[assembly: LuaBind(typeof(Engine.Layout.GridLayout))]
[assembly: LuaBind(typeof(Engine.Layout.ChildAlignment))]
[assembly: LuaBind(typeof(Engine.Layout.LayoutItem))]
[assembly: LuaBind(typeof(SpriteRenderer))]
#pragma warning disable LUAB002 // GetObservers<T>: the host's, for its own state observer types
[assembly: LuaBind(typeof(Animator))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(AnimatorController))]
[assembly: LuaBind(typeof(MotionClip))]
// controllers built by the scripts (the Fish module's fish): parameters, layers, states and transitions
[assembly: LuaBind(typeof(ParameterKind))]
[assembly: LuaBind(typeof(ConditionMode))]
[assembly: LuaBind(typeof(AnimatorLayer))]
[assembly: LuaBind(typeof(AnimatorState))]
[assembly: LuaBind(typeof(AnimatorTransition))]
#pragma warning disable LUAB001 // Particles (a span of live particles) and StartColorMax (optional colour) are the host's; scripts use ParticleCount and StartColor
[assembly: LuaBind(typeof(ParticleEmitter))]
#pragma warning restore LUAB001
[assembly: LuaBind(typeof(Engine.UI.UiMaterial))]
// the 3D scene: renderers, meshes, materials and shaders, the scene's lightmaps and look
[assembly: LuaBind(typeof(Renderer))]
[assembly: LuaBind(typeof(MeshFilter))]
[assembly: LuaBind(typeof(MeshRenderer))]
[assembly: LuaBind(typeof(SkinnedMeshRenderer))]
[assembly: LuaBind(typeof(LineRenderer))]
[assembly: LuaBind(typeof(Projector))]
[assembly: LuaBind(typeof(Mesh))]
[assembly: LuaBind(typeof(MeshPrimitives))]
[assembly: LuaBind(typeof(Material))]
[assembly: LuaBind(typeof(Shader))]
[assembly: LuaBind(typeof(Model))]
[assembly: LuaBind(typeof(LightmapSettings))]
[assembly: LuaBind(typeof(LightmapData))]
[assembly: LuaBind(typeof(RenderSettings))]
[assembly: LuaBind(typeof(DebugDraw))]
[assembly: LuaBind(typeof(AudioSource))]
[assembly: LuaBind(typeof(Scene))]

// Engine: colliders, queries and the pointer's raycasters (Engine.Physics, which the scripts see as Engine)
[assembly: LuaBind(typeof(Engine.Physics.PhysicsWorld))]
[assembly: LuaBind(typeof(Engine.Physics.Collider))]
[assembly: LuaBind(typeof(Engine.Physics.BoxCollider))]
[assembly: LuaBind(typeof(Engine.Physics.SphereCollider))]
[assembly: LuaBind(typeof(Engine.Physics.CapsuleCollider))]
[assembly: LuaBind(typeof(Engine.Physics.MeshCollider))]
[assembly: LuaBind(typeof(Engine.Physics.CharacterController))]
[assembly: LuaBind(typeof(Engine.Physics.Collider2D))]
[assembly: LuaBind(typeof(Engine.Physics.BoxCollider2D))]
[assembly: LuaBind(typeof(Engine.Physics.CircleCollider2D))]
[assembly: LuaBind(typeof(Engine.Physics.Rigidbody))]
[assembly: LuaBind(typeof(Engine.Physics.Rigidbody2D))]
[assembly: LuaBind(typeof(Engine.Physics.Collision))]
[assembly: LuaBind(typeof(Engine.Physics.Collision2D))]
[assembly: LuaBind(typeof(Engine.Physics.RaycastHit))]
[assembly: LuaBind(typeof(Engine.Physics.RaycastHit2D))]
[assembly: LuaBind(typeof(Engine.Physics.CollisionFlags))]
[assembly: LuaBind(typeof(Engine.Physics.PhysicsRaycaster))]
[assembly: LuaBind(typeof(Engine.Physics.Physics2DRaycaster))]
[assembly: LuaBind(typeof(Engine.Physics.PhysicsDebugView))]

// Engine: assets
#pragma warning disable LUAB001 // WhiteTexel (an optional pixel) is the renderer's, kept by whoever fills the texture
[assembly: LuaBind(typeof(Texture))]
#pragma warning restore LUAB001
[assembly: LuaBind(typeof(RenderTexture))]
[assembly: LuaBind(typeof(Sprite))]
[assembly: LuaBind(typeof(Font))]
[assembly: LuaBind(typeof(TextAsset))]
[assembly: LuaBind(typeof(AudioClip))]
#pragma warning disable LUAB002 // LoadAsset<T>, LoadAssetAsync<T>: the scripts pass a Type
[assembly: LuaBind(typeof(AssetArchive))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(AsyncOperation))]
[assembly: LuaBind(typeof(SceneLoadOperation))]
[assembly: LuaBind(typeof(AsyncRequest))]
[assembly: LuaBind(typeof(AssetLoadRequest))]
[assembly: LuaBind(typeof(ArchiveOpenRequest))]
[assembly: LuaBind(typeof(UrlOpenRequest))]

// Engine: value types
[assembly: LuaBind(typeof(Vector2))]
[assembly: LuaBind(typeof(Vector3))]
[assembly: LuaBind(typeof(Vector4))]
[assembly: LuaBind(typeof(Quaternion))]
[assembly: LuaBind(typeof(Color))]
[assembly: LuaBind(typeof(Rect))]
[assembly: LuaBind(typeof(Bounds))]
[assembly: LuaBind(typeof(Ray))]
[assembly: LuaBind(typeof(Matrix4x4))]

// Engine: enumerations
[assembly: LuaBind(typeof(KeyCode))]
[assembly: LuaBind(typeof(Space))]
[assembly: LuaBind(typeof(TouchPhase))]
[assembly: LuaBind(typeof(DeviceOrientation))]
[assembly: LuaBind(typeof(ScreenOrientation))]
[assembly: LuaBind(typeof(RuntimePlatform))]
[assembly: LuaBind(typeof(CameraClear))]
[assembly: LuaBind(typeof(SkinWeights))]
[assembly: LuaBind(typeof(CanvasMode))]
[assembly: LuaBind(typeof(TextAlignment))]
[assembly: LuaBind(typeof(AudioFormat))]
[assembly: LuaBind(typeof(AssetKind))]
[assembly: LuaBind(typeof(LoadSceneMode))]
[assembly: LuaBind(typeof(SendOptions))]
[assembly: LuaBind(typeof(LogLevel))]

// Hall: HallCore
[assembly: LuaBind(typeof(HallCore.Util))]
[assembly: LuaBind(typeof(HallCore.Tarvix_ByteBuffer))]
#pragma warning disable LUAB002 // the generic loads are the host's; the scripts call the EngineObject ones
[assembly: LuaBind(typeof(HallCore.Tarvix_ResourceManager))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(HallCore.Tarvix_GameManager))]
[assembly: LuaBind(typeof(HallCore.Tarvix_AppConst))]
[assembly: LuaBind(typeof(HallCore.Tarvix_SceneManager))]
[assembly: LuaBind(typeof(HallCore.Tarvix_SoundManager))]
[assembly: LuaBind(typeof(HallCore.Tarvix_ThreadDownloadFile))]

// Hall: the global module
[assembly: LuaBind(typeof(Tarvix_NotificationToLua))]
[assembly: LuaBind(typeof(Tarvix_MessageCenter))]
[assembly: LuaBind(typeof(Tarvix_MessageFunc))]
[assembly: LuaBind(typeof(AppInfo))]
[assembly: LuaBind(typeof(BY_NotificationToLua))]
[assembly: LuaBind(typeof(DGS_NotificationToLua))]
[assembly: LuaBind(typeof(DDS_NotificationToLua))]
[assembly: LuaBind(typeof(DownloadFile))]
[assembly: LuaBind(typeof(DownloadHandlerEx))]
[assembly: LuaBind(typeof(DownloadRequest))]
[assembly: LuaBind(typeof(CaptureScreenUtil))]
[assembly: LuaBind(typeof(CameraRawImage))]
[assembly: LuaBind(typeof(OnResetImageInUserPath))]

// Hall: Fenlo
[assembly: LuaBind(typeof(Fenlo.CallLuaFunc))]

// Hall: script holders, relays and the carousel item
[assembly: LuaBind(typeof(LuaCallback))]
#pragma warning disable LUAB002 // SetEventListener<T>: the host's; scripts set the eight write-only functions
[assembly: LuaBind(typeof(PointerEventListener))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(TouchTriggerUtility))]
[assembly: LuaBind(typeof(CollisionTriggerUtility))]
[assembly: LuaBind(typeof(DGS_EventTriggerUtility))]
[assembly: LuaBind(typeof(DGS_LuaComponent))]
[assembly: LuaBind(typeof(DGS_LuaBridge))]
[assembly: LuaBind(typeof(DGS_PointerEventListener))]
[assembly: LuaBind(typeof(DGS_ScrollFlowItem))]
// the carousel's row, read by the scripts as a host list
#pragma warning disable LUAB002 // ConvertAll<TOutput>: scripts have no type argument to give
[assembly: LuaBind(typeof(System.Collections.Generic.List<DGS_ScrollFlowItem>))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(DGS_ScrollFlow))]
[assembly: LuaBind(typeof(DGS_ScrollRefresh))]
// the monster games' skeleton and sprite-frame players; the frames a script gives the player are a host list (Sprites.List)
[assembly: LuaBind(typeof(DGS_SkeletonCode))]
[assembly: LuaBind(typeof(DGS_SkeletonAnimation))]
[assembly: LuaBind(typeof(DGS_CloundAnimation))]
[assembly: LuaBind(typeof(DGS_FrameAnimation))]
#pragma warning disable LUAB002 // ConvertAll<TOutput>: scripts have no type argument to give
[assembly: LuaBind(typeof(System.Collections.Generic.List<Sprite>), Module = "Sprites")]
#pragma warning restore LUAB002

// Hall: screen adaptation, sorting, effect playback and small effects
[assembly: LuaBind(typeof(ScreenScaleFactor))]
[assembly: LuaBind(typeof(SortLayerReset))]
[assembly: LuaBind(typeof(UIDepth))]
[assembly: LuaBind(typeof(Tarvix_AnimatorManager))]
[assembly: LuaBind(typeof(HallCoinEffect))]
[assembly: LuaBind(typeof(GaussBlur))]
[assembly: LuaBind(typeof(MeshSimplifyMgr))]
[assembly: LuaBind(typeof(GuideLayer))]

// Hall: lists
[assembly: LuaBind(typeof(UIGridView))]
[assembly: LuaBind(typeof(UIGridView.Arrangement))]
[assembly: LuaBind(typeof(UIGridView.HorizontalAlign))]
[assembly: LuaBind(typeof(UIGridView.VerticalAlign))]
[assembly: LuaBind(typeof(Engine.Scrollers.RecyclingScroller))]
[assembly: LuaBind(typeof(Engine.Scrollers.CellViewBase))]
// the 2D skeleton runtime: skeletons, rigs, their tracks, and the graphic and renderer that draw them
[assembly: LuaBind(typeof(Engine.Skeletons.SkeletonData))]
[assembly: LuaBind(typeof(Engine.Skeletons.RigAnimation))]
[assembly: LuaBind(typeof(Engine.Skeletons.AnimatedRig))]
[assembly: LuaBind(typeof(Engine.Skeletons.RigBone))]
[assembly: LuaBind(typeof(Engine.Skeletons.RigSlot))]
[assembly: LuaBind(typeof(Engine.Skeletons.TrackItem))]
[assembly: LuaBind(typeof(Engine.Skeletons.TrackSignal))]
[assembly: LuaBind(typeof(Engine.Skeletons.Playback))]
[assembly: LuaBind(typeof(Engine.Skeletons.RigGraphic))]
[assembly: LuaBind(typeof(Engine.Skeletons.RigRenderer))]
[assembly: LuaBind(typeof(CellView))]
[assembly: LuaBind(typeof(ScrollerController))]
[assembly: LuaBind(typeof(LoopListView), Module = "Engine.UI")]
[assembly: LuaBind(typeof(LoopListItemSource), Module = "Engine.UI")]
[assembly: LuaBind(typeof(LoopVerticalListView), Module = "Engine.UI")]
[assembly: LuaBind(typeof(PageView))]
[assembly: LuaBind(typeof(ScrollViewMove))]
[assembly: LuaBind(typeof(DragEx))]
[assembly: LuaBind(typeof(IgnoreRaycast))]
[assembly: LuaBind(typeof(Tarvix_UIEvent))]
[assembly: LuaBind(typeof(Tarvix_DropdownUI))]
[assembly: LuaBind(typeof(Engine.Controls.Dropdown))]
[assembly: LuaBind(typeof(Engine.UI.DropdownOption))]
// the host list of options the dropdowns take: System.Collections.Generic.List in the scripts
#pragma warning disable LUAB002 // ConvertAll<TOutput>: scripts have no type argument to give
[assembly: LuaBind(typeof(System.Collections.Generic.List<Engine.UI.DropdownOption>))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(CustomDropdown))]

// Hall: debug overlays
[assembly: LuaBind(typeof(DGS_DetailDebugger))]
[assembly: LuaBind(typeof(DGS_SimpleDebugger))]

// Hall: the server connection (IO) and its message library (mom)
[assembly: LuaBind(typeof(mom.Result))]
[assembly: LuaBind(typeof(IO.Tarvix_LauncherArgs))]
[assembly: LuaBind(typeof(IO.Tarvix_Launcher))]
[assembly: LuaBind(typeof(IO.UiLoop))]
[assembly: LuaBind(typeof(IO.Tarvix_VantorLogger))]
[assembly: LuaBind(typeof(IO.Tarvix_WebSocketLauncher))]
[assembly: LuaBind(typeof(IO.Tarvix_WebSocketDispatcher))]
[assembly: LuaBind(typeof(ZorvaHttpWWW))]
[assembly: LuaBind(typeof(ZorvaHttpWWWForm))]
[assembly: LuaBind(typeof(IO.Tarvix_WebSocketDelegate))]
[assembly: LuaBind(typeof(Http.WebSocket))]
[assembly: LuaBind(typeof(Tarvix_SocketClient))]
[assembly: LuaBind(typeof(Protocal))]

// Hall: tweens, curve tweens, action helpers and rolling numbers
[assembly: LuaBind(typeof(AnimationCurve))]
[assembly: LuaBind(typeof(Tarvix_Kinevo))]
// the tweening library's codes, as enumeration values (path tweens take their type and mode this way)
[assembly: LuaBind(typeof(Engine.Tweening.Ease))]
[assembly: LuaBind(typeof(Engine.Tweening.LoopType))]
[assembly: LuaBind(typeof(Engine.Tweening.RotateMode))]
[assembly: LuaBind(typeof(Engine.Tweening.PathType))]
[assembly: LuaBind(typeof(Engine.Tweening.PathMode))]
[assembly: LuaBind(typeof(Corvane.TweenType))]
[assembly: LuaBind(typeof(Corvane.UITweenBase))]
[assembly: LuaBind(typeof(Corvane.UITweenRotation))]
[assembly: LuaBind(typeof(Corvane.UITweenScale))]
[assembly: LuaBind(typeof(Tarvix_ActionManager))]
[assembly: LuaBind(typeof(NumberRoller_UnitConfig))]
[assembly: LuaBind(typeof(NumberRoller))]

// Hall: platform bridges
[assembly: LuaBind(typeof(Client))]
[assembly: LuaBind(typeof(AndroidNative))]
[assembly: LuaBind(typeof(GooglePlayUtil))]
[assembly: LuaBind(typeof(OppoUtil))]
[assembly: LuaBind(typeof(PayManagement))]
[assembly: LuaBind(typeof(GooglePlayReviewUtil))]
[assembly: LuaBind(typeof(AppleUtil))]
[assembly: LuaBind(typeof(FirebaseUtil))]
[assembly: LuaBind(typeof(AppsFlyerUtil))]
[assembly: LuaBind(typeof(FacebookUtil))]
[assembly: LuaBind(typeof(AIHelpUtil))]
[assembly: LuaBind(typeof(NativeShareUtil))]
[assembly: LuaBind(typeof(WebViewBehavior))]
[assembly: LuaBind(typeof(BuglyUtil))]
[assembly: LuaBind(typeof(PlatformDebug), StaticLibrary = true)]
[assembly: LuaBind(typeof(LobbySettings))]
[assembly: LuaBind(typeof(BaiduUtil))]

// Hall: object pools (the families' shared core first, so each family's class finds its base)
[assembly: LuaBind(typeof(PrefabPoolBase))]
[assembly: LuaBind(typeof(PrefabPool))]
[assembly: LuaBind(typeof(BY_SpawnPool.PrefabPool))]
[assembly: LuaBind(typeof(DGS_SpawnPool.PrefabPool))]
[assembly: LuaBind(typeof(DDS_SpawnPool.PrefabPool))]
[assembly: LuaBind(typeof(SpawnPoolBase))]
[assembly: LuaBind(typeof(Fenlo_SpawnPool))]
[assembly: LuaBind(typeof(BY_SpawnPool))]
[assembly: LuaBind(typeof(DGS_SpawnPool))]
[assembly: LuaBind(typeof(DDS_SpawnPool))]
[assembly: LuaBind(typeof(DGS_DPoolMgr))]
[assembly: LuaBind(typeof(DDS_DPoolMgr))]

// Hall: the game components the pools switch
[assembly: LuaBind(typeof(BY_FishAnimController))]
[assembly: LuaBind(typeof(BY_FishAction))]
[assembly: LuaBind(typeof(BY_VantorToLua))]
[assembly: LuaBind(typeof(BY_ScreenWaveEffect))]
[assembly: LuaBind(typeof(BY_SceneAnimController))]
// not bound in the game's own scenes, which place them; ours are built by scripts, which add them (no members)
[assembly: LuaBind(typeof(BY_Shadow))]
[assembly: LuaBind(typeof(BY_CheckInScreen))]
[assembly: LuaBind(typeof(BY_ScratchImage))]
[assembly: LuaBind(typeof(BY_SlotMachine))]
[assembly: LuaBind(typeof(BY_BulletAction))]
[assembly: LuaBind(typeof(BY_LockFishAction))]
[assembly: LuaBind(typeof(BY_SkeletonAnimAction))]
[assembly: LuaBind(typeof(BY_CreateLightning))]
[assembly: LuaBind(typeof(DGS_DObjectMonster))]
[assembly: LuaBind(typeof(DDS_DObjectMonster))]
[assembly: LuaBind(typeof(DDS_DObjectWeapon))]
[assembly: LuaBind(typeof(DDS_GlobalMgr))]

// Hall: the monster games' geometry toolbox and tween wrappers
#pragma warning disable LUAB002 // SplitString<T>: the host's
[assembly: LuaBind(typeof(DGS_Util))]
#pragma warning restore LUAB002
[assembly: LuaBind(typeof(DGS_BezierMgr))]
[assembly: LuaBind(typeof(DGS_ScreenScaleFactor))]
[assembly: LuaBind(typeof(DGS_UIDepth))]
[assembly: LuaBind(typeof(DGS_Kinevo))]
[assembly: LuaBind(typeof(DGS_KinevoEx))]
#pragma warning disable LUAB001 // Waypoints (a span of the measured points) is the host's
[assembly: LuaBind(typeof(Engine.Tweening.PathTweener))]
#pragma warning restore LUAB001
[assembly: LuaBind(typeof(DGS_DoPath))]
// the monster game's host, layer table, scene switcher, typed loads and sound
[assembly: LuaBind(typeof(DGS_GlobalBase))]
[assembly: LuaBind(typeof(DGS_GlobalMgr))]
[assembly: LuaBind(typeof(DGS_SceneMgr))]
[assembly: LuaBind(typeof(DGS_ResMgr))]
[assembly: LuaBind(typeof(DGS_SoundManager))]

// Hall: the monster battle
[assembly: LuaBind(typeof(DGS_AnimatorController))]
[assembly: LuaBind(typeof(DGS_DObjectWeapon))]
[assembly: LuaBind(typeof(DGS_DObjectWidget))]
[assembly: LuaBind(typeof(DGS_DCollisionController))]
[assembly: LuaBind(typeof(DGS_PaotaiController))]
[assembly: LuaBind(typeof(DGS_DActorController))]
[assembly: LuaBind(typeof(DGS_DBattleController))]
[assembly: LuaBind(typeof(DGS_WidgetController))]
[assembly: LuaBind(typeof(LensDistortionBlur))]
[assembly: LuaBind(typeof(Kuwahara))]
[assembly: LuaBind(typeof(TVVignette))]
[assembly: LuaBind(typeof(GaussianBlur))]
[assembly: LuaBind(typeof(DGS_LensMgr))]
[assembly: LuaBind(typeof(DGS_LightmapController))]
// the live cameras (Camera.AllCameras), as Cameras.List: a module that takes the screen rests the hall's
#pragma warning disable LUAB002 // ConvertAll<TOutput>: scripts have no type argument to give
[assembly: LuaBind(typeof(System.Collections.Generic.List<Camera>), Module = "Cameras")]
#pragma warning restore LUAB002
// the point lists SplitListVector3 takes and gives, as Points.List and PointLists.List (the dropdowns'
// options list holds the name System.Collections.Generic.List)
#pragma warning disable LUAB002 // ConvertAll<TOutput>: scripts have no type argument to give
[assembly: LuaBind(typeof(System.Collections.Generic.List<Vector3>), Module = "Points")]
[assembly: LuaBind(typeof(System.Collections.Generic.List<System.Collections.Generic.List<Vector3>>), Module = "PointLists")]
#pragma warning restore LUAB002

// Hall: the reel slot and the line slot
[assembly: LuaBind(typeof(Fenlo_GameManager))]
[assembly: LuaBind(typeof(Fenlo.VessomFunc))]
[assembly: LuaBind(typeof(Fenlo.CSharpFunc))]
[assembly: LuaBind(typeof(Fenlo_ItemGraphic))]
[assembly: LuaBind(typeof(Elf_UIParticleScale))]
[assembly: LuaBind(typeof(Fenlo_ItemRoller))]
[assembly: LuaBind(typeof(Fenlo_CircleRoller))]
[assembly: LuaBind(typeof(Fenlo_CircleMotion))]
[assembly: LuaBind(typeof(Fenlo_ItemLayout))]
[assembly: LuaBind(typeof(Fenlo_ItemLine))]
[assembly: LuaBind(typeof(Quarn_ItemLine))]
[assembly: LuaBind(typeof(Fenlo_CoinEffect))]
[assembly: LuaBind(typeof(Fenlo_CoinMotion))]
[assembly: LuaBind(typeof(Quarn_CoinEffect))]
[assembly: LuaBind(typeof(Quarn_CoinMotion))]
[assembly: LuaBind(typeof(Quarn_EaseFunc))]
// the engine project places the bet slider; the sample builds its screen from scripts, so they add it
[assembly: LuaBind(typeof(Fenlo_SliderControl))]
// and the line slot's segment store, which the engine project puts beside its payline drawer
[assembly: LuaBind(typeof(Quarn_LinesManager))]

// Hall: the table games (the baccarat list start and lists, the dice games' letter spacing and chips, the animation-event relay)
[assembly: LuaBind(typeof(SG_BJL.BJL_InitOnStart))]
[assembly: LuaBind(typeof(SG_BJL.BJL_LoopListView))]
[assembly: LuaBind(typeof(SG_BJL.BJL_LoopVerticalListView))]
[assembly: LuaBind(typeof(SaiBao_TextSpacing))]
[assembly: LuaBind(typeof(YuXiaXie_TextSpacing))]
[assembly: LuaBind(typeof(SaiBao_Coin))]
[assembly: LuaBind(typeof(YuXiaXie_Coin))]
[assembly: LuaBind(typeof(Elf_AnimatorEventHandle))]
// the card squeeze, and the card object made from the card model as the engine project would place it
[assembly: LuaBind(typeof(BJL_RubPoker))]
[assembly: LuaBind(typeof(BJL_RubPoker.RotateType))]
[assembly: LuaBind(typeof(BJL_PokerCard))]
