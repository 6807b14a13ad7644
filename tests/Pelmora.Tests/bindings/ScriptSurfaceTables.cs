/*
 * Lists, as plain strings, the names that Lua scripts may rely on: global classes, classes inside
 * modules, delegate constructors, and engine classes that are bound on demand. The two class
 * tables share one row format of six parts, in which an unused part stays empty but keeps its
 * separator, so that later parts do not shift. Names within a part are separated by spaces.
 * Spelling and letter case are part of the contract, odd spellings included, because Lua looks
 * names up exactly as written. A change to a row therefore states a change to what scripts can
 * call.
 */
namespace Pelmora.Tests.bindings;

/// <summary>
/// The script surface the scripts are written against, written out from the system's binding tables: one
/// line per class, "path | kind | base | static functions | instance functions | variables". Kinds: library
/// (static functions and variables only), class (no New), new (class with New), value (value type with
/// New), enum. Variables: "s:" static, "k:" constant, a final "!" read-only.
/// </summary>
internal static class ScriptSurfaceTables
{
    /// <summary>
    /// Rows whose base is the engine's component class build their text with this constant, so the
    /// name is written once for both tables. It fills the third part of a row and must match the
    /// bound name exactly.
    /// </summary>
    public const string Component = "Engine.Component";

    /// <summary>
    /// These names have no dot, so scripts reach them directly as globals. A class lists its own
    /// members and gets the rest through its base: OnCancel stands in the CustomEventTrigger row
    /// but still answers on UIEventManager. Variables without a prefix belong to an instance, as
    /// depth on UIDepthControl does. New is not listed among the functions, since the kind already
    /// implies it, while delegate constructors such as DragDelegate appear as static functions of
    /// their class.
    /// </summary>
    public static readonly string[] GlobalClasses =
    [
        "GlobalUtils | library | | GetSize Init GetGameObjectInParentByPath GetGameObjectInParentByName GetUISprite GetUITexture LoadWebTexture LoadWebSprite InstantiateGameObject GetScreenSize SetRenderScale | |",
        "UIDragManager | class | " + Component + " | Get DragDelegate | OnBeginDrag OnDrag OnEndDrag OnPointerDown OnPointerUp onBeginDrag onDrag onEndDrag onPointDonw onPointUp removeDrag | beginDragDelegate dragDelegate endDragDelegate pointUpDelegate pointDownDelegate",
        "UIEventManager | class | CustomEventTrigger | Get VoidDelegate | onClick onLongClick OnClickInScroll getCkickFun removeClick removeLongClick OnPointerClick onDown removeDown OnPointerDown onUp removeUp OnPointerUp OnPointerExit onValueChanged removeValueChanged onEndEdit removeEndEdit ToggleOnValueChanged RemoveToggleOnValueChanged SliderOnValueChanged RemoveSliderOnValueChanged ScrollOnValueChanged RemoveScrollOnValueChanged removeAllEvent | s:disableSingleClickForall disableSingleClick onClickDelegate onLongClickDelegate onPointerDownDelegate onPointerUpDelegate LongPressDuration",
        "UIDepthControl | class | " + Component + " | | SetDepth | depth isUI",
        "CustomEventTrigger | class | " + Component + " | | OnCancel OnDeselect OnDrop OnInitializePotentialDrag OnMove OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp OnScroll OnSelect OnSubmit OnUpdateSelected | triggers",
        "SequenceData | new | | | | Number StartHard EndHard Sequence",
        "SpaceData | new | | | | Number Hard Width SpacePos",
        "SoundManager | new | | PlaySound PlayLoopSound DestroyLoopSound SwitchSound AddPreloadAudioClipsName RemovePreloadAudioClipsName ClearPreloadAudioClipsNames PreloadAudioClips ClearAllLoadedAudioClips RemoveLoadedAudioClip | |",
        "TcpClientHelper | new | | SetClient GetNetworkState SendLuaProto AddLuaProto ReConnectServer OnInited SaveLuaProto LoadLuaProto ClearLuaProto | OnReceiveLuaMessage OnReceiveMessage OnSocketException OnConnectResult | s:Connected!",
        "CLanguageManager | new | | | | s:GetStringByKeyLuaFunc",
        "SystemManager | library | | getDeviceCode getDeviceCodeSaved getVersionCode getGameToken getApplicationVesion getPlatform getCountryCode getLanguageCode getPackageName getOperatingSystem getDeviceModel getDeviceBattery getAppsFlyerId CompareiOSVersion CompareiOSModel CheckModel | | s:Test k:PC k:iOS k:Android",
        "PurchaseManager | library | | Init SetSkuIDList Purchase ReConnectStore CheckServiceAvailable Consume GetPriceString GetOriPrice GetLastOrderId GetInitializedFinfish RestorePurchase | | s:HasQueryInventory",
        "PelmoraLoginManager | new | | Login SignInWithApple | | s:LoginState",
        "MaterialAnimation | class | " + Component + " | | StartPlay | RImages Materials PropName StartValue EndValue",
        "GlassCtrl | class | " + Component + " | | | s:takeShot showGlass glassObj",
        "NotificationManager | new | | Init ClearAll SendNotification | |",
    ];

    /// <summary>
    /// The part after the last dot is the class and the parts before it are nested module tables.
    /// An overloaded function appears once: GetInt is a single name although it can be called with
    /// or without a default. Enumeration rows leave out ToInt and IntToEnum, and the order of
    /// members does not give their numbers by itself: GameStateEnum counts from 0 but GameType from
    /// 1. GameManager lists no Instance because that comes from its MonoSingleton base row, just as
    /// Save reaches LocalData from DataBase.
    /// </summary>
    public static readonly string[] ModuleClasses =
    [
        "Pelmora.GameStateEnum | enum | | | | s:None! s:Running! s:WaitForSettlementWin! s:WaitForSettlementLose! s:Completed!",
        "Pelmora.GameType | enum | | | | s:HasNewElement! s:NoNewElement!",
        "Pelmora.Game.ResourceLoader | library | | LoadAllAtlas LoadPrefab LoadObjectPrefab LoadGameObject LoadConfig LoadCsv LoadLanguage RemoveEntityPrefabs GetEntityPrefab OnDestroy RestartApp GetFromatJson | | s:spriteDic",
        "Pelmora.Game.Game | new | | StartGame ResetTimer ReStartGame BackToHome SetOptions ClearWalls ClearPrefabs ClearGameObjects ClearElements Save SaveLog EndGame | ChangeStar ReUse AddTime Hint Magnet SnowTime SetTimeScale ReloadGame InitWorld Init Update Pause OnPause OnResume OnDestroy | s:FakeTimeScale s:GameType s:WorldName! s:FsmKey! s:StarTimerKey! s:BaseSize s:DragSizeRatio s:MergeSizeRatio s:DragHeight s:CreateElementNeedFrame s:InitialVelocity s:Gravity s:EnableFrictionVelocities s:EnableSolverStabilization s:InertiaScalingFactor s:VelocityClippingFactor s:LastElementId s:LeveData s:DoubleHintInitCountDown s:DoubleHintMinCountDown s:DoubleHintMaxTimes s:DoubleHit! s:TempConfigHitDuration! GameElementsDataHelper",
        "Pelmora.Game.GfxManager | class | | PlayParticle | PlayUIGfxByName Play3DUIGfxByName DoParticleObjectMove DoParticlesMove DestroyGfx DestroyAllGfx | s:Instance! s:GfxDirPath!",
        "Pelmora.Game.GameLevel | new | | | ToString | UId Level Width Elements InitPos LimitTime StartHard EndHard Magnet Clock Hint Snow AddTime RealCostTime InitialNumber IsInitialVZero",
        "Pelmora.Game.LevelGenerator | library | | Init GetSequenceLevel GetSequenceLevelBySingleNumber GenerateSequenceDiffcultSimple GenerateSequenceDiffcult GenerateSequenceDiffcultBySingleNumber SaveColorLevel GenerateColorDifficult GetSpaceDiffcult GenerateSpaceDifficult GenerateColorAttribute GetColors | |",
        "Pelmora.Game.State.GameTime | value | | | | LeftTime",
        "Pelmora.Game.State.GameState | value | | | | Level Value StateEnterTime DirtyFlag DirtySystemIndex",
        "Pelmora.Game.System.GameDataTransferSystem | new | Ecs.EcsSystem | StartGame UseProp Pause EndGame RestartGame GetGameState SetTutorial GetTutorialPair EnableDrag | |",
        "Pelmora.Game.LevelData.LocalData | new | Tebrin.Data.DataBase | SaveGame LoadGame ClearGame | RecoverTheWorld ToString | Elements ElementPendingCreates LevelData GameData",
        "Pelmora.Game.LevelData.GameData | new | | | ToString | Level GameState StarCount BaseAddStar LeftTime FakeTimeScale CurrentIndex",
        "Pelmora.Game.LevelData.ElementData | new | | | ToString | Id Position Rotation",
        "Pelmora.Game.LevelData.ElementPendingCreate | new | | | ToString | Position DoFrame",
        "Pelmora.Game.Native.NativeUtils | class | | SwitchVibration | Vibrate | s:Instance!",
        "Pelmora.Common.DebugHelper | library | | Log LogWarning LogError IsTest | |",
        "Tebrin.FBSdk.FacebookManager | new | | GetFBConnected ResetFetchState Login GetFacebookDisplayName GetFaceBookInfo GetPlayerInfo GetFacebookFriends InviteNonUsers RequestAppUsers | | s:FriendsIDList s:FriendInfoList s:HasGotUserInfo! s:HasGotFriendsInfo! s:MyFBID! s:MyEmail! s:MyName! s:MyAvatarUrl! s:FacebookToken",
        "Tebrin.Ads.GoogleAdsManager | class | | GetSimpleMediationName | Init ClearAll InitRewardedAds ClearRewardedAdUnits ClearRewardedAds RequestAdReward IsAdRewardLoaded ShowAdReward HandleRewardedAdLoaded HandleRewardedAdFailedToLoad HandleRewardedAdOpening HandleRewardedAdFailedToShow HandleRewardedAdClosed HandleAdPaidEvent HandleUserEarnedReward InitInterstitialAd ClearInterstitialAd RequestInterstitialAd IsInterstitialAdLoaded ShowInterstitialAd HandleInterstitialLoaded HandleInterstitialFailedToLoad HandleInterstitialOpened HandleInterstitialClosed HandleInterstitialLeftApplication InitBannerAd RequestBannerAd IsBannerAdLoaded ReleaseBannerAd HideBanner ShowBanner HandleOnAdLoaded HandleOnAdFailedToLoad HandleOnAdOpened HandleOnAdClosed HandleOnAdLeavingApplication | s:Instance! IsGoogleAdsInited! EnableAdRewardAutoLoad",
        "Tebrin.Core.GameManager | class | Tebrin.Core.MonoSingleton_Tebrin_Core_GameManager | | Init AddManager GetManager SetLooper Pause Resume DoActionInMainThread | ",
        "Tebrin.Core.MonoSingleton_Tebrin_Core_GameManager | class | " + Component + " | | | s:Instance!",
        "Tebrin.Core.Tools.PlayerPrefsManager | library | | SetInt SetUserInt GetInt GetUserInt SetFloat SetUserFloat GetFloat GetUserFloat SetString SetUserString GetString GetUserString HasKey ClearAll Clear Save | |",
        "Tebrin.Iap.PurchaseResult | new | | | | ServerOrderId Receipt Token SkuId StoreOrderId PurchaseType",
        "Tebrin.Iap.PurchaseFailedType | enum | | | | s:UserCancelled! s:ServiceUnavailable! s:Other!",
        "Tebrin.Logger.BigQueryLoggerManager | new | | | AddSet GetSet ClearSets Init SetPath Update OnPause OnResume OnDestroy | ",
        "Tebrin.Logger.BigQueryDataSet | class | | | LogImmediately LogDelay ToString | ",
        "Tebrin.SDK.EventSDK | class | " + Component + " | PurchaseEvent LogEvent | onConversionDataSuccess onConversionDataFail onAppOpenAttribution onAppOpenAttributionFailure SetUserID | ConversionDataCallBack AppsFlyerConversionData! AppsFlyerAttributionData! s:AF_PURCHASE! s:AF_CURRENCY! s:AF_REVENUE! s:Instance!",
        "Tebrin.Data.DataBase | class | | | Save | ",
    ];

    /// <summary>Every delegate constructor the binder registers, by its dotted name.</summary>
    public static readonly string[] DelegateConstructors =
    [
        "Engine.Events.UiAction", "Engine.Camera.FrameCallback", "Engine.Application.AdvertisingIdCallback",
        "Engine.Application.LowMemoryCallback", "Engine.Application.LogCallback", "Engine.AudioClip.SampleReader",
        "Engine.AudioClip.SamplePosition", "Engine.RectTransform.LayoutCallback", "Engine.Canvas.BeforeDrawCallback",
        "Engine.UI.InputField.Validator",
        "Tweening.Callback", "Tweening.FloatCallback",
        "Tweening.Core.Getter_float", "Tweening.Core.Setter_float", "Tweening.Core.Getter_double", "Tweening.Core.Setter_double",
        "Tweening.Core.Getter_int", "Tweening.Core.Setter_int", "Tweening.Core.Getter_uint", "Tweening.Core.Setter_uint",
        "Tweening.Core.Getter_long", "Tweening.Core.Setter_long", "Tweening.Core.Getter_ulong", "Tweening.Core.Setter_ulong",
        "Tweening.Core.Getter_string", "Tweening.Core.Setter_string", "Tweening.Core.Getter_Vector2", "Tweening.Core.Setter_Vector2",
        "Tweening.Core.Getter_Vector3", "Tweening.Core.Setter_Vector3", "Tweening.Core.Getter_Vector4", "Tweening.Core.Setter_Vector4",
        "Tweening.Core.Getter_Quaternion", "Tweening.Core.Setter_Quaternion", "Tweening.Core.Getter_Color", "Tweening.Core.Setter_Color",
        "Tweening.Core.Getter_Rect", "Tweening.Core.Setter_Rect", "Tweening.Core.Getter_RectOffset", "Tweening.Core.Setter_RectOffset",
        "Skeletal.Engine.UpdateBones", "Skeletal.Engine.MeshGenerated", "Skeletal.Engine.BoneRenderer.InstructionsReady",
        "Skeletal.Engine.BoneRenderer.RendererReady", "Skeletal.Engine.BoneGraphic.MeshReady", "Skeletal.TrackMixer.TrackEntryCallback",
        "Skeletal.TrackMixer.TrackEventCallback",
        "System.Action", "System.Predicate_int", "System.Action_int", "System.Comparison_int", "System.Func_int_int", "System.Action_bool",
        "System.Action_string", "System.Func_bool", "System.Action_AssetOperation", "System.Action_Texture_int", "System.Action_Sprite_int",
        "System.Func_string_bool",
        "UIDragManager.DragDelegate", "UIEventManager.VoidDelegate",
    ];

    /// <summary>The engine classes bound on their first require.</summary>
    public static readonly string[] Preloads =
    [
        "Engine.MeshView", "Engine.ColliderBox", "Engine.ColliderHull", "Engine.ColliderSphere", "Engine.CharacterMover",
        "Engine.ColliderCapsule", "Engine.ClipPlayer", "Engine.MotionClip", "Engine.ClipState", "Engine.SkinQuality",
        "Engine.RenderTexture", "Engine.RigidBody",
    ];
}
