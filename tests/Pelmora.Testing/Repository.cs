namespace Pelmora.Testing;

/// <summary>Folders of the repository the tests run from: its root and the desktop program's build output
/// (the program, its packaged folder and its resource-server tree), in the configuration of the test run.</summary>
public static class Repository
{
    /// <summary>The folder that holds Pelmora.slnx, found upwards from the running assembly.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The desktop program's build output of the running configuration.</summary>
    public static string DesktopBuild => Path.Combine(Root, "src", "Pelmora.Desktop", "bin", Configuration, "net10.0");

    /// <summary>The program's packaged folder, as the build writes it.</summary>
    public static string Packaged => Path.Combine(DesktopBuild, "Packaged");

    /// <summary>The resource-server tree, as the build writes it.</summary>
    public static string ResourceServer => Path.Combine(DesktopBuild, "ResourceServer");

    /// <summary>Where a window test keeps a screenshot for a person to look at (artifacts/screens, kept
    /// after the run).</summary>
    public static string ScreenShot(string name) =>
        Path.Combine(Directory.CreateDirectory(Path.Combine(Root, "artifacts", "screens")).FullName, name);

    private static string Configuration =>
        AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pelmora.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
