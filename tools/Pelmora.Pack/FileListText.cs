// The three-column file lists ("FileList.csv", "CopyFileList.csv"), written by the table layer's file-list
// writer so that the pack and the game share one format.
using Platform.Diagnostics;
using Tebrin.AssetBuilder;

namespace Pelmora.Pack;

public static class FileListText
{
    public static byte[] Render(IEnumerable<(string Id, string FileName, long Size)> rows)
    {
        var list = new Dictionary<string, CsvFileListInfo>(StringComparer.Ordinal);
        foreach (var (id, fileName, size) in rows) list.Add(id, new CsvFileListInfo { ID = id, BundleName = fileName, Size = size });
        var temp = Path.Combine(Path.GetTempPath(), "pelmora-pack-" + Guid.NewGuid().ToString("N") + ".csv");
        var sinks = Log.MinimumSinkLevel;
        try
        {
            // The writer's "save <path>" line names a temporary file: keep it out of the build output.
            Log.MinimumSinkLevel = LogLevel.Warning;
            CsvFileListUtil.Save(list, temp);
            return File.ReadAllBytes(temp);
        }
        catch (ArgumentException e)
        {
            throw new PackException(e.Message);
        }
        finally
        {
            Log.MinimumSinkLevel = sinks;
            File.Delete(temp);
        }
    }
}
