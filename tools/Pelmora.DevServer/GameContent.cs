// What the dev game server serves, read from its content folder (content/Server in the repository):
//   Configs/<name>.txt   pushed after every login as a text (Type 1) named <name>
//   Configs/<name>.csv   pushed as a CSV table (Type 0) named <name>
//   Messages/<id>.json   the answer to the game scripts' message <id> (ScriptAnswer)
//   Geo.json             the reply of the geo-IP endpoint GET /geo
// The configs go out in the order of their file names (ordinal). Anything else in the folder is ignored.
using System.Globalization;

namespace Pelmora.DevServer;

public sealed class GameContent
{
    /// <summary>The configuration push, in order (tests may change it while the server runs).</summary>
    public List<PushedConfig> Configs { get; } = [];

    /// <summary>The answers to script messages, by request id.</summary>
    public Dictionary<ushort, ScriptAnswer> Answers { get; } = [];

    /// <summary>The geo-IP reply, or null (GET /geo is then 404).</summary>
    public string? Geo { get; set; }

    /// <summary>Reads a content folder; a folder that is missing or a file that does not follow its layout
    /// throws InvalidDataException naming it.</summary>
    public static GameContent Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new InvalidDataException("dev server: the game content folder " + folder + " does not exist");
        var content = new GameContent();
        var configs = Path.Combine(folder, "Configs");
        if (Directory.Exists(configs))
        {
            foreach (var file in Directory.GetFiles(configs).Order(StringComparer.Ordinal))
            {
                var type = Path.GetExtension(file) switch
                {
                    ".txt" => (byte?)1,
                    ".csv" => (byte?)0,
                    _ => null,
                };
                if (type is null) continue;
                content.Configs.Add(new PushedConfig(Path.GetFileNameWithoutExtension(file), type.Value, File.ReadAllText(file)));
            }
        }
        var messages = Path.Combine(folder, "Messages");
        if (Directory.Exists(messages))
        {
            foreach (var file in Directory.GetFiles(messages, "*.json"))
            {
                if (!ushort.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id == 0)
                    throw new InvalidDataException("dev server: " + file + " is not named after a message id (1-65535)");
                content.Answers[id] = ScriptAnswer.Read(id, file);
            }
        }
        var geo = Path.Combine(folder, "Geo.json");
        if (File.Exists(geo)) content.Geo = File.ReadAllText(geo);
        return content;
    }
}
