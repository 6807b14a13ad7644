-- The store's answers as the system hands them to the scripts (on the main thread, once the script host
-- runs; what arrived while it was down comes when it is back, in order), and the game's product list,
-- given to the store once it is connected. Each arrival is logged and kept as a line in
-- PurchaseUtils.Arrivals; receipts and tokens are never logged. A purchase's result is kept by its store
-- order id in PurchaseUtils.Results: its receipt goes to the game server, which verifies it with the
-- store before the goods are granted and the purchase consumed (PurchaseManager.Consume). There is no
-- game server here, so these scripts consume nothing themselves.
PurchaseUtils = {
  Products = { "pelmora_coins_small", "pelmora_coins_large", "pelmora_no_ads" },
  Arrivals = {},
  Results = {},
}

local function note(line)
  PurchaseUtils.Arrivals[#PurchaseUtils.Arrivals + 1] = line
  Pelmora.Common.DebugHelper.Log("PurchaseUtils " .. line)
end

function PurchaseUtils.InitializedCallback(info)
  note("InitializedCallback " .. tostring(info))
  PurchaseManager.SetSkuIDList(table.concat(PurchaseUtils.Products, ","))
end

function PurchaseUtils.InitializeFailedCallback(info)
  note("InitializeFailedCallback " .. tostring(info))
end

function PurchaseUtils.QueryInventoryFinishedCallback(inventory)
  note("QueryInventoryFinishedCallback " .. tostring(inventory))
end

function PurchaseUtils.QueryInventoryFailedCallback(info)
  note("QueryInventoryFailedCallback " .. tostring(info))
end

function PurchaseUtils.PurchaseSuccessCallback(result)
  if result.StoreOrderId ~= nil then PurchaseUtils.Results[result.StoreOrderId] = result end
  note("PurchaseSuccessCallback sku=" .. tostring(result.SkuId) .. " order=" .. tostring(result.StoreOrderId) ..
    " payload=" .. tostring(result.ServerOrderId) .. " type=" .. tostring(result.PurchaseType) ..
    " (receipt of " .. #(result.Receipt or "") .. " characters)")
end

function PurchaseUtils.PurchaseFailedCallback(reason, code)
  note("PurchaseFailedCallback " .. Tebrin.Iap.PurchaseFailedType.ToInt(reason) .. " " .. tostring(code))
end

function PurchaseUtils.ConsumeSuccessCallback(orderId)
  PurchaseUtils.Results[orderId] = nil
  note("ConsumeSuccessCallback " .. tostring(orderId))
end

function PurchaseUtils.ConsumeFailedCallback(orderId)
  note("ConsumeFailedCallback " .. tostring(orderId))
end
