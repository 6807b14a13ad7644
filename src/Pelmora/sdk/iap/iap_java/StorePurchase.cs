namespace Pelmora.JavaHelpers;

/// <summary>A purchase the simulated store holds: made (or pending), and consumed once the game says so.</summary>
internal sealed record StorePurchase(string OrderId, string Sku, string Payload, string Token, long PurchaseTime, bool Pending, bool Consumed);
