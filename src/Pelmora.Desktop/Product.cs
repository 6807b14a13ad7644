using Platform.Device;
using Platform.Storage;
using Platform.Ui;

namespace Pelmora.Desktop;

/// <summary>The product's facts that the platform leaves neutral, set once at start before anything
/// reads them. They must not change between releases: the data folder (~/.local/share/Tebrin/Pelmora)
/// holds the player's saves, and the salt keeps the device id the game servers already know.</summary>
internal static class Product
{
    public const string Name = "Pelmora";

    public static void Apply()
    {
        AppInfo.CompanyName = "Tebrin";
        AppInfo.ProductName = Name;
        AppInfo.PackageId = "com.tebrin.pelmora";
        DeviceInfo.IdentifierSalt = "pelmora-device:";
        // A player whose system keeps fonts elsewhere names another font file for the UI.
        if (Environment.GetEnvironmentVariable("PELMORA_UI_FONT") is { Length: > 0 } font) FontAtlas.FontPath = font;
    }
}
