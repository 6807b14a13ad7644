/*
 * Runs DefaultCsvResourcesLoader against real files in a temporary folder that stands as the
 * packaged data path. The constructor points AppInfo at a new folder, Write fills it, and Dispose
 * resets the static state and deletes it. The tests cover how a folder and a name without
 * extension lead to a file, which paths find nothing, and replacing the PackagedText source.
 */
using System.Text;
using Platform.Storage;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv;

public sealed class DefaultCsvResourcesLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pelmora-csv-").FullName;

    public DefaultCsvResourcesLoaderTests() => AppInfo.PackagedDataPath = _root;

    public void Dispose()
    {
        SystemStatics.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Reads_a_packaged_table_by_path_without_extension_keeping_the_bom()
    {
        Write("Assets/External/Csv/CsvElement.csv", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("ID;x\n")]);
        Write("Assets/External/Csv/Notes.txt", Encoding.UTF8.GetBytes("txt"));
        Write("Assets/External/Csv/Blob.bytes", Encoding.UTF8.GetBytes("bytes"));
        var loader = new DefaultCsvResourcesLoader { CsvPath = "Assets/External/Csv" };

        Assert.Equal("\uFEFFID;x\n", loader.LoadCsvFile("CsvElement"));
        Assert.Equal("txt", loader.LoadCsvFile("Notes"));
        Assert.Equal("bytes", loader.LoadCsvFile("Blob"));
        Assert.Null(loader.LoadCsvFile("Missing"));
        // The name differs from CsvElement only in case and must find nothing.
        Assert.Null(loader.LoadCsvFile("csvelement"));
    }

    [Fact]
    public void Without_a_folder_the_file_name_is_the_resource_path()
    {
        Write("Table.csv", Encoding.UTF8.GetBytes("a"));
        Assert.Equal("a", new DefaultCsvResourcesLoader().LoadCsvFile("Table"));
    }

    [Fact]
    public void A_path_that_leaves_the_packaged_folder_finds_nothing()
    {
        // The file lies beside the root and its name begins with the root's own name, so a
        // containment test by bare string prefix would accept it.
        var outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-outside.csv");
        File.WriteAllText(outside, "secret");
        try
        {
            var loader = new DefaultCsvResourcesLoader { CsvPath = ".." };
            Assert.Null(loader.LoadCsvFile(Path.GetFileName(_root) + "-outside"));
            // This name is a rooted path, and Path.Combine drops what stands before a rooted part.
            Assert.Null(new DefaultCsvResourcesLoader().LoadCsvFile(Path.ChangeExtension(outside, null)));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void The_packaged_source_can_be_re_pointed()
    {
        // PackagedText is static, so the finally block must restore it or later tests would read
        // from the replacement.
        var previous = DefaultCsvResourcesLoader.PackagedText;
        try
        {
            DefaultCsvResourcesLoader.PackagedText = path => "from " + path;
            Assert.Equal("from " + Path.Combine("Dir", "T"), new DefaultCsvResourcesLoader { CsvPath = "Dir" }.LoadCsvFile("T"));
        }
        finally
        {
            DefaultCsvResourcesLoader.PackagedText = previous;
        }
    }
}
