-- The scripts run before "Main.lua", in this order (names as the loader reads them).
return {
  "ui/UIManager",
}
