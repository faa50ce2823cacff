namespace Engine.Tests.Storage;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_claim_on_a_held_folder_is_refused_with_the_folder_named_until_the_first_lets_go()
    {
        using var dir = new TempFolder();
        using (var first = DataFolderLock.TryTake(dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // Another process sees the lock the same way; a second claim in this one stands in for it.
            Assert.Null(DataFolderLock.TryTake(dir.Path, out var problem));
            Assert.Contains(dir.Path, problem);
            Assert.Contains("--data-dir", problem);
        }
        using var again = DataFolderLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }
}
