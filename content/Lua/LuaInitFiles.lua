-- The scripts run before "Main.lua", in this order (names as the loader reads them).
return {
  "ui/UIManager",
  "ui/UIWidgets",
  "game/Language",
  "game/GameRunTimeDataManager",
  "game/GameLevels",
  "game/GameLogic",
  "ui/StartPanel",
  "ui/LevelPanel",
  "game/GameFlow",
  "sdk/FacebookController",
  "sdk/PurchaseUtils",
  "net/ServerDataManager",
  "net/LocalDataManager",
  "net/ServerProtoHelper",
  "net/WebServerManager",
  "sdk/AdsManager",
}
