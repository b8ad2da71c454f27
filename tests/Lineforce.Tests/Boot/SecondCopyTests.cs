using Lineforce.Platform.Store;
using Lineforce.Screens;

namespace Lineforce.Tests.Boot;

/// <summary>One game per data folder: a second copy started on it says so and saves nothing.</summary>
public sealed class SecondCopyTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("lineforce-second-").FullName;
    string StorePath => Path.Combine(folder, "lineforce.db");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_leaves_the_first_ones_store_and_log_alone()
    {
        using (var store = KeyValueStore.Open(StorePath)) store.SetInt("UserCoin", 1234);
        var first = GameProcess.Start(["--headless", "--frames", "1000000", "--data-dir", folder]);
        try
        {
            string log = Path.Combine(folder, "lineforce.log");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("Lineforce starting"), TimeSpan.FromSeconds(30)));
            int linesBefore = File.ReadAllLines(log).Length;

            var (code, _, err) = GameProcess.Run(["--autoplay", "--matches", "1", "--seed", "2", "--data-dir", folder, "--report", Path.Combine(folder, "second.json")]);

            Assert.True(code == 0, err);
            Assert.Contains($"another copy of the game is using the data folder {folder}", err);
            Assert.Contains("saves nothing", err);
            Assert.True(File.Exists(Path.Combine(folder, "second.json")));
            // The first copy's file: its balance as it was, nothing of the second one's match in its log.
            Assert.Equal(1234, ReadCoins());
            Assert.DoesNotContain(File.ReadAllLines(log).Skip(linesBefore), l => l.Contains("autoplay:", StringComparison.Ordinal));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            GameProcess.Wait(first, TimeSpan.FromSeconds(30));
        }
        // Gone with the process that held it: the next start has the folder to itself.
        var (again, _, err2) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", folder]);
        Assert.True(again == 0, err2);
        Assert.DoesNotContain("another copy", err2);
    }

    int ReadCoins() => (int)Lineforce.Tests.Store.StoreFile.Read(StorePath, "UserCoin")!.Value;

    [Fact]
    public void A_copy_of_a_store_in_use_reads_its_values_writes_none_and_the_notice_says_why()
    {
        using (var store = KeyValueStore.Open(StorePath)) store.SetInt("UserCoin", 55);
        using var held = DataFolderLock.TryTake(folder, out bool firstInUse);
        Assert.NotNull(held);
        Assert.False(firstInUse);
        Assert.Null(DataFolderLock.TryTake(folder, out bool inUse));
        Assert.True(inUse);

        using var copy = KeyValueStore.OpenCopy(StorePath, "another copy of the game is using it");
        Assert.Equal(55, copy.GetInt("UserCoin"));
        copy.SetInt("UserCoin", 1);
        Assert.Equal(1, copy.GetInt("UserCoin"));
        Assert.Equal(55, ReadCoins());
        Assert.Equal(StoreProblem.InUse, copy.Problem);
        // The texts may not be loaded in this test: the key stands for the message then.
        string notice = StoreNotice.MessageFor(copy);
        Assert.True(notice.Contains(folder, StringComparison.Ordinal) || notice == "store.inUse", notice);
    }
}
