using AutoFare.Engine.App;

namespace AutoFare.Engine.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void One_holder_per_data_folder_until_it_lets_go_and_the_lock_file_is_the_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var root = TestHost.NewDataDir("lock");
        var dir = Path.Combine(root, "new", "data");
        try
        {
            using (var first = DataFolderLock.TryAcquire(dir))
            {
                Assert.NotNull(first);
                Assert.Equal(dir, first.DataDir);
                Assert.Null(DataFolderLock.TryAcquire(dir));
                var other = Path.Combine(root, "other");
                using (var elsewhere = DataFolderLock.TryAcquire(other)) Assert.NotNull(elsewhere);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                    File.GetUnixFileMode(Path.Combine(dir, DataFolderLock.FileName)));
            }
            using var again = DataFolderLock.TryAcquire(dir);
            Assert.NotNull(again);
        }
        finally
        {
            TestHost.DeleteFolder(root);
        }
    }
}
