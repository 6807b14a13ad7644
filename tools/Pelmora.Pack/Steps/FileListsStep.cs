// The file lists of the install folder and the resource-server tree.
//
// Install folder (Packaged/Android/): "FileList.csv" (every install file), "CopyFileList.csv" (every
// install file and "FileList.csv" itself: what a first run copies into the data folder).
// Resource server (when --server is given), for app version a.b.c:
//   Hotfix/Android/LVa.b/Version.csv            one row: a.b.c, hot version a.b.c, total size, not forced
//   Hotfix/Android/LVa.b/a.b.c/FileList.csv     the same list as the install folder's
//   Hotfix/Android/LVa.b/AssetBundle/<file>     every listed file (names are versioned; old ones stay)
using System.Globalization;
using System.Text;

namespace Pelmora.Pack.Steps;

public sealed class FileListsStep : IPackStep
{
    public const string FileListName = "FileList.csv";
    public const string CopyFileListName = "CopyFileList.csv";

    public int Order => 900;

    public string Name => "file lists";

    public void Run(PackContext context)
    {
        var files = context.InstallFiles.ToList();
        var fileList = FileListText.Render(files.Select(f => (f.Id, f.FileName, f.Bytes.LongLength)));
        context.AddInstallFile(FileListName, FileListName, fileList);
        var copyList = FileListText.Render(context.InstallFiles.Select(f => (f.Id, f.FileName, f.Bytes.LongLength)));
        context.WriteIfChanged(Path.Combine(context.InstallRoot, CopyFileListName), copyList);

        if (context.ServerRoot is { } server)
        {
            var parts = context.Version.Split('.');
            if (parts.Length < 2) throw new PackException($"version \"{context.Version}\" needs at least two numbers");
            var lv = Path.Combine(server, "Hotfix", "Android", "LV" + parts[0] + "." + parts[1]);
            context.WriteIfChanged(Path.Combine(lv, context.Version, FileListName), fileList);
            foreach (var f in files) context.WriteIfChanged(Path.Combine(lv, "AssetBundle", f.FileName), f.Bytes);
            var total = files.Sum(f => f.Bytes.LongLength);
            var versions = "\uFEFFID,HotVer,Size,ForceUpdate\nstring,string,float,bool\n,,,\n"
                           + context.Version + "," + context.Version + "," + ((float)total).ToString("F3", CultureInfo.InvariantCulture) + ",0\n";
            context.WriteIfChanged(Path.Combine(lv, "Version.csv"), new UTF8Encoding(false).GetBytes(versions));
        }
    }
}
