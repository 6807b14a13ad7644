/*
 * Checks that a lock file admits one holder at a time, even within a single process, and can be
 * taken again once the holder is disposed. TryAcquire reports a refusal as null instead of
 * throwing.
 */
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, because TryAcquire has to do that.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelmora-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_held_lock_refuses_a_second_holder_without_changing_the_lock_file_and_is_free_again_after_dispose()
    {
        var lockFile = Path.Combine(_folder, "instance.lock");
        using (var first = DataFolderLock.TryAcquire(lockFile))
        {
            Assert.NotNull(first);
            Assert.True(File.Exists(lockFile), "the folder and the lock file are created");
            var written = File.GetLastWriteTimeUtc(lockFile);

            Assert.Null(DataFolderLock.TryAcquire(lockFile));
            // The extra "." spells the same file differently and must be refused too.
            Assert.Null(DataFolderLock.TryAcquire(Path.Combine(_folder, ".", "instance.lock")));
            Assert.Equal(written, File.GetLastWriteTimeUtc(lockFile));
            Assert.Equal(0, new FileInfo(lockFile).Length);
        }

        using var again = DataFolderLock.TryAcquire(lockFile);
        Assert.NotNull(again);
    }
}
